using System.Numerics;
using Base.Resource;
using Engine;
using Engine.Desktop;
using PostFxExtend;

namespace Client;

/// <summary>
/// A small lit scene: a floor under a lightmap, fog and ambient light from a scene holder, a cube with a rim fade and a
/// spin, a dissolving sphere, a cube with a shadow copy, and a camera with bloom and a custom post effect. Main thread only.
/// </summary>
public static class SampleScene
{
    /// <summary>The scene names <see cref="Show"/> knows, with what each adds.</summary>
    public static readonly IReadOnlyDictionary<string, SampleSceneOptions> Scenes = new Dictionary<string, SampleSceneOptions>(StringComparer.Ordinal)
    {
        ["lit"] = new() { PostEffect = "Extend/RadialBlur" },
        ["plain"] = new() { Lightmap = false, Fog = false, Bloom = false },
        ["bloom"] = new(),
        ["radialblur"] = new() { PostEffect = "Extend/RadialBlur" },
        ["directionblur"] = new() { PostEffect = "Extend/DirectionBlur" },
        ["radialfadeout"] = new() { PostEffect = "Extend/RadialFadeOutBlur" },
        ["glitch"] = new() { PostEffect = "Extend/GlitchRGBSplit" },
    };

    /// <summary>
    /// Draws through raylib from now on (if not already) and builds the named scene; false, with nothing changed, for an
    /// unknown name. Call after the window and the host are made.
    /// </summary>
    public static bool Show(string name)
    {
        if (!Scenes.TryGetValue(name, out var options))
        {
            return false;
        }

        UseRaylib();
        Build(options);
        return true;
    }

    /// <summary>Makes the running renderer draw through raylib, if it does not already.</summary>
    public static void UseRaylib()
    {
        if (RenderSystem.Current.Device is not RaylibRenderDevice)
        {
            RenderSystem.Install(new RenderSystem(new RaylibRenderDevice()));
        }
    }

    /// <summary>Builds the scene on the running renderer and returns its root.</summary>
    public static SceneObject Build(SampleSceneOptions options)
    {
        PresentationShaders.Install();
        var root = new SceneObject("SampleScene");
        var camera = MakeCamera(root, options);
        var floor = MakeFloor(root);
        var lightmap = SampleTextures.Lightmap(128);
        var holderObject = new SceneObject("SceneHolder");
        holderObject.Transform.SetParent(root.Transform, false);
        holderObject.SetActive(false);
        var holder = holderObject.AddComponent<TemplateSceneHolder>();
        holder.holderTag = "sample";
        holder.autoSet = true;
        holder.lightMapTexArr = options.Lightmap ? [lightmap, null, null] : [];
        holder.lightMapRenderArr = [new LightMapInfo { render = floor, lightMapIdx = options.Lightmap ? 0 : -1, lightMapScaleOffset = new Vector4(1, 1, 0, 0) }];
        holder.ambientMode = AmbientMode.Trilight;
        holder.ambientSkyColor = new Color(0.35f, 0.4f, 0.5f);
        holder.ambientEquatorColor = new Color(0.25f, 0.25f, 0.25f);
        holder.ambientGroundColor = new Color(0.12f, 0.1f, 0.08f);
        holder.ambientIntensity = 1f;
        holder.fog = options.Fog;
        holder.fogMode = FogMode.Linear;
        holder.fogColor = new Color(0.55f, 0.6f, 0.7f);
        holder.fogStartDistance = 6f;
        holder.fogEndDistance = 22f;
        holderObject.SetActive(true);

        var lit = Shader.Find(BuiltinShaders.Lit)!;
        var rim = MakeShape(root, "RimCube", MeshPrimitives.Cube(), new Material(Shader.Find(PresentationShaders.RimLit)!), new Vector3(-2.2f, 0.75f, 0.5f), new Color(0.9f, 0.3f, 0.25f));
        rim.Transform.LocalScale = new Vector3(1.5f);
        var dissolve = MakeShape(root, "DissolveSphere", MeshPrimitives.Sphere(), new Material(Shader.Find(PresentationShaders.Dissolve)!), new Vector3(0.2f, 0.9f, 1.5f), new Color(0.3f, 0.7f, 0.35f));
        dissolve.Transform.LocalScale = new Vector3(1.8f);
        var shadowed = MakeShape(root, "ShadowCube", MeshPrimitives.Cube(), new Material(lit), new Vector3(2.4f, 0.6f, -0.5f), new Color(0.95f, 0.85f, 0.3f));
        var bright = MakeShape(root, "Lamp", MeshPrimitives.Sphere(), new Material(Shader.Find(BuiltinShaders.Unlit)!), new Vector3(-3.6f, 3.2f, 3f), new Color(1f, 1f, 0.9f));
        bright.Transform.LocalScale = new Vector3(0.8f);
        if (options.ObjectEffects)
        {
            rim.AddComponent<SM_TransRimShaderInOut>().Stay = 1000f;
            rim.AddComponent<SelfRotate>().y = 25f;
            var d = dissolve.AddComponent<DissolveCtr>();
            d.startTime = 0f;
            d.endTime = 12f;
            var shadow = shadowed.AddComponent<UIShadow>();
            shadow.Pos = new Vector3(2.4f, 0.01f, -0.5f);
            shadow.Scale = new Vector3(1f, -0.05f, 1f);
        }

        _ = camera;
        return root;
    }

