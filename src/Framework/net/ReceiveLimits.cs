namespace Base.Net;

/// <summary>
/// How much a channel may hold of what it received and has not yet dispatched: records (decoded, or waiting to be
/// handed over) and bytes (raw bytes not yet decoded and the bodies of the records). Past either cap the channel's
/// socket stops reading, so TCP's flow control slows the server down; it reads again once dispatch has brought both
/// to their resume marks. Nothing is dropped. What one read brings may pass a cap: at most one read's worth of
/// records (8 KiB of frames), and the bodies they unpack to (at most one frame's 16 MiB).
/// </summary>
public sealed class ReceiveLimits
{
    /// <summary>The default of <see cref="MaxRecords"/>.</summary>
    public const int DefaultMaxRecords = 65536;

    /// <summary>The default of <see cref="MaxBytes"/> (64 MiB).</summary>
    public const long DefaultMaxBytes = 64L << 20;

    /// <summary>The records past which reading stops; reading goes on again at half as many.</summary>
    public int MaxRecords { get; init; } = DefaultMaxRecords;

    /// <summary>The bytes past which reading stops; reading goes on again at half as many.</summary>
    public long MaxBytes { get; init; } = DefaultMaxBytes;

    /// <summary>The records at or below which a stopped socket reads again.</summary>
    public int ResumeRecords => MaxRecords / 2;

    /// <summary>The bytes at or below which a stopped socket reads again.</summary>
    public long ResumeBytes => MaxBytes / 2;
}
