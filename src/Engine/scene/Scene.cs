namespace Engine;

/// <summary>
/// The loaded scene: every live object and component, the frame phases that call the components, scene loads,
/// and destruction now or at frame end. Main thread only.
/// </summary>
public static class Scene
{
    private static readonly List<SceneObject> Objects = new();
    private static readonly List<Component> AllComponents = new();
    private static readonly List<EngineObject> DestroyQueue = new();
    private static Component[] snapshot = new Component[64];

    /// <summary>The name of the loaded scene.</summary>
    public static string Name { get; private set; } = "Boot";

    /// <summary>Every live object, in order of creation.</summary>
    public static IReadOnlyList<SceneObject> AllObjects => Objects;

    /// <summary>Live objects without a parent, in order of creation.</summary>
    public static List<SceneObject> Roots()
    {
        var roots = new List<SceneObject>();
        foreach (var o in Objects)
        {
            if (o.Transform.ParentOrNull == null)
            {
                roots.Add(o);
            }
        }

        return roots;
    }

    /// <summary>Loads another scene: every root not kept across scenes is destroyed now.</summary>
    public static void Load(string name)
    {
        foreach (var root in Roots())
        {
            if (!root.IsKeptAcrossScenes)
            {
                DestroyNow(root);
            }
        }

        Name = name;
    }

    /// <summary>The first live object, active in the hierarchy, with this name.</summary>
    public static SceneObject? Find(string name)
    {
        foreach (var o in Objects)
        {
            if (!o.IsDestroyed && !o.DestroyPending && o.Name == name && o.ActiveInHierarchy)
            {
                return o;
            }
        }

        return null;
    }

    internal static void Register(SceneObject o) => Objects.Add(o);

    internal static void RegisterComponent(Component c) => AllComponents.Add(c);

    internal static void DestroyLater(EngineObject? target)
    {
        if (target is null || target.IsDestroyed)
        {
            return;
        }

        if (target is SceneObject o)
        {
            o.DestroyPending = true;
        }

        DestroyQueue.Add(target);
    }

    internal static void DestroyNow(EngineObject? target)
    {
        switch (target)
        {
            case null:
                return;
            case { IsDestroyed: true }:
                return;
            case SceneObject o:
                DestroyObject(o);
                break;
            case Component c:
                DestroyComponent(c, true);
                break;
        }
    }

    /// <summary>Runs the destructions asked for during the frame.</summary>
    internal static void FlushDestroys()
    {
        for (var i = 0; i < DestroyQueue.Count; i++)
        {
            DestroyNow(DestroyQueue[i]);
        }

        DestroyQueue.Clear();
        AllComponents.RemoveAll(c => c.IsDestroyed);
        Objects.RemoveAll(o => o.IsDestroyed);
    }

    internal static void Activate(SceneObject o)
    {
        if (!o.ActiveSelf)
        {
            return;
        }

        foreach (var c in o.ComponentList.ToArray())
        {
            c.RunCreated();
            c.RunEnabledIfActive();
        }

        foreach (var child in o.Transform.Children.ToArray())
        {
            Activate(child.SceneObject);
        }
    }

    internal static void Deactivate(SceneObject o)
    {
        foreach (var c in o.ComponentList.ToArray())
        {
            RoutineScheduler.StopAll(c);
            c.RunDisabledIfEnabled();
        }

        foreach (var child in o.Transform.Children.ToArray())
        {
            if (child.SceneObject.ActiveSelf)
            {
                Deactivate(child.SceneObject);
            }
        }
    }

    internal static void RunStarts()
    {
        var n = Snapshot();
        for (var i = 0; i < n; i++)
        {
            var c = snapshot[i];
            if (!c.Started && c.IsActiveAndEnabled && c.Created)
            {
                c.Started = true;
                c.Invoke(StartCallback);
            }
        }

        Array.Clear(snapshot, 0, n);
    }

    internal static void RunFrame() => RunPhase(FrameCallback);

    internal static void RunLateFrame() => RunPhase(LateFrameCallback);

    internal static void RunGui() => RunPhase(GuiCallback);

    internal static void RunPause(bool paused)
    {
        var n = Snapshot();
        for (var i = 0; i < n; i++)
        {
            var c = snapshot[i];
            if (!c.IsDestroyed && c.Created)
            {
                c.Invoke(x => x.OnPause(paused));
            }
        }

        Array.Clear(snapshot, 0, n);
    }

    internal static void RunQuit()
    {
        var n = Snapshot();
        for (var i = 0; i < n; i++)
        {
            var c = snapshot[i];
            if (!c.IsDestroyed && c.Created)
            {
                c.Invoke(QuitCallback);
            }
        }

        Array.Clear(snapshot, 0, n);
    }

    internal static void ResetForTests()
    {
        foreach (var root in Roots())
        {
            DestroyNow(root);
        }

        Objects.Clear();
        AllComponents.Clear();
        DestroyQueue.Clear();
        Name = "Boot";
    }

    private static readonly Action<Component> StartCallback = c => c.OnStarted();
    private static readonly Action<Component> FrameCallback = c => c.OnFrame();
    private static readonly Action<Component> LateFrameCallback = c => c.OnLateFrame();
    private static readonly Action<Component> GuiCallback = c => c.OnDrawGui();
    private static readonly Action<Component> QuitCallback = c => c.OnQuit();

    private static void RunPhase(Action<Component> callback)
    {
        var n = Snapshot();
        for (var i = 0; i < n; i++)
        {
            var c = snapshot[i];
            if (c.Started && c.IsActiveAndEnabled)
            {
                c.Invoke(callback);
            }
        }

        Array.Clear(snapshot, 0, n);
    }

    private static int Snapshot()
    {
        var n = AllComponents.Count;
        if (snapshot.Length < n)
        {
            snapshot = new Component[Math.Max(n, snapshot.Length * 2)];
        }

        AllComponents.CopyTo(snapshot);
        return n;
    }

    private static void DestroyObject(SceneObject root)
    {
        var subtree = new List<SceneObject>();
        CollectSubtree(root, subtree);
        foreach (var o in subtree)
        {
            foreach (var c in o.ComponentList.ToArray())
            {
                RoutineScheduler.StopAll(c);
                c.RunDisabledIfEnabled();
            }
        }

        foreach (var o in subtree)
        {
            foreach (var c in o.ComponentList.ToArray())
            {
                DestroyComponent(c, false);
            }

            o.IsDestroyed = true;
        }

        root.Transform.DetachFromParent();
    }

    private static void DestroyComponent(Component c, bool runDisable)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        RoutineScheduler.StopAll(c);
        if (runDisable)
        {
            c.RunDisabledIfEnabled();
        }

        if (c.Created)
        {
            try
            {
                c.OnDestroyed();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }

        c.IsDestroyed = true;

        c.SceneObject.ComponentList.Remove(c);
    }

    private static void CollectSubtree(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var child in o.Transform.Children)
        {
            CollectSubtree(child.SceneObject, into);
        }
    }
}
