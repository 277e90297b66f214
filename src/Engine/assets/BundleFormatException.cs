namespace Engine;

/// <summary>Raised inside the bundle reader for bytes that are not a sound bundle; the loaders catch it and log.</summary>
internal sealed class BundleFormatException : Exception
{
    internal BundleFormatException(string message)
        : base(message)
    {
    }
}
