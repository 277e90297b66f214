using System.Numerics;
using Engine;

/// <summary>Turns the object about its own axes by (<see cref="x"/>, <see cref="y"/>, <see cref="z"/>) degrees per second.</summary>
[TemplateComponent("SelfRotate")]
public sealed class SelfRotate : Component, ITemplateFields
{
    bool ITemplateFields.ReadField(string name, in TemplateValue value) => TemplateFieldSetter.Set(this, name, value);

    public float x;
    public float y;
    public float z;

    protected override void OnFrame() => Transform.Rotate(new Vector3(x, y, z) * GameTime.DeltaTime);
}
