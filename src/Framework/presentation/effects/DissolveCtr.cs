/*
 * OnStarted fetches the material and zeroes its amount; OnFrame then adds frame time to t and,
 * from startTime on, writes v before raising it, so the first value written is v's starting value.
 */
using Engine;

/// <summary>Raises the renderer's "_Amount" from 0 by 1 over the span from <see cref="startTime"/> to <see cref="endTime"/> seconds.</summary>
[TemplateComponent("DissolveCtr")]
public sealed class DissolveCtr : Component, ITemplateFields
{
    bool ITemplateFields.ReadField(string name, in TemplateValue value) => TemplateFieldSetter.Set(this, name, value);

    public const string Amount = "_Amount";

    public float startTime = 1f;
    public float endTime = 4f;
    public float t;
    public float v;
    public Material? mat;

    protected override void OnStarted()
    {
        mat = GetComponent<MeshRenderer>()?.Material;
        mat?.SetFloat(Amount, 0f);
    }

    protected override void OnFrame()
    {
        var dt = GameTime.DeltaTime;
        if (t >= startTime)
        {
            if (mat != null)
            {
                mat.SetFloat(Amount, v);
            }

            // With the default times the span is 3 s, so a frame of 0.03 s adds 0.01; the 0.01
            // floor avoids dividing by zero when both times are equal.
            v += dt / Math.Max(0.01f, endTime - startTime);
        }

        if (t <= endTime)
        {
            t += dt;
        }
    }
}
