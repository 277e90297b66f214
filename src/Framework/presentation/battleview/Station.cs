using Engine;

/// <summary>The formation points of one battle stage: ordered nodes for the assisting, friendly and enemy sides.</summary>
[TemplateComponent("Station")]
public sealed class Station : Component, ITemplateFields
{
    bool ITemplateFields.ReadField(string name, in TemplateValue value) => TemplateFieldSetter.Set(this, name, value);

    public List<Transform> assistStationList = new();
    public List<Transform> friendStationList = new();
    public List<Transform> enemeyStationList = new();
}
