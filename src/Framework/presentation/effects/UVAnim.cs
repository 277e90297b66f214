/*
 * Takes the material once at start, then computes the offset afresh each frame instead of
 * accumulating it. Changing a speed midway therefore makes the texture jump: at time 10, going
 * from 0.5 to 0.6 moves the offset from 5 to 6.
 */
using System.Numerics;
using Engine;

/// <summary>Scrolls the renderer's main texture: its offset is the game time × the scroll speeds.</summary>
[TemplateComponent("UVAnim")]
public sealed class UVAnim : Component, ITemplateFields
{
    bool ITemplateFields.ReadField(string name, in TemplateValue value) => TemplateFieldSetter.Set(this, name, value);

    public float scrollSpeed_X = 0.5f;
    public float scrollSpeed_Y = 0.5f;
    public Material? mat;
    public Vector2 vec2;

    protected override void OnStarted() => mat = GetComponent<Renderer>()?.Material;

    protected override void OnFrame()
    {
        if (mat == null)
        {
            return;
        }

        var time = GameTime.Time;
        vec2 = new Vector2(time * scrollSpeed_X, time * scrollSpeed_Y);
        mat.MainTextureOffset = vec2;
    }
}
