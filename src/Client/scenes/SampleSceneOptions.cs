namespace Client;

/// <summary>What the sample scene shows: each part can be left out, so its effect on the picture can be seen.</summary>
public sealed record SampleSceneOptions
{
    /// <summary>The holder's lightmap on the floor.</summary>
    public bool Lightmap { get; init; } = true;

    /// <summary>The holder's linear fog.</summary>
    public bool Fog { get; init; } = true;

    /// <summary>The object effects: rim fade, dissolve, spin and shadow copy.</summary>
    public bool ObjectEffects { get; init; } = true;

    /// <summary>The built-in bloom.</summary>
    public bool Bloom { get; init; } = true;

    /// <summary>A custom post effect by menu name ("Extend/RadialBlur", ...), or null for none.</summary>
    public string? PostEffect { get; init; }

    /// <summary>Plain copy image effects chained after the post effects (a picture that flips shows upside down).</summary>
    public int CopyEffects { get; init; }

    /// <summary>The skill show: a battle stage with a sequence of camera shots, animation, sound, bloom, a node switch and a path move, behind a circle wipe.</summary>
    public bool SkillShow { get; init; }
}
