namespace Engine;

/// <summary>The node read for an absent member or element: empty text, no members, no changes.</summary>
internal sealed class JsonDocMissing : JsonDoc
{
    internal static readonly JsonDocMissing Instance = new();

    private JsonDocMissing()
    {
    }

    public override JsonDocKind Kind => JsonDocKind.Missing;

    internal override JsonDoc CloneAt(int depth) => this;
}
