/*
 * Supplies the package, resources and panels that the UI tests work on. The constructor parses the
 * JSON and files the result in Resources beside a texture; Add then registers the package with
 * Load as its source, and Show builds one of its components on a new panel. A session must be
 * running before Add, and Add must come before Show, because the panel looks its component up by
 * package name.
 */
using System.Text;

namespace Engine.Tests.Ui;

/// <summary>A small package with one object of every kind, and a loader that serves it and records what it was asked.</summary>
internal sealed class UiFixture
{
    /// <summary>
    /// Tests press and compare fixed coordinates taken from these sizes, so moving an object here
    /// breaks them. For example, okBtn covers x 300 to 390 and y 250 to 290, which makes (345, 270)
    /// its centre. Child order matters as well: bg comes first and so lies beneath the rest. The
    /// sub button gives no size and takes the 200 by 30 of Row.
    /// </summary>
    public const string Json = """
        {
          "package": "Test",
          "components": [
            {
              "name": "Window", "kind": "component", "width": 400, "height": 300,
              "controllers": [ { "name": "c1", "pages": [ "one", "two" ] } ],
              "children": [
                { "name": "bg", "kind": "rect", "width": 400, "height": 300, "fill": "#202020", "hAnchor": "stretch", "vAnchor": "stretch" },
                { "name": "caption", "kind": "text", "x": 10, "y": 10, "width": 380, "height": 30, "text": "Hello", "hAnchor": "stretch" },
                { "name": "okBtn", "kind": "button", "x": 300, "y": 250, "width": 90, "height": 40, "title": "OK", "color": "#3060C0", "hAnchor": "right", "vAnchor": "bottom" },
                { "name": "centre", "kind": "rect", "x": 180, "y": 140, "width": 40, "height": 20, "fill": "#FF0000", "hAnchor": "center", "vAnchor": "middle" },
                { "name": "bar", "kind": "progressBar", "x": 10, "y": 200, "width": 200, "height": 20, "max": 100, "value": 25 },
                { "name": "list", "kind": "list", "x": 10, "y": 50, "width": 200, "height": 100, "item": "Row", "lineGap": 2 },
                { "name": "combo", "kind": "comboBox", "x": 220, "y": 50, "width": 150, "height": 30, "items": [ "a", "b", "c" ], "values": [ "1", "2", "3" ], "selectedIndex": 0 },
                { "name": "slider", "kind": "slider", "x": 220, "y": 100, "width": 100, "height": 20, "min": 0, "max": 10, "wholeNumbers": true },
                { "name": "scroll", "kind": "scrollBar", "x": 380, "y": 50, "width": 10, "height": 100, "displayPerc": 0.5 },
                { "name": "nameField", "kind": "input", "x": 220, "y": 140, "width": 150, "height": 30, "maxLength": 5 },
                { "name": "icon", "kind": "loader", "x": 220, "y": 180, "width": 64, "height": 32, "fill": "scale", "align": "center", "vAlign": "middle" },
                { "name": "pic", "kind": "image", "x": 300, "y": 180, "width": 32, "height": 32, "src": "star" },
                { "name": "pageTwo", "kind": "text", "x": 10, "y": 230, "width": 100, "height": 20, "text": "two", "controller": "c1", "pages": [ 1 ] },
                { "name": "check", "kind": "button", "x": 120, "y": 230, "width": 40, "height": 20, "mode": "check" },
                { "name": "sub", "kind": "button", "ref": "Row", "x": 0, "y": 270, "title": "sub title" }
              ]
            },
            {
              "name": "Row", "kind": "button", "width": 200, "height": 30, "color": "#404040",
              "children": [
                { "name": "title", "kind": "text", "width": 160, "height": 30, "vAlign": "middle" },
                { "name": "selectBtn", "kind": "button", "x": 170, "y": 5, "width": 20, "height": 20, "mode": "radio" }
              ]
            },
            { "name": "Small", "kind": "component", "width": 50, "height": 50, "opaque": true }
          ]
        }
        """;

    public List<(string Name, string Extension, Type Type)> Asked { get; } = new();

    /// <summary>
    /// Keyed by name alone; Load ignores the extension and type when it looks here. Tests can add
    /// or replace entries.
    /// </summary>
    public Dictionary<string, object> Resources { get; } = new();

    /// <summary>
    /// Handed out by Load with whatever it returns, even when that is null.
    /// </summary>
    public UiDestroyMethod Destroy { get; set; } = UiDestroyMethod.None;

    public UiFixture()
    {
        // The key must equal the name given to AddPackage, since the description is fetched
        // through Load like any other resource.
        Resources["Test"] = UiPackageAsset.Parse(Encoding.UTF8.GetBytes(Json));
        Resources["star"] = new Texture(8, 4, "star");
    }

    /// <summary>Adds the package to the running host through <see cref="Load"/>.</summary>
    public UiPackage Add() => UiPackage.AddPackage("Test", Load) ?? throw new InvalidOperationException("package not added");

    public object? Load(string name, string extension, Type type, out UiDestroyMethod destroyMethod)
    {
        // Noted before the lookup, so requests for unknown names are listed too.
        Asked.Add((name, extension, type));
        destroyMethod = Destroy;
        return Resources.TryGetValue(name, out var r) ? r : null;
    }

    /// <summary>Shows "Window" on a panel of its own, not fitted, with a sorting order; returns the panel.</summary>
    public static UiPanel Show(string component = "Window", int order = 0, UiFitScreen fit = UiFitScreen.None, string objectName = "panel")
    {
        var o = new SceneObject(objectName);
        var panel = o.AddComponent<UiPanel>();
        panel.PackageName = "Test";
        panel.ComponentName = component;
        panel.FitScreen = fit;
        panel.SortingOrder = order;
        // Comes last because it builds from the names set above. For an unknown component it
        // leaves the panel's Ui null instead of throwing.
        panel.CreateUi();
        return panel;
    }
}
