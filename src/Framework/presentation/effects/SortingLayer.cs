/*
 * Applies one fixed layer and order at creation and again at start, so sorting values set in
 * between are overwritten.
 */
using Engine;

/// <summary>Puts the renderer on the "Floor" sorting layer at order 100.</summary>
[TemplateComponent("SortingLayer")]
public sealed class SortingLayer : Component, ITemplateFields
{
    bool ITemplateFields.ReadField(string name, in TemplateValue value) => TemplateFieldSetter.Set(this, name, value);

    public const int Order = 100;

    public Renderer? renderer;

    protected override void OnCreated() => Apply();

    protected override void OnStarted() => Apply();

    private void Apply()
    {
        // A renderer that is already assigned wins over the lookup; one missing at creation is
        // looked for again at start.
        renderer ??= GetComponent<Renderer>();
        if (renderer != null)
        {
            renderer.SortingLayerName = SortingLayers.Floor;
            renderer.SortingOrder = Order;
        }
    }
}
