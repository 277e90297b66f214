namespace Engine;

/// <summary>
/// The loaded scene: every live object and component, the frame phases that call the components, scene loads,
/// and destruction now or at frame end. Main thread only.
/// </summary>
public static class Scene
{
    private static readonly List<SceneObject> Objects = new();
    private static readonly List<Component> AllComponents = new();

    // The components whose type overrides a frame callback, in order of addition, so each phase visits only those;
    // and those not started yet.
    private static readonly List<Component> FrameComponents = new();
    private static readonly List<Component> LateComponents = new();
    private static readonly List<Component> GuiComponents = new();
    private static readonly List<Component> Unstarted = new();
    private static readonly List<EngineObject> DestroyQueue = new();
    private static Component[] snapshot = new Component[64];
    private static bool anyDestroyed;
    private static int snapshotUsed;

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

    /// <summary>
    /// The live object, active in the hierarchy, at a path of names from a root down, joined by "/" (a path of one
    /// name is a root's name); null when no such object is found.
    /// </summary>
    public static SceneObject? FindByPath(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        var cut = path.IndexOf('/');
        var rootName = cut < 0 ? path : path[..cut];
        foreach (var o in Objects)
        {
            if (o.IsDestroyed || o.DestroyPending || o.Transform.Parent != null || o.Name != rootName || !o.ActiveInHierarchy)
            {
                continue;
            }

            var found = cut < 0 ? o.Transform : o.Transform.Find(path[(cut + 1)..]);
            if (found != null && found.SceneObject.ActiveInHierarchy && !found.SceneObject.DestroyPending)
            {
                return found.SceneObject;
            }
        }

        return null;
    }

    /// <summary>The first live component of a type on an object active in the hierarchy, or null.</summary>
    public static T? FindObjectOfType<T>() where T : Component
    {
        foreach (var c in AllComponents)
        {
            if (c is T t && !c.IsDestroyed && c.SceneObject is { IsDestroyed: false, DestroyPending: false } o && o.ActiveInHierarchy)
            {
                return t;
            }
        }

        return null;
    }

    internal static void Register(SceneObject o) => Objects.Add(o);

    internal static void RegisterComponent(Component c)
    {
        AllComponents.Add(c);
        Unstarted.Add(c);
        var overrides = CallbackOverrides.Of(c.GetType());
        if (overrides.Frame)
        {
            FrameComponents.Add(c);
        }

        if (overrides.LateFrame)
        {
            LateComponents.Add(c);
        }

        if (overrides.Gui)
        {
            GuiComponents.Add(c);
        }
    }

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
            case Asset a:
                a.Destroy();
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
        if (!anyDestroyed)
        {
            return;
        }

        anyDestroyed = false;
        AllComponents.RemoveAll(IsGone);
        FrameComponents.RemoveAll(IsGone);
        LateComponents.RemoveAll(IsGone);
        GuiComponents.RemoveAll(IsGone);
        Unstarted.RemoveAll(IsGone);
        Objects.RemoveAll(o => o.IsDestroyed);
    }

    internal static void Activate(SceneObject o)
    {
        // A callback of an earlier component or object may have switched this one (or a parent) off again.
        if (!o.ActiveInHierarchy)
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
        if (Unstarted.Count == 0)
        {
            return;
        }

        var n = Snapshot(Unstarted);
        var started = false;
        for (var i = 0; i < n; i++)
        {
            var c = snapshot[i];
            if (!c.Started && c.IsActiveAndEnabled && c.Created)
            {
                c.Started = true;
                started = true;
                c.Invoke(StartCallback);
            }
        }

        if (started)
        {
            Unstarted.RemoveAll(IsStartedOrGone);
        }
    }

    /// <summary>The every-frame callbacks: the hot loop of the frame, so it calls them directly.</summary>
    internal static void RunFrame()
    {
        var n = Snapshot(FrameComponents);
        var items = snapshot;
        for (var i = 0; i < n; i++)
        {
            var c = items[i];

            // The enable flag is set by the enable callback and cleared by the disable callback, so it is exactly
            // "active and enabled" without walking up the parents.
            if (c.Started && c.EnabledCallbackDone && !c.IsDestroyed)
            {
                try
                {
                    c.OnFrame();
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex);
                }
            }
        }
    }

    internal static void RunLateFrame() => RunPhase(LateComponents, LateFrameCallback);

    internal static void RunGui() => RunPhase(GuiComponents, GuiCallback);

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

    }

    internal static void ResetForTests()
    {
        foreach (var root in Roots())
        {
            DestroyNow(root);
        }

        Objects.Clear();
        AllComponents.Clear();
        FrameComponents.Clear();
        LateComponents.Clear();
        GuiComponents.Clear();
        Unstarted.Clear();
        DestroyQueue.Clear();
        anyDestroyed = false;
        Array.Clear(snapshot);
        snapshotUsed = 0;
        Name = "Boot";
    }

    private static readonly Action<Component> StartCallback = c => c.OnStarted();
    private static readonly Action<Component> LateFrameCallback = c => c.OnLateFrame();
    private static readonly Action<Component> GuiCallback = c => c.OnDrawGui();
    private static readonly Action<Component> QuitCallback = c => c.OnQuit();

    private static readonly Predicate<Component> IsGone = c => c.IsDestroyed;
    private static readonly Predicate<Component> IsStartedOrGone = c => c.Started || c.IsDestroyed;

    private static void RunPhase(List<Component> list, Action<Component> callback)
    {
        if (list.Count == 0)
        {
            return;
        }

        var n = Snapshot(list);
        for (var i = 0; i < n; i++)
        {
            var c = snapshot[i];
            if (c.Started && c.IsActiveAndEnabled)
            {
                c.Invoke(callback);
            }
        }

    }

    private static int Snapshot() => Snapshot(AllComponents);

    /// <summary>
    /// Copies a list into the shared snapshot, so callbacks may add and remove components while a phase runs. Entries
    /// past the copy that an earlier, longer snapshot left are cleared, so it holds at most the components of the
    /// last phase.
    /// </summary>
    private static int Snapshot(List<Component> list)
    {
        var n = list.Count;
        if (snapshot.Length < n)
        {
            snapshot = new Component[Math.Max(n, snapshot.Length * 2)];
        }

        list.CopyTo(snapshot);
        if (snapshotUsed > n)
        {
            Array.Clear(snapshot, n, snapshotUsed - n);
        }

        snapshotUsed = n;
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
            anyDestroyed = true;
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
        if (c.PendingCalls > 0)
        {
            EngineHost.Current?.Calls.Cancel(c, null);
        }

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
        anyDestroyed = true;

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
