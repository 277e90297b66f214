namespace Base;

/// <summary>
/// Raised by <see cref="XBuffer"/> reads when a value, a count field or the bytes a count announces lie beyond
/// the end of the buffer, or when a count is negative. The offset then tells how far the read got.
/// </summary>
public sealed class XBufferOutOfIndexException : Exception
{
    private const string DefaultMessage = "XBuffer read out of the buffer's range";

    public XBufferOutOfIndexException()
        : base(DefaultMessage)
    {
    }
}
