namespace Engine;

/// <summary>
/// The moving parts of one engine host, run once per frame after the routines and before the late callbacks:
/// sequence players, then tweens, then animation players (so a pose that a sequence or tween starts shows in the
/// same frame), then the audio device. Scaled time drives the first three; audio runs on real time. Main thread only.
/// </summary>
public sealed class MotionPhase
{
    /// <summary>The running tweens.</summary>
    public TweenRunner Tweens { get; } = new();

    /// <summary>The sound output.</summary>
    public AudioSystem Audio { get; } = new();

    internal DrivenList Timelines { get; } = new();

    internal DrivenList Animations { get; } = new();

    /// <summary>The running host's motion phase, or null without a host.</summary>
    internal static MotionPhase? Current => EngineHost.Current?.Motion;

    internal void Run()
    {
        var scaled = GameTime.DeltaTime;
        Timelines.Advance(scaled);
        Tweens.Update(scaled, GameTime.UnscaledDeltaTime);
        Animations.Advance(scaled);
        Audio.Update(GameTime.UnscaledDeltaTime);
    }

    internal void Shutdown()
    {
        Tweens.KillAll();
        Timelines.Clear();
        Animations.Clear();
        Audio.Shutdown();
    }
}
