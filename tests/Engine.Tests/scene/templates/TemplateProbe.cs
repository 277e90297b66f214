using System.Numerics;

namespace Engine.Tests.Scenes.Templates;

public enum Mood
{
    Calm,
    Angry,
}

/// <summary>A component with one field of every kind, recording what it read and when its callbacks ran.</summary>
[TemplateComponent("Probe")]
public sealed class TemplateProbe : Component, ITemplateFields
{
    public int Count;
    public float Speed;
    public bool Flag;
    public string Title = string.Empty;
    public Color Tint;
    public Vector2 Size;
    public Vector3 Offset;
    public Quaternion Turn;
    public Mood Mood;
    public TextAsset? Text;
    public SceneObject? Target;
    public TemplateProbe? Buddy;
    public float[] Weights = [];
    public SceneObject?[] Targets = [];
    public bool TargetKnownAtCreation;
    public Vector3 PositionAtCreation;
    public readonly List<string> Calls = new();

    public bool ReadField(string name, in TemplateValue value)
    {
        switch (name)
        {
            case "count": Count = value.AsInt; return true;
            case "speed": Speed = value.AsFloat; return true;
            case "flag": Flag = value.AsBool; return true;
            case "title": Title = value.AsText; return true;
            case "tint": Tint = value.AsColor; return true;
            case "size": Size = value.AsVector2; return true;
            case "offset": Offset = value.AsVector3; return true;
            case "turn": Turn = value.AsQuaternion; return true;
            case "mood": Mood = value.AsEnum<Mood>(); return true;
            case "text": Text = value.AsAsset<TextAsset>(); return true;
            case "target": Target = value.AsObject; return true;
            case "buddy": Buddy = value.AsComponent<TemplateProbe>(); return true;
            case "weights": Weights = value.AsFloatArray(); return true;
            case "targets":
                var items = value.AsArray;
                Targets = new SceneObject?[items.Length];
                for (var i = 0; i < items.Length; i++)
                {
                    Targets[i] = items[i].AsObject;
                }

                return true;
            default: return false;
        }
    }

    protected internal override void OnCreated()
    {
        Calls.Add("created");
        TargetKnownAtCreation = Target is not null;
        PositionAtCreation = Transform.Position;
    }

    protected internal override void OnEnabled() => Calls.Add("enabled");

    protected internal override void OnStarted() => Calls.Add("started");
}
