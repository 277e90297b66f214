namespace Engine;

/// <summary>
/// A scene component that shows one component of an added UI package on the screen, fitted as
/// <see cref="FitScreen"/> says, above every panel of a lower <see cref="SortingOrder"/> (equal orders in the order
/// they were shown). The component is made on first use of <see cref="Ui"/>, by <see cref="CreateUi"/> or when the
/// panel starts; it is shown while the panel is active and enabled, and disposed with the panel. Main thread only.
/// </summary>
public class UiPanel : Component
{
    private UiComponent? ui;
    private UiStage? stage;
    private int sortingOrder;
    private bool tried;

    /// <summary>The added package the component comes from.</summary>
    public string PackageName { get; set; } = string.Empty;

    /// <summary>The component of the package to show.</summary>
    public string ComponentName { get; set; } = string.Empty;

    public UiFitScreen FitScreen { get; set; }

    /// <summary>Higher orders are drawn above and hit first.</summary>
    public int SortingOrder
    {
        get => sortingOrder;
        set
        {
            sortingOrder = value;
            if (ui != null)
            {
                stage?.SetOrder(ui, value);
            }
        }
    }

    /// <summary>The shown component, made on first use; null when the package or component is missing (logged once).</summary>
    public UiComponent? Ui
    {
        get
        {
            if (ui == null && !tried)
            {
                CreateUi();
            }

            return ui;
        }
    }

    /// <summary>Makes the component and puts it on the stage, if not done yet.</summary>
    public void CreateUi()
    {
        if (ui != null || IsDestroyed)
        {
            return;
        }

        tried = true;
        stage = EngineHost.Current?.Ui;
        if (stage == null)
        {
            EngineLog.Error("UI panel \"" + Name + "\" cannot show \"" + ComponentName + "\": no engine host is running");
            return;
        }

        var made = stage.Packages.CreateObject(PackageName, ComponentName);
        if (made is not UiComponent component)
        {
            made?.Dispose();
            return;
        }

        ui = component;
        stage.AddRoot(component, sortingOrder, this);
        Fit();
    }

    /// <summary>Fits the component to the stage's size as <see cref="FitScreen"/> says.</summary>
    public void Fit()
    {
        if (ui == null || stage == null)
        {
            return;
        }

        switch (FitScreen)
        {
            case UiFitScreen.FitSize:
                ui.SetPosition(0, 0);
                ui.SetSize(stage.Width, stage.Height);
                break;
            case UiFitScreen.FitWidthAndSetMiddle:
                ui.SetSize(stage.Width, ui.Height);
                ui.SetPosition(0, (stage.Height - ui.Height) / 2);
                break;
            case UiFitScreen.FitHeightAndSetCenter:
                ui.SetSize(ui.Width, stage.Height);
                ui.SetPosition((stage.Width - ui.Width) / 2, 0);
                break;
        }
    }

    protected internal override void OnStarted()
    {
        if (PackageName.Length > 0 && ComponentName.Length > 0)
        {
            CreateUi();
        }
    }

    protected internal override void OnDestroyed()
    {
        if (ui != null)
        {
            stage?.RemoveRoot(ui);
            ui.Dispose();
            ui = null;
        }
    }
}
