using System.Numerics;

namespace Engine;

/// <summary>
/// Draws something of its object with materials: one per sub-mesh. <see cref="SharedMaterial"/>s may be shared by
/// many renderers; reading <see cref="Material"/> or <see cref="Materials"/> first replaces them with copies owned by
/// this renderer, which are destroyed with it. Sorting layer and order, and the lightmap entry, are per renderer.
/// Main thread only.
/// </summary>
public abstract class Renderer : Component, ICopyAware
{
    private static readonly Vector4 IdentityScaleOffset = new(1, 1, 0, 0);

    private Material?[] shared = [];
    private bool[] owned = [];
    private string sortingLayerName = SortingLayers.Default;
    private IWillRenderObjectHandler[] willRender = [];
    private int willRenderComponents = -1;

    /// <summary>The mesh drawn, or null for nothing.</summary>
    public abstract Mesh? RenderMesh { get; }

    /// <summary>The first material, shared.</summary>
    public Material? SharedMaterial
    {
        get => shared.Length > 0 ? Live(shared[0]) : null;
        set => SetMaterial(0, value, false);
    }

    /// <summary>The materials, shared; setting takes a copy of the array.</summary>
    public Material?[] SharedMaterials
    {
        get
        {
            var copy = new Material?[shared.Length];
            for (var i = 0; i < copy.Length; i++)
            {
                copy[i] = Live(shared[i]);
            }

            return copy;
        }

        set
        {
            DestroyOwned();
            shared = (Material?[])value.Clone();
            owned = new bool[shared.Length];
        }
    }

    /// <summary>The first material as this renderer's own copy (made on first read); setting gives it one.</summary>
    public Material? Material
    {
        get => OwnedMaterial(0);
        set => SetMaterial(0, value, false);
    }

    /// <summary>All materials as this renderer's own copies.</summary>
    public Material?[] Materials
    {
        get
        {
            var list = new Material?[shared.Length];
            for (var i = 0; i < list.Length; i++)
            {
                list[i] = OwnedMaterial(i);
            }

            return list;
        }
    }

    /// <summary>The number of materials.</summary>
    public int MaterialCount => shared.Length;

    public string SortingLayerName
    {
        get => sortingLayerName;
        set => sortingLayerName = string.IsNullOrEmpty(value) ? SortingLayers.Default : value;
    }

    public int SortingOrder { get; set; }

    /// <summary>The lightmap entry this renderer samples; negative for none.</summary>
    public int LightmapIndex { get; set; } = -1;

    /// <summary>Scale (x, y) and offset (z, w) of the second texture coordinates into the lightmap.</summary>
    public Vector4 LightmapScaleOffset { get; set; } = IdentityScaleOffset;

    public ShadowCastingMode ShadowCastingMode { get; set; } = ShadowCastingMode.On;

    public bool ReceiveShadows { get; set; } = true;

    public ProbeUsage LightProbeUsage { get; set; } = ProbeUsage.BlendProbes;

    public ProbeUsage ReflectionProbeUsage { get; set; } = ProbeUsage.BlendProbes;

    public bool AllowOcclusionWhenDynamic { get; set; } = true;

    /// <summary>The renderer's place in the render system's list, or −1.</summary>
    internal int RenderIndex { get; set; } = -1;

    /// <summary>True when a camera drew this renderer in the last frame.</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>The box around the drawn mesh in world space.</summary>
    public Bounds WorldBounds
    {
        get
        {
            var mesh = RenderMesh;
            return mesh == null ? new Bounds(Transform.Position, Vector3.Zero) : mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);
        }
    }

    /// <summary>The material drawn for a slot, without making a copy.</summary>
    internal Material? DrawMaterial(int index) => index < shared.Length ? Live(shared[index]) : null;

    /// <summary>Tells the object's components that implement <see cref="IWillRenderObjectHandler"/> that a camera will draw it.</summary>
    internal void RaiseWillRender(Camera camera)
    {
        var components = SceneObject.Components;
        if (components.Count != willRenderComponents)
        {
            willRenderComponents = components.Count;
            var list = new List<IWillRenderObjectHandler>();
            foreach (var c in components)
            {
                if (c is IWillRenderObjectHandler h)
                {
                    list.Add(h);
                }
            }

            willRender = list.ToArray();
        }

        foreach (var h in willRender)
        {
            if (h is Component { IsActiveAndEnabled: true })
            {
                try
                {
                    h.OnWillRenderObject(camera);
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex);
                }
            }
        }
    }

    /// <summary>After an object copy: the copied materials are shared with the original, not owned by the copy.</summary>
    void ICopyAware.AfterCopy()
    {
        shared = (Material?[])shared.Clone();
        owned = new bool[shared.Length];
        willRender = [];
        willRenderComponents = -1;
        IsVisible = false;
        RenderIndex = -1;
    }

    protected internal override void OnEnabled() => RenderSystem.Current.AddRenderer(this);

    protected internal override void OnDisabled()
    {
        IsVisible = false;
        RenderSystem.Current.RemoveRenderer(this);
    }

    protected internal override void OnDestroyed() => DestroyOwned();

    private Material? OwnedMaterial(int index)
    {
        if (index >= shared.Length)
        {
            return null;
        }

        var m = Live(shared[index]);
        if (m == null || owned[index])
        {
            return m;
        }

        var copy = new Material(m) { Name = m.Name + " (Instance)" };
        shared[index] = copy;
        owned[index] = true;
        return copy;
    }

    private void SetMaterial(int index, Material? material, bool own)
    {
        if (index >= shared.Length)
        {
            Array.Resize(ref shared, index + 1);
            Array.Resize(ref owned, index + 1);
        }

        if (owned[index] && !ReferenceEquals(shared[index], material))
        {
            shared[index]?.Destroy();
        }

        shared[index] = material;
        owned[index] = own;
    }

    private void DestroyOwned()
    {
        for (var i = 0; i < shared.Length; i++)
        {
            if (owned[i])
            {
                shared[i]?.Destroy();
                owned[i] = false;
            }
        }
    }

    private static Material? Live(Material? m) => m is { IsDestroyed: false } ? m : null;
}
