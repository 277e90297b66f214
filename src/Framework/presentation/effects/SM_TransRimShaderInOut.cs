using Engine;

/// <summary>
/// Fades the renderer's "_AllPower" in from 0 to <see cref="Str"/> over <see cref="FadeIn"/> seconds, holds it for
/// <see cref="Stay"/> seconds, then lowers it by <see cref="Str"/> over <see cref="FadeOut"/> seconds (and on below 0).
/// A fade time of 0 reaches its end value at once. At exactly the end of the fade-in or of the hold the power keeps
/// its previous value.
/// </summary>
[TemplateComponent("SM_TransRimShaderInOut")]
public sealed class SM_TransRimShaderInOut : BaseRecycleAbleEffect, ITemplateFields
{
    bool ITemplateFields.ReadField(string name, in TemplateValue value) => TemplateFieldSetter.Set(this, name, value);

    public const string AllPower = "_AllPower";

    public float Str = 1f;
    public float FadeIn = 1f;
    public float Stay = 1f;
    public float FadeOut = 1f;
    public float mTimeGoes;
    public float mCurrStr;
    public Renderer? render;

    /// <summary>The authored <see cref="Str"/>, <see cref="FadeIn"/>, <see cref="Stay"/> and <see cref="FadeOut"/>.</summary>
    public float[]? values;

    public override void initEffect()
    {
        values = [Str, FadeIn, Stay, FadeOut];
        render = GetComponent<Renderer>();
    }

    public override void doEffect() => SetPower();

    public override void tickEffect()
    {
        mTimeGoes += GameTime.DeltaTime;
        if (mTimeGoes < FadeIn)
        {
            mCurrStr = mTimeGoes * Str / FadeIn;
        }

        if (FadeIn < mTimeGoes && mTimeGoes < FadeIn + Stay)
        {
            mCurrStr = Str;
        }

        if (mTimeGoes > FadeIn + Stay)
        {
            mCurrStr = FadeOut > 0f ? Str - ((mTimeGoes - FadeIn - Stay) * Str / FadeOut) : 0f;
        }
        else if (FadeIn <= 0f && mTimeGoes >= FadeIn && mTimeGoes <= FadeIn + Stay)
        {
            mCurrStr = Str;
        }

        SetPower();
    }

    public override void reset()
    {
        if (values == null)
        {
            return;
        }

        mCurrStr = values[0];
        FadeIn = values[1];
        Stay = values[2];
        FadeOut = values[3];
        mTimeGoes = 0f;
    }

    private void SetPower()
    {
        if (render != null && render.Material is { } m)
        {
            m.SetFloat(AllPower, mCurrStr);
        }
    }
}
