using System.Numerics;
using Engine;

/// <summary>Turns the object about its own axes by (<see cref="x"/>, <see cref="y"/>, <see cref="z"/>) degrees per second.</summary>
public sealed class SelfRotate : Component
{
    public float x;
    public float y;
    public float z;

    protected override void OnFrame() => Transform.Rotate(new Vector3(x, y, z) * GameTime.DeltaTime);
}
