/*
 * Holds the tables that decide which JSON a UI package may contain. UiPackageReader maps the
 * "kind" text through KindNames, asks IsContainer whether children are allowed, gets a property's
 * form from TryGetForm, and checks a Choice value against Choices. The per-kind tables are built
 * once, at type initialization, by Table, which joins the shared groups with a kind's own
 * properties. "name", "kind" and "children" appear in no table because the reader handles them
 * before it looks a property up. A new kind needs a name in KindNames, a row in ByKind and a
 * decision in IsContainer.
 */
namespace Engine;

/// <summary>
/// The properties a UI package may give each kind of object, with the JSON form of each value. The reader refuses
/// any other property, so a misspelt name is an error at build time instead of a silent default.
/// </summary>
internal static class UiPackageSchema
{
    /// <summary>The JSON form of a property value.</summary>
    internal enum ValueForm
    {
        /// <summary>
        /// Any finite JSON number. Limits on single properties, such as no negative width, are kept
        /// by the reader and go by property name.
        /// </summary>
        Number,
        /// <summary>
        /// Any JSON string, the empty one included.
        /// </summary>
        Text,
        /// <summary>
        /// Only the JSON literals true and false; the string "true" is refused.
        /// </summary>
        Bool,

        /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
        Color,

        /// <summary>[x, y].</summary>
        Pair,

        /// <summary>An array of texts.</summary>
        Texts,

        /// <summary>An array of whole numbers, 0 or more.</summary>
        Numbers,

        /// <summary>An array of { "name", "pages": [texts] }.</summary>
        Controllers,

        /// <summary>One text of a fixed set.</summary>
        Choice,
    }

    /// <summary>
    /// The keys are the spellings used in the JSON, matched with case, and can differ from the enum
    /// member: "input" gives TextField. The reader also lists these keys in its error for an
    /// unknown kind. Each value here must have a row in ByKind, because TryGetForm indexes that
    /// table directly and would throw for a kind without one.
    /// </summary>
    internal static readonly Dictionary<string, UiNodeKind> KindNames = new(StringComparer.Ordinal)
    {
        ["component"] = UiNodeKind.Component,
        ["text"] = UiNodeKind.Text,
        ["input"] = UiNodeKind.TextField,
        ["rect"] = UiNodeKind.Rect,
        ["image"] = UiNodeKind.Image,
        ["loader"] = UiNodeKind.Loader,
        ["button"] = UiNodeKind.Button,
        ["label"] = UiNodeKind.Label,
        ["progressBar"] = UiNodeKind.ProgressBar,
        ["slider"] = UiNodeKind.Slider,
        ["scrollBar"] = UiNodeKind.ScrollBar,
        ["comboBox"] = UiNodeKind.ComboBox,
        ["list"] = UiNodeKind.List,
    };

    /// <summary>The allowed texts of each choice property.</summary>
    internal static readonly Dictionary<string, string[]> Choices = new(StringComparer.Ordinal)
    {
        ["hAnchor"] = ["left", "center", "right", "stretch"],
        ["vAnchor"] = ["top", "middle", "bottom", "stretch"],
        ["align"] = ["left", "center", "right"],
        ["vAlign"] = ["top", "middle", "bottom"],
        ["fill"] = ["none", "scale", "scaleFree", "scaleNoBorder"],
        ["mode"] = ["common", "check", "radio"],
        ["layout"] = ["column", "row"],
        ["selectionMode"] = ["single", "none"],
        ["titleType"] = ["none", "percent", "valueAndMax"],
    };

    /// <summary>
    /// Accepted on each kind, since Table starts from this list. That includes "ref", so a leaf
    /// such as an image may also be made from a component as far as this table goes. This array and
    /// the three groups after it must stay above ByKind: static fields are initialized in the order
    /// they are written, and Table would otherwise meet null.
    /// </summary>
    private static readonly (string, ValueForm)[] Common =
    [
        ("ref", ValueForm.Text), ("x", ValueForm.Number), ("y", ValueForm.Number), ("width", ValueForm.Number),
        ("height", ValueForm.Number), ("visible", ValueForm.Bool), ("alpha", ValueForm.Number), ("pivot", ValueForm.Pair),
        ("pivotAsAnchor", ValueForm.Bool), ("scale", ValueForm.Pair), ("touchable", ValueForm.Bool), ("grayed", ValueForm.Bool),
        ("hAnchor", ValueForm.Choice), ("vAnchor", ValueForm.Choice), ("controller", ValueForm.Text), ("pages", ValueForm.Numbers),
    ];

    /// <summary>
    /// Given to the same kinds for which IsContainer returns true. The two are kept apart, so a
    /// change to one has to be matched in the other.
    /// </summary>
    private static readonly (string, ValueForm)[] Container =
        [("opaque", ValueForm.Bool), ("clip", ValueForm.Bool), ("controllers", ValueForm.Controllers), ("color", ValueForm.Color)];

