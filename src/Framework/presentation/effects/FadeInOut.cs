using Engine;

/// <summary>
/// Fades the alpha of the renderer's "_Color" and "_OutlineColor" from 1 to 0 over <see cref="lifeCycle"/> seconds,
/// then destroys the object (with or without a material to fade).
/// </summary>
[TemplateComponent("FadeInOut")]
public sealed class FadeInOut : Component, ITemplateFields
{
    bool ITemplateFields.ReadField(string name, in TemplateValue value) => TemplateFieldSetter.Set(this, name, value);

    public const string ColorProperty = "_Color";
    public const string OutlineColorProperty = "_OutlineColor";

    public float lifeCycle = 2f;
    public float startTime;
    public Material? mat;

    /// <summary>Does nothing.</summary>
    public void ReplaceSharder()
    {
    }

    protected override void OnStarted()
    {
        startTime = GameTime.Time;
        mat = GetComponent<MeshRenderer>()?.Material;
    }

    protected override void OnFrame()
    {
        var e = GameTime.Time - startTime;
        if (e > lifeCycle)
        {
            SceneObject.DestroyNow(SceneObject);
            return;
        }

        if (mat == null)
        {
            return;
        }

        var alpha = lifeCycle > 0f ? (lifeCycle - e) / lifeCycle : 0f;
        SetAlpha(mat, ColorProperty, alpha);
        SetAlpha(mat, OutlineColorProperty, alpha);
    }

    private static void SetAlpha(Material m, string property, float alpha)
    {
        var c = m.GetColor(property);
        m.SetColor(property, c with { A = alpha });
    }
}
