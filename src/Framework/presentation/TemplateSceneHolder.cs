using System.Numerics;
using Engine;

namespace Base.Resource;

/// <summary>
/// The lit scene carried by an object template: lightmaps and the renderers' lightmap entries, ambient light, fog,
/// objects to switch on and off, and items shown by distance. Holders register under <see cref="holderTag"/>; one is
/// current at a time, and applying it writes the engine's global lighting. Main thread only.
/// </summary>
[TemplateComponent("TemplateSceneHolder")]
public sealed class TemplateSceneHolder : Component, ITemplateFields
{
    bool ITemplateFields.ReadField(string name, in TemplateValue value) => TemplateFieldSetter.Set(this, name, value);

    public const string MissingTagText = "配置错误 --------- 当前场景找不到光照信息标签 > ";
    public const string MissingTagSuffix = "强制设置为空";

    public string holderTag = string.Empty;
    public bool autoSet;
    public bool asyncRevert;
    public SceneObject?[]? enableObjs;
    public SceneObject?[]? disableObjs;
    public DynamicSceneItem[]? sceneItems;
    public Dictionary<string, DynamicSceneItem> dynamicMap = new();
    public LightmapsMode lmMode;
    public Texture?[]? lightMapTexArr;
    public LightMapInfo[]? lightMapRenderArr;
    public bool fog;
    public FogMode fogMode = FogMode.ExponentialSquared;
    public Color fogColor = Color.Gray;
    public float fogDensity = 0.01f;
    public float fogStartDistance;
    public float fogEndDistance = 300f;
    public AmbientMode ambientMode = AmbientMode.Trilight;
    public Color ambientSkyColor = Color.Gray;
    public Color ambientEquatorColor = Color.Gray;
    public Color ambientGroundColor = Color.Gray;
    public Color ambientLight = Color.Gray;
    public float ambientIntensity = 1f;

    private static TemplateSceneHolder? current;

    /// <summary>Holders by tag, in registration order.</summary>
    public static OrderedDictionary<string, TemplateSceneHolder> holderMap { get; } = new(StringComparer.Ordinal);

    /// <summary>True while a temporary tag is in force.</summary>
    public static bool temporariy { get; private set; }

    /// <summary>The tag to go back to when the temporary tag ends.</summary>
    public static string realTag { get; private set; } = string.Empty;

    /// <summary>True when <see cref="realTag"/> is valid.</summary>
    public static bool hasReal { get; private set; }

    /// <summary>The current holder, or null.</summary>
    public static TemplateSceneHolder? currentHolder
    {
        get => current;
        set => current = value;
    }

    /// <summary>Applies the holder of a tag; while a temporary tag is in force, only remembers it for afterwards.</summary>
    public static void ResetCurrentScene(string tag)
    {
        if (!temporariy)
        {
            hasReal = false;
            setTag(tag);
        }
        else
        {
            realTag = tag;
            hasReal = true;
        }
    }

    /// <summary>Makes the holder on an object current and applies it.</summary>
    public static void SetCurrent(SceneObject? holderObj)
    {
        var holder = holderObj != null ? holderObj.GetComponent<TemplateSceneHolder>() : null;
        if (holder == null)
        {
            return;
        }

        current = holder;
        holder.resetScene();
    }

    /// <summary>Puts a temporary tag in force (true) or goes back to the tag before it (false).</summary>
    public static void ChangeTagTemporarily(bool changeOrBack, string tag)
    {
        if (changeOrBack)
        {
            if (current != null && !hasReal)
            {
                realTag = current.holderTag;
                hasReal = true;
            }

            temporariy = true;
            setTag(tag);
            return;
        }

        if (hasReal)
        {
            setTag(realTag);
        }

        hasReal = false;
        temporariy = false;
    }

    /// <summary>Shows and hides the current holder's items by squared distance from a point.</summary>
    public static void UpdateItems(Vector3 pos, float distance) => current?.UpdateDynamicItems(pos, distance);

    /// <summary>
    /// Items whose squared distance from <paramref name="pos"/> is above <paramref name="distance"/> (a squared radius)
    /// hide, those below it show (their object only once loaded); at exactly the distance nothing changes.
    /// </summary>
    public void UpdateDynamicItems(Vector3 pos, float distance)
    {
        if (sceneItems == null)
        {
            return;
        }

        foreach (var item in dynamicMap.Values)
        {
            var d = item.bounds.SqrDistance(pos);
            if (item.showing && d > distance)
            {
                item.showing = false;
                if (item.obj != null)
                {
                    item.obj.SetActive(false);
                }
            }
            else if (!item.showing && d < distance)
            {
                item.showing = true;
                if (item.loaded && item.obj != null)
                {
                    item.obj.SetActive(true);
                }
            }
        }
    }

