using System.Collections.Generic;
using Engine;

namespace HostScripts;

/// <summary>A script component with only the every-frame callback.</summary>
public class FrameOnly : Component
{
    public int Frames;

    protected override void OnFrame() => Frames++;
}

/// <summary>A script component that records its lifecycle.</summary>
public class Lifecycle : Component
{
    public List<string> Calls = new List<string>();

    protected override void OnCreated() => Calls.Add("created");

    protected override void OnEnabled() => Calls.Add("enabled");

    protected override void OnStarted() => Calls.Add("started");

    protected override void OnDisabled() => Calls.Add("disabled");

    public void OnMsg(string msg) => Calls.Add("msg " + msg);
}

/// <summary>A script component derived from another.</summary>
public class DerivedLifecycle : Lifecycle
{
}

/// <summary>Script calls of the redirected add- and get-component.</summary>
public static class ComponentCalls
{
    public static Lifecycle Add(SceneObject so) => so.AddComponent<Lifecycle>();

    public static DerivedLifecycle AddDerived(SceneObject so) => so.AddComponent<DerivedLifecycle>();

    public static Lifecycle Get(SceneObject so) => so.GetComponent<Lifecycle>();

    public static Base.RoutineManager GetHost(SceneObject so) => so.GetComponent<Base.RoutineManager>();

    public static Base.RoutineManager AddHost(SceneObject so) => so.AddComponent<Base.RoutineManager>();

    public static Lifecycle AddTo(object notASceneObject) => ((SceneObject)notASceneObject).AddComponent<Lifecycle>();
}
