using System.Runtime.InteropServices;

namespace Base.Net;

/// <summary>
/// A lock object as long as two cache lines, so that the lock word in its header never shares a line with another
/// object that other threads write (a neighbouring lock, a queue's counters). Locks made one after another would
/// otherwise sit side by side, and every take of one would move the line from under the threads of the others.
/// </summary>
internal sealed class PaddedLock
{
#pragma warning disable CS0169 // Never read: it only keeps the following objects off this one's lines.
    private Fill fill;
#pragma warning restore CS0169

    [StructLayout(LayoutKind.Explicit, Size = 120)]
    private struct Fill
    {
    }
}
