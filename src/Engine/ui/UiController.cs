namespace Engine;

/// <summary>
/// A named set of pages on a component; the component's children that name the controller in their layout are
/// shown only on their pages. Changing the page tells every child through <see cref="UiObject.HandleControllerChanged"/>.
/// Main thread only.
/// </summary>
public sealed class UiController
{
    private readonly string[] pages;
    private int selectedIndex;

    internal UiController(UiComponent owner, string name, string[] pages)
    {
        Owner = owner;
        Name = name;
        this.pages = pages;
    }

    public UiComponent Owner { get; }

    public string Name { get; }

    public int PageCount => pages.Length;

    /// <summary>The page names, in order.</summary>
    public IReadOnlyList<string> PageNames => pages;

    /// <summary>Raised after the page changed.</summary>
    public event Action<UiController>? Changed;

    /// <summary>The current page; a value outside the pages is ignored.</summary>
    public int SelectedIndex
    {
        get => selectedIndex;
        set
        {
            if (value < 0 || value >= pages.Length || value == selectedIndex)
            {
                return;
            }

            selectedIndex = value;
            Apply();
            UiEvents.Raise(Changed, this);
        }
    }

    /// <summary>The current page's name.</summary>
    public string SelectedPage
    {
        get => pages[selectedIndex];
        set => SelectedIndex = Array.IndexOf(pages, value);
    }

    /// <summary>Tells every child of the owner the current page.</summary>
    internal void Apply()
    {
        for (var i = 0; i < Owner.NumChildren; i++)
        {
            var child = Owner.GetChildAt(i);
            try
            {
                child.HandleControllerChanged(this);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }
}
