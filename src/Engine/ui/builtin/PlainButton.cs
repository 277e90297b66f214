namespace Engine;

/// <summary>
/// A button of the plain screen-space UI: the <see cref="PlainImage"/> on its object is its picture and hit area, and
/// its tint follows the button's state through <see cref="colors"/> (a change fades over the block's fade duration in
/// real time). A press and release over it calls <see cref="onClick"/>. The <see cref="PlainCanvas"/> above it feeds
/// it the pointer. Main thread only.
/// </summary>
[TemplateComponent("PlainButton")]
public sealed class PlainButton : Component, ITemplateFields
{
    private ColorBlock colorBlock = ColorBlock.Default;
    private bool isInteractable = true;
    private Color fadeFrom = Color.White;
    private Color fadeTo = Color.White;
    private float fadeElapsed;
    private float fadeDuration;

    /// <summary>Called on each click.</summary>
    public ClickEvent onClick { get; } = new();

    /// <summary>The tints by state; setting them applies the tint of the current state at once.</summary>
    public ColorBlock colors
    {
        get => colorBlock;
        set
        {
            colorBlock = value;
            ApplyTint(true);
        }
    }

    /// <summary>Whether it reacts to the pointer; off shows the disabled tint.</summary>
    public bool interactable
    {
        get => isInteractable;
        set
        {
            isInteractable = value;
            ApplyTint(false);
        }
    }

    /// <summary>The state the pointer gives it.</summary>
    public SelectionState State { get; private set; } = SelectionState.Normal;

    /// <summary>The picture the tint goes to: the image on the same object.</summary>
    public PlainImage? TargetImage => GetComponent<PlainImage>();

    bool ITemplateFields.ReadField(string name, in TemplateValue value) => TemplateFieldSetter.Set(this, name, value);

    /// <summary>Clicks it: calls the listeners when it is interactable, active and enabled.</summary>
    public void Press()
    {
        if (isInteractable && IsActiveAndEnabled)
        {
            onClick.Invoke();
        }
    }

    /// <summary>Sets the pointer's state (normal, highlighted or pressed), fading to its tint.</summary>
    internal void SetPointerState(SelectionState state)
    {
        if (State != state)
        {
            State = state;
            ApplyTint(false);
        }
    }

    protected internal override void OnEnabled() => ApplyTint(true);

    protected internal override void OnDisabled()
    {
        State = SelectionState.Normal;
        ApplyTint(true);
    }

    protected internal override void OnFrame()
    {
        if (fadeElapsed >= fadeDuration)
        {
            return;
        }

        fadeElapsed += GameTime.UnscaledDeltaTime;
        SetTint(fadeElapsed >= fadeDuration ? fadeTo : Lerp(fadeFrom, fadeTo, fadeElapsed / fadeDuration));
    }

    private void ApplyTint(bool instant)
    {
        var target = colorBlock.For(isInteractable ? State : SelectionState.Disabled);
        var image = TargetImage;
        fadeFrom = image?.Tint ?? target;
        fadeTo = target;
        fadeElapsed = 0f;
        fadeDuration = instant ? 0f : colorBlock.FadeDuration;
        if (fadeDuration <= 0f)
        {
            SetTint(target);
        }
    }

    private void SetTint(Color c)
    {
        var image = TargetImage;
        if (image != null)
        {
            image.Tint = c;
        }
    }

    private static Color Lerp(Color a, Color b, float t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
}
