namespace Engine;

/// <summary>A font the UI draws text with, known by its name.</summary>
public sealed class UiFont(string name)
{
    /// <summary>The font's name.</summary>
    public string Name { get; } = name;
}
