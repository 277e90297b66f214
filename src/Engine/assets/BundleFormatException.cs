namespace Engine;

/// <summary>Raised by the bundle and asset readers for bytes that are not sound; the loaders catch it and log, tools report it.</summary>
public sealed class BundleFormatException : Exception
{
    internal BundleFormatException(string message)
        : base(message)
    {
    }
}