    /// <summary>The resource callback of a dynamic item: marks it loaded and shows it if it is already in range.</summary>
    public void _OnItemLoaded(string res, object? dep, Type? type)
    {
        if (current != this || !dynamicMap.TryGetValue(res, out var item))
        {
            return;
        }

        item.loaded = true;
        if (item.showing && item.obj != null)
        {
            item.obj.SetActive(true);
        }
    }

    /// <summary>Does nothing.</summary>
    public void returnResRefrence()
    {
    }

    /// <summary>Applies this holder: objects on, objects off, the item table, lightmaps, ambient light and fog, in that order.</summary>
    public void resetScene()
    {
        if (enableObjs != null)
        {
            foreach (var o in enableObjs)
            {
                if (o != null)
                {
                    o.SetActive(true);
                }
            }
        }

        if (disableObjs != null)
        {
            foreach (var o in disableObjs)
            {
                if (o != null)
                {
                    o.SetActive(false);
                }
            }
        }

        if (dynamicMap.Count == 0 && sceneItems != null)
        {
            foreach (var item in sceneItems)
            {
                if (item != null)
                {
                    dynamicMap[item.resName] = item;
                }
            }
        }

        resetLightMapSetting();
        resetAmbientSource();
        resetFog();
    }

    internal static void ResetForTests()
    {
        current = null;
        holderMap.Clear();
        temporariy = false;
        realTag = string.Empty;
        hasReal = false;
    }

    protected override void OnCreated()
    {
        holderMap[holderTag] = this;
        if (autoSet)
        {
            ResetCurrentScene(holderTag);
        }
    }

    protected override void OnDestroyed()
    {
        if (holderMap.TryGetValue(holderTag, out var mapped) && ReferenceEquals(mapped, this))
        {
            holderMap.Remove(holderTag);
        }

        if (ReferenceEquals(current, this))
        {
            current = null;
        }
    }

    private static void setTag(string tag)
    {
        tag ??= string.Empty;
        if (current != null)
        {
            if (tag.Length == 0 || tag == current.holderTag)
            {
                return;
            }

            current = null;
        }

        foreach (var kv in holderMap)
        {
            var holder = kv.Value;
            if (holder == null)
            {
                continue;
            }

            if (tag.Length == 0 || tag == holder.holderTag)
            {
                current = holder;
                holder.resetScene();
                return;
            }
        }

        if (holderMap.Count > 0)
        {
            Debuger.Err(MissingTagText + tag + MissingTagSuffix);
            setTag(string.Empty);
        }
    }

    private void resetLightMapSetting()
    {
        if (lightMapTexArr == null)
        {
            return;
        }

        // Whole triples only: a trailing colour without its direction and shadow mask is left out.
        var count = lightMapTexArr.Length / 3;
        var maps = new LightmapData[count];
        for (var i = 0; i < count; i++)
        {
            maps[i] = new LightmapData(lightMapTexArr[i * 3], lightMapTexArr[(i * 3) + 1], lightMapTexArr[(i * 3) + 2]);
        }

        RenderSystem.Current.Lightmaps.Lightmaps = maps;
        if (lightMapRenderArr != null)
        {
            foreach (var info in lightMapRenderArr)
            {
                info?.Apply();
            }
        }
    }

    private void resetAmbientSource()
    {
        var system = RenderSystem.Current;
        system.Lightmaps.Mode = lmMode;
        var s = system.Settings;
        s.AmbientMode = ambientMode;
        s.AmbientSkyColor = ambientSkyColor;
        s.AmbientEquatorColor = ambientEquatorColor;
        s.AmbientGroundColor = ambientGroundColor;
        s.AmbientLight = ambientLight;
        s.AmbientIntensity = ambientIntensity;
    }

    private void resetFog()
    {
        var s = RenderSystem.Current.Settings;
        s.Fog = fog;
        s.FogMode = fogMode;
        s.FogColor = fogColor;
        s.FogDensity = fogDensity;
        s.FogStartDistance = fogStartDistance;
        s.FogEndDistance = fogEndDistance;
    }
}
