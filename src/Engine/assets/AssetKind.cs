namespace Engine;

/// <summary>
/// The kinds of asset a bundle can hold. The numbers are the kind codes of the bundle file format and never
/// change; a kind without a reader in this build is listed by a bundle but loads as nothing.
/// </summary>
public enum AssetKind : byte
{
    /// <summary>No kind: a lookup by name only.</summary>
    None = 0,
    TextAsset = 1,
    Texture = 2,
    Sprite = 3,
    Template = 4,
    AudioClip = 5,
    Material = 6,
    AnimationSet = 7,
    Timeline = 8,
    UiPackage = 9,
    Mesh = 10,
}