    /// <summary>
    /// Shared by Text and TextField; the latter adds its own input properties in ByKind.
    /// </summary>
    private static readonly (string, ValueForm)[] TextLike =
    [
        ("text", ValueForm.Text), ("fontSize", ValueForm.Number), ("color", ValueForm.Color), ("align", ValueForm.Choice),
        ("vAlign", ValueForm.Choice),
    ];

    /// <summary>
    /// Shared by Button, Label and ComboBox. ProgressBar takes no "title", so its row lists
    /// fontSize and titleColor itself.
    /// </summary>
    private static readonly (string, ValueForm)[] Titled =
        [("title", ValueForm.Text), ("fontSize", ValueForm.Number), ("titleColor", ValueForm.Color)];

    /// <summary>
    /// The form belongs to the kind and the key together: "fill" is a Color on a Rect but a Choice
    /// on a Loader. The allowed texts in Choices go by key alone, so two kinds that both have a
    /// Choice of one name, such as "align" on Text and Loader, share the same set.
    /// </summary>
    private static readonly Dictionary<UiNodeKind, Dictionary<string, ValueForm>> ByKind = new()
    {
        [UiNodeKind.Component] = Table(Container),
        [UiNodeKind.Text] = Table(TextLike),
        [UiNodeKind.TextField] = Table(TextLike, [("placeholder", ValueForm.Text), ("maxLength", ValueForm.Number), ("password", ValueForm.Bool)]),
        [UiNodeKind.Rect] = Table([("fill", ValueForm.Color), ("lineColor", ValueForm.Color), ("lineSize", ValueForm.Number)]),
        [UiNodeKind.Image] = Table([("src", ValueForm.Text), ("color", ValueForm.Color)]),
        [UiNodeKind.Loader] = Table([("url", ValueForm.Text), ("fill", ValueForm.Choice), ("align", ValueForm.Choice), ("vAlign", ValueForm.Choice), ("color", ValueForm.Color)]),
        [UiNodeKind.Button] = Table(Container, Titled, [("downColor", ValueForm.Color), ("selectedColor", ValueForm.Color), ("mode", ValueForm.Choice), ("selected", ValueForm.Bool)]),
        [UiNodeKind.Label] = Table(Container, Titled, [("icon", ValueForm.Text)]),
        [UiNodeKind.ProgressBar] = Table(Container, [("min", ValueForm.Number), ("max", ValueForm.Number), ("value", ValueForm.Number), ("barColor", ValueForm.Color), ("titleType", ValueForm.Choice), ("fontSize", ValueForm.Number), ("titleColor", ValueForm.Color)]),
        [UiNodeKind.Slider] = Table(Container, [("min", ValueForm.Number), ("max", ValueForm.Number), ("value", ValueForm.Number), ("wholeNumbers", ValueForm.Bool), ("barColor", ValueForm.Color), ("gripColor", ValueForm.Color)]),
        [UiNodeKind.ScrollBar] = Table(Container, [("vertical", ValueForm.Bool), ("gripColor", ValueForm.Color), ("displayPerc", ValueForm.Number), ("scrollPerc", ValueForm.Number)]),
        [UiNodeKind.ComboBox] = Table(Container, Titled, [("items", ValueForm.Texts), ("values", ValueForm.Texts), ("selectedIndex", ValueForm.Number), ("popupColor", ValueForm.Color), ("visibleItemCount", ValueForm.Number)]),
        [UiNodeKind.List] = Table(Container, [("item", ValueForm.Text), ("layout", ValueForm.Choice), ("lineGap", ValueForm.Number), ("selectionMode", ValueForm.Choice), ("numItems", ValueForm.Number)]),
    };

    /// <summary>True when the kind is a container of children.</summary>
    internal static bool IsContainer(UiNodeKind kind) => kind is not (UiNodeKind.Text or UiNodeKind.TextField or UiNodeKind.Rect or UiNodeKind.Image or UiNodeKind.Loader);

    /// <summary>The form of a property of a kind, or false when the kind has no such property.</summary>
    internal static bool TryGetForm(UiNodeKind kind, string key, out ValueForm form) => ByKind[kind].TryGetValue(key, out form);

    /// <summary>
    /// Builds a separate dictionary for each kind, from Common and then the given groups in order.
    /// Assigning through the indexer means a repeated key would replace the earlier form without an
    /// error, so a kind's own group could override a shared one.
    /// </summary>
    private static Dictionary<string, ValueForm> Table(params (string, ValueForm)[][] parts)
    {
        var table = new Dictionary<string, ValueForm>(StringComparer.Ordinal);
        foreach (var (key, form) in Common)
        {
            table[key] = form;
        }

        foreach (var part in parts)
        {
            foreach (var (key, form) in part)
            {
                table[key] = form;
            }
        }

        return table;
    }
}
