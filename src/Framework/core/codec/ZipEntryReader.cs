namespace Base;

/// <summary>
/// Reads an unpacked ZIP entry to its end without trusting its headers: the buffer is never larger than what the
/// entry's compressed bytes can really inflate to, grows only as bytes arrive when no size is declared, and the
/// reading stops one byte past the declared size. Stateless; any thread.
/// </summary>
internal static class ZipEntryReader
{
    /// <summary>The most bytes deflate can make of one compressed byte (a 258-byte match in two bits, and more).</summary>
    internal const int MaxDeflateRatio = 1032;

    /// <summary>The first buffer for an entry of unknown size; it doubles as bytes arrive.</summary>
    internal const int FirstChunk = 64 * 1024;

    /// <summary>
    /// Reads <paramref name="input"/> to its end into a buffer from <paramref name="alloc"/> (earlier, outgrown ones
    /// go to <paramref name="free"/>) and returns it with the bytes read in <paramref name="length"/>; the buffer may
    /// be longer. <paramref name="declared"/> is the entry's size (−1 for unknown, else at most <paramref name="max"/>),
    /// <paramref name="compressed"/> the compressed bytes it comes from, <paramref name="stored"/> true when they are
    /// not deflated.
    /// </summary>
    /// <exception cref="InvalidDataException">More bytes than declared, than <paramref name="max"/>, or than the
    /// compressed bytes can hold; or fewer than declared.</exception>
    internal static byte[] ReadAll(Stream input, long declared, long compressed, bool stored, int max, Func<int, byte[]> alloc, Action<byte[]>? free, out int length)
    {
        var limit = declared >= 0 ? Math.Min(declared, max) : max;
        var bound = Math.Max(0, compressed) * (stored ? 1 : MaxDeflateRatio);
        var cap = (int)Math.Min(limit, bound);
        var buffer = cap == 0 ? [] : alloc(declared >= 0 ? cap : Math.Min(cap, FirstChunk));
        var filled = 0;
        try
        {
            while (true)
            {
                var room = Math.Min(buffer.Length, cap);
                if (filled == room)
                {
                    if (filled == cap)
                    {
                        if (input.ReadByte() < 0)
                        {
                            break;
                        }

                        throw new InvalidDataException(cap == declared
                            ? "the entry is longer than its declared size " + declared
                            : cap == max
                                ? "the entry holds more than " + max + " bytes"
                                : "the entry inflates past what its " + compressed + " compressed bytes can hold");
                    }

                    var grown = alloc((int)Math.Min((long)buffer.Length * 2, cap));
                    buffer.AsSpan(0, filled).CopyTo(grown);
                    free?.Invoke(buffer);
                    buffer = grown;
                    continue;
                }

                var n = input.Read(buffer, filled, room - filled);
                if (n <= 0)
                {
                    break;
                }

                filled += n;
            }
        }
        catch
        {
            free?.Invoke(buffer);
            throw;
        }

        if (declared >= 0 && filled != declared)
        {
            free?.Invoke(buffer);
            throw new InvalidDataException("the entry declares " + declared + " bytes but holds " + filled);
        }

        length = filled;
        return buffer;
    }
}
