using Engine;

/// <summary>One spawn of a <see cref="DelaySpawner"/>: after <see cref="delay"/> scaled seconds, the resource <see cref="resName"/> under <see cref="parent"/>.</summary>
public sealed class SpawnInfo
{
    public float delay;
    public string resName = string.Empty;
    public Transform? parent;
}
