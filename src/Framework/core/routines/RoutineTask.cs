namespace Base;

/// <summary>The record of one routine started through <see cref="RoutineManager"/>.</summary>
public sealed class RoutineTask
{
    public long Id;

    public bool Running = true;

    public bool Paused;
}