    private static Camera MakeCamera(SceneObject root, SampleSceneOptions options)
    {
        var o = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        o.Transform.SetParent(root.Transform, false);
        o.Transform.Position = new Vector3(0, 3.2f, -8f);
        o.Transform.LocalEulerAngles = new Vector3(18f, 0, 0);
        var camera = o.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.55f, 0.6f, 0.7f);
        camera.FarClip = 100f;
        var profile = new PostEffectProfile { Name = "SampleProfile" };
        if (options.Bloom)
        {
            var bloom = profile.AddSettings<Bloom>();
            bloom.Intensity.Override(1.2f);
            bloom.Threshold.Override(0.9f);
            bloom.SoftKnee.Override(0.1f);
        }

        switch (options.PostEffect)
        {
            case "Extend/RadialBlur":
                profile.AddSettings<RadialBlur>().Intensity.Override(0.25f);
                break;
            case "Extend/DirectionBlur":
                profile.AddSettings<DirectionBlur>().CenterX.Override(0.3f);
                break;
            case "Extend/RadialFadeOutBlur":
                var fade = profile.AddSettings<RadialFadeOutBlur>();
                fade.Intensity.Override(0.3f);
                fade.FadeOutTime.Override(5f);
                fade.IsEnableFadeOut.Override(true);
                break;
            case "Extend/GlitchRGBSplit":
                var glitch = profile.AddSettings<GlitchRGBSplit>();
                glitch.SplitDirection.Override(DirectionEX.Horizontal_Vertical);
                glitch.Amount.Override(3f);
                glitch.CenterFading.Override(0f);
                break;
        }

        o.AddComponent<PostLayer>().Profile = profile;
        for (var i = 0; i < options.CopyEffects; i++)
        {
            o.AddComponent<CopyImageEffect>();
        }

        return camera;
    }

    private static MeshRenderer MakeFloor(SceneObject root)
    {
        var material = new Material(Shader.Find(BuiltinShaders.Lit)!) { MainTexture = SampleTextures.Checker(64, 8) };
        material.MainTextureScale = new Vector2(3, 3);
        var floor = MakeShape(root, "Floor", MeshPrimitives.Plane(), material, new Vector3(0, 0, 3f), Color.White);
        floor.Transform.LocalScale = new Vector3(1.6f, 1, 1.6f);
        return floor.GetComponent<MeshRenderer>()!;
    }

    private static SceneObject MakeShape(SceneObject root, string name, Mesh mesh, Material material, Vector3 position, Color color)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(root.Transform, false);
        o.Transform.LocalPosition = position;
        o.AddComponent<MeshFilter>().Mesh = mesh;
        material.SetColor("_Color", color);
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        return o;
    }
}
