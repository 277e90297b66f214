using System.Numerics;
using Base;
using Engine;

namespace Framework.Tests;

/// <summary>A framework session on a 1920 × 1080 headless screen with the log facade on and its console made.</summary>
internal sealed class ConsoleSession : IDisposable
{
    public const int Width = 1920;
    public const int Height = 1080;

    private ConsoleSession(bool working)
    {
        Framework = FrameworkSession.Start();
        Framework.Engine.Backend.ScreenWidth = Width;
        Framework.Engine.Backend.ScreenHeight = Height;
        Platform.ScreenWidth = Width;
        Platform.ScreenHeight = Height;
        Debuger.Enabled = true;
        if (working)
        {
            Debuger.SetWorking();
        }
    }

    public FrameworkSession Framework { get; }

    public HeadlessSession Engine => Framework.Engine;

    public Debuger Console => Debuger.Instance ?? throw new InvalidOperationException("no console");

    public ScriptedInput Input => Engine.Backend.Input;

    public static ConsoleSession Start(bool working = true) => new(working);

    /// <summary>The centre of a quadrant in screen coordinates with the origin at the lower left.</summary>
    public static Vector2 Centre(string quadrant) => quadrant switch
    {
        "1" => new Vector2(Width * 0.75f, Height * 0.75f),
        "2" => new Vector2(Width * 0.25f, Height * 0.75f),
        "3" => new Vector2(Width * 0.25f, Height * 0.25f),
        "4" => new Vector2(Width * 0.75f, Height * 0.25f),
        _ => throw new ArgumentOutOfRangeException(nameof(quadrant)),
    };

    /// <summary>Enters the quadrants directly and evaluates the gesture, as a release would.</summary>
    public void Gesture(IEnumerable<string> quadrants)
    {
        foreach (var q in quadrants)
        {
            Console.addXiangXian(Centre(q));
        }

        Console.checkTriggerShowGUI();
    }

    /// <summary>Drags the mouse through the quadrants' centres, one frame each, then releases it.</summary>
    public void MouseGesture(IEnumerable<string> quadrants)
    {
        Input.SetMouseButton(0, true);
        foreach (var q in quadrants)
        {
            Input.MousePosition = Centre(q);
            Step();
        }

        Input.SetMouseButton(0, false);
        Step();
    }

    /// <summary>The title of the window drawn last frame, or null when none was drawn.</summary>
    public string? WindowTitle()
    {
        foreach (var c in Gui.LastFrame)
        {
            if (c.Kind == GuiControlKind.Window)
            {
                return c.Text;
            }
        }

        return null;
    }

    public void Step(int frames = 1, double seconds = 1.0 / 60.0) => Engine.Step(frames, seconds);

    public void Dispose() => Framework.Dispose();
}
