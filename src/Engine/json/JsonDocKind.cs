namespace Engine;

/// <summary>What a <see cref="JsonDoc"/> node is.</summary>
public enum JsonDocKind
{
    /// <summary>The stand-in for a member or element that is not there; reads as empty text.</summary>
    Missing,

    /// <summary>A JSON null; reads as empty text.</summary>
    Null,

    /// <summary>A quoted text value.</summary>
    Text,

    /// <summary>A number, kept as its text.</summary>
    Number,

    /// <summary>A true or false literal, kept as "true" or "false".</summary>
    Bool,

    /// <summary>An object with members in insertion order.</summary>
    Object,

    /// <summary>An array of nodes.</summary>
    Array,
}
