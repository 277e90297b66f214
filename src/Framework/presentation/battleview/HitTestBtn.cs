using Engine;

/// <summary>
/// A plain UI button whose clickable area is the opaque part of its picture: a click where the sprite's alpha is below
/// 0.1 does not hit it. Its picture comes from <see cref="HitTestPool"/> by a resource name; a click reports
/// <see cref="Id"/> to <see cref="HitTestAction"/>. <see cref="grayed"/> switches between the <see cref="Black"/> and
/// <see cref="White"/> colour blocks. Main thread only.
/// </summary>
[TemplateComponent("HitTestBtn")]
public sealed class HitTestBtn : Component, ITemplateFields
{
    /// <summary>The lowest alpha a click must find under it.</summary>
    public const float AlphaThreshold = 0.1f;

    public ColorBlock Black = ColorBlock.AllStates(new Color(0, 0, 0, 0.8f), 1f, 0f);
    public ColorBlock White = ColorBlock.AllStates(new Color(1, 1, 1, 1), 1f, 0f);
    public PlainButton? Btn;
    public PlainImage? Image;
    public int Id;

    private readonly Action onClick;
    private bool _grayed;

    public HitTestBtn() => onClick = OnClick;

    /// <summary>Called with the id of a clicked button; set by the game.</summary>
    public static Action<int>? HitTestAction { get; set; }

    /// <summary>Whether it shows greyed; a change applies <see cref="Black"/> (greyed) or <see cref="White"/>, the same value changes nothing.</summary>
    public bool grayed
    {
        get => _grayed;
        set
        {
            if (_grayed == value)
            {
                return;
            }

            _grayed = value;
            if (Btn)
            {
                Btn!.colors = value ? Black : White;
            }
        }
    }

    bool ITemplateFields.ReadField(string name, in TemplateValue value) => TemplateFieldSetter.Set(this, name, value);

    /// <summary>Gives the button its id and picture: the object is named after the url, its sprite taken from the pool.</summary>
    public void SetInfo(string url, int id)
    {
        Id = id;
        SceneObject.Name = url;
        if (Image)
        {
            Image!.sprite = HitTestPool.Singleton.GetObject(url);
            Image.alphaHitTestMinimumThreshold = AlphaThreshold;
        }
    }

    /// <summary>Reports the id to <see cref="HitTestAction"/> when it is set.</summary>
    public void OnClick() => HitTestAction?.Invoke(Id);

    internal static void ResetForTests() => HitTestAction = null;

    protected override void OnCreated()
    {
        Btn = GetComponent<PlainButton>();
        Btn?.onClick.AddListener(onClick);
        Image = GetComponent<PlainImage>();
    }

    protected override void OnDestroyed()
    {
        if (Btn)
        {
            Btn!.onClick.RemoveListener(onClick);
        }
    }
}
