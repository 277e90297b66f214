using System.Numerics;
using Base.Resource;
using ContentBuilder;
using Engine;
using Engine.Desktop;
using PostFxExtend;

namespace Client;

/// <summary>
/// A small lit scene, made from the sample scene's content (its object template carries a scene holder with a lightmap,
/// fog and ambient light; a cube with a rim fade and a spin; a dissolving sphere; a lamp; and a model with a shadow
/// copy), seen by a camera with bloom and a custom post effect. Main thread only.
/// </summary>
public static class SampleScene
{
    /// <summary>The scene names <see cref="Show"/> knows, with what each shows.</summary>
    public static readonly IReadOnlyDictionary<string, SampleSceneOptions> Scenes = new Dictionary<string, SampleSceneOptions>(StringComparer.Ordinal)
    {
        ["lit"] = new() { PostEffect = "Extend/RadialBlur" },
        ["plain"] = new() { Lightmap = false, Fog = false, Bloom = false },
        ["bloom"] = new(),
        ["radialblur"] = new() { PostEffect = "Extend/RadialBlur" },
        ["directionblur"] = new() { PostEffect = "Extend/DirectionBlur" },
        ["radialfadeout"] = new() { PostEffect = "Extend/RadialFadeOutBlur" },
        ["glitch"] = new() { PostEffect = "Extend/GlitchRGBSplit" },
        [GameBattle.SceneName] = new(),
        ["skill"] = new() { Bloom = false, SkillShow = true },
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
        return name == GameBattle.SceneName ? GameBattle.Enter() : Build(options) != null;
    }

    /// <summary>Makes the running renderer draw through raylib, if it does not already.</summary>
    public static void UseRaylib()
    {
        if (RenderSystem.Current.Device is not RaylibRenderDevice)
        {
            RenderSystem.Install(new RenderSystem(new RaylibRenderDevice()));
        }
    }

    /// <summary>Builds the scene on the running renderer and returns its root, or null (logged) when its content is damaged.</summary>
    public static SceneObject? Build(SampleSceneOptions options)
    {
        PresentationShaders.Install();
        var bundle = ContentBundle();
        var template = bundle?.LoadAsset<Template>(SceneContent.TemplateName);
        var root = template?.Instantiate();
        if (root == null)
        {
            return null;
        }

        var holder = root.GetComponent<TemplateSceneHolder>();
        if (holder != null && (!options.Lightmap || !options.Fog))
        {
            if (!options.Lightmap)
            {
                holder.lightMapTexArr = [];
                foreach (var info in holder.lightMapRenderArr ?? [])
                {
                    info.lightMapIdx = -1;
                }
            }

            holder.fog = options.Fog;
            holder.resetScene();
        }

        if (!options.ObjectEffects)
        {
            foreach (var c in root.GetComponentsInChildren<Component>(true))
            {
                if (c is BaseRecycleAbleEffect or SelfRotate or DissolveCtr or UIShadow)
                {
                    SceneObject.DestroyNow(c);
                }
            }
        }

        var camera = MakeCamera(root, options);
        if (options.SkillShow && SkillShow.Add(root, camera) == null)
        {
            return null;
        }

        return root;
    }

    private static Bundle? ContentBundle()
    {
        if (SkillShow.Loaded(SceneContent.BundleKey) is { } loaded)
        {
            return loaded;
        }

        var content = Path.Combine(AppContext.BaseDirectory, "content");
        return Bundle.LoadFromMemory(SceneContent.Build(Directory.Exists(content) ? content : null));
    }

    // The template's camera gets the profile the options ask for.
    private static SceneObject MakeCamera(SceneObject root, SampleSceneOptions options)
    {
        var o = root.Transform.Find(SceneContent.CameraName)!.SceneObject;
        var profile = new PostEffectProfile { Name = "SampleProfile" };
        if (options.Bloom)
        {
            var bloom = profile.AddSettings<Bloom>();
            bloom.Intensity.Override(2.5f);
            bloom.Threshold.Override(0.8f);
            bloom.SoftKnee.Override(0.2f);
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

        o.GetComponent<PostLayer>()!.Profile = profile;
        for (var i = 0; i < options.CopyEffects; i++)
        {
            o.AddComponent<CopyImageEffect>();
        }

        return o;
    }
}
