using Engine;

namespace Engine.Tests;

/// <summary>A component that draws whatever the test gives it, every frame.</summary>
internal sealed class GuiProbe : Component
{
    public Action? Draw { get; set; }

    /// <summary>Makes a probe on a new object drawing with the action.</summary>
    public static GuiProbe Add(Action draw)
    {
        var probe = new SceneObject("GuiProbe").AddComponent<GuiProbe>();
        probe.Draw = draw;
        return probe;
    }

    protected internal override void OnDrawGui() => Draw?.Invoke();
}
