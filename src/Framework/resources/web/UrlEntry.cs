namespace Base;

/// <summary>An address with a weight, for the game assembly; nothing in the framework makes or reads one.</summary>
public sealed class UrlEntry
{
    public string url = string.Empty;

    public int random;
}
