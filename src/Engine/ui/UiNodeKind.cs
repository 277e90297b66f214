namespace Engine;

/// <summary>The kinds of object a UI package describes; each has its layout name (see docs/ui-package-format.md).</summary>
public enum UiNodeKind
{
    /// <summary>"component": a container of named children.</summary>
    Component,

    /// <summary>"text": one line of text.</summary>
    Text,

    /// <summary>"input": an editable text field.</summary>
    TextField,

    /// <summary>"rect": a filled rectangle with an optional outline.</summary>
    Rect,

    /// <summary>"image": a picture from the package's resources.</summary>
    Image,

    /// <summary>"loader": a picture given by address or by code, fitted into its box.</summary>
    Loader,

    /// <summary>"button": a component that is clicked, with a title and a selected state.</summary>
    Button,

    /// <summary>"label": a component with a title and an icon.</summary>
    Label,

    /// <summary>"progressBar": a bar filled from its minimum to its maximum.</summary>
    ProgressBar,

    /// <summary>"slider": a bar whose value the user drags.</summary>
    Slider,

    /// <summary>"scrollBar": a track with a grip that tells and sets a scroll position.</summary>
    ScrollBar,

    /// <summary>"comboBox": a button that opens a list of choices.</summary>
    ComboBox,

    /// <summary>"list": items made from one item component, laid out in a column or a row.</summary>
    List,
}
