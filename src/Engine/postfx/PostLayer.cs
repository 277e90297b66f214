namespace Engine;

/// <summary>
/// The post-processing of the camera on the same object: the effects of <see cref="Profile"/> (or else of the
/// volume in force) run in stage order (before the built-in effects, the built-in effects, after them) and list order
/// within a stage, each reading what the one before wrote. The layer keeps its own renderer of each effect, so effects
/// with state (a fade) advance once per camera and frame. Main thread only.
/// </summary>
[TemplateComponent("PostLayer")]
public sealed class PostLayer : Component, IPostStack, ITemplateFields
{
    bool ITemplateFields.ReadField(string name, in TemplateValue value) => TemplateFieldSetter.Set(this, name, value);

    private readonly Dictionary<Type, PostEffectRenderer> renderers = new();
    private readonly List<(PostEffectSettings Settings, PostEffectRenderer Renderer)> active = new();
    private readonly PropertySheetFactory sheets = new();
    private PostRenderContext? context;

    /// <summary>The profile of this camera; when null, the volume in force gives one.</summary>
    public PostEffectProfile? Profile { get; set; }

    /// <summary>The renderer this layer made for a settings type, or null.</summary>
    public PostEffectRenderer? RendererOf(Type settings) => renderers.GetValueOrDefault(settings);

    /// <summary>The profile the layer runs: its own, else the volume of highest priority.</summary>
    public PostEffectProfile? ProfileInForce()
    {
        if (Profile != null)
        {
            return Profile;
        }

        PostVolume? best = null;
        foreach (var v in RenderSystem.Current.PostVolumes)
        {
            if (v.IsActiveAndEnabled && v.Profile != null && (best == null || v.Priority >= best.Priority))
            {
                best = v;
            }
        }

        return best?.Profile;
    }

    public bool RenderPost(Camera camera, RenderTexture source, RenderTexture destination)
    {
        var profile = ProfileInForce();
        if (profile == null)
        {
            return false;
        }

        context ??= new PostRenderContext(sheets);
        context.Camera = camera;
        active.Clear();
        foreach (var stage in Stages)
        {
            foreach (var s in profile.Settings)
            {
                if (!s.Active || PostEffectRegistry.Find(s.GetType()) is not { } info || info.EventType != stage)
                {
                    continue;
                }

                if (camera.Kind == CameraKind.SceneView && !info.AllowInSceneView)
                {
                    continue;
                }

                context.Source = source;
                if (!s.IsEnabledAndSupported(context))
                {
                    continue;
                }

                var renderer = RendererFor(info);
                if (renderer != null)
                {
                    active.Add((s, renderer));
                }
            }
        }

        if (active.Count == 0)
        {
            return false;
        }

        var system = RenderSystem.Current;
        var current = source;
        for (var i = 0; i < active.Count; i++)
        {
            var last = i == active.Count - 1;
            var target = last ? destination : system.Temporaries.Get(source.Width, source.Height, false);
            var (settings, renderer) = active[i];
            renderer.BaseSettings = settings;
            context.Source = current;
            context.Destination = target;
            context.Command.Clear();
            sheets.NextRender();
            try
            {
                renderer.Render(context);
                system.Execute(context.Command);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
                system.Blit(current, target, null, 0);
            }

            context.Command.Clear();
            if (!ReferenceEquals(current, source))
            {
                system.Temporaries.Return(current);
            }

            current = target;
        }

        active.Clear();
        return true;
    }

    protected internal override void OnDestroyed()
    {
        foreach (var r in renderers.Values)
        {
            try
            {
                r.Release();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }

        renderers.Clear();
        sheets.Release();
    }

    private static readonly PostEffectEvent[] Stages = [PostEffectEvent.BeforeStack, PostEffectEvent.BuiltIn, PostEffectEvent.AfterStack];

    private PostEffectRenderer? RendererFor(PostEffectInfo info)
    {
        if (renderers.TryGetValue(info.Settings, out var r))
        {
            return r;
        }

        try
        {
            r = (PostEffectRenderer)Activator.CreateInstance(info.Renderer)!;
            r.Init();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
            r = null;
        }

        if (r != null)
        {
            renderers[info.Settings] = r;
        }

        return r;
    }
}
