namespace DemoServices;

/// <summary>One path's misbehaviour: what to do, the status, how many bytes go out first, the pause between pieces.</summary>
public sealed record ContentFault(ContentFaultKind Kind, int StatusCode = 0, int Bytes = 0, TimeSpan Pause = default)
{
    /// <summary>Answers 404 Not Found.</summary>
    public static ContentFault NotFound { get; } = new(ContentFaultKind.Status, 404);

    /// <summary>Answers 500 Internal Server Error.</summary>
    public static ContentFault ServerError { get; } = new(ContentFaultKind.Status, 500);

    /// <summary>Sends the head and <paramref name="bytes"/> body bytes, then stalls.</summary>
    public static ContentFault Stall(int bytes = 0) => new(ContentFaultKind.Stall, Bytes: bytes);

    /// <summary>Declares the full length and closes after <paramref name="bytes"/> body bytes.</summary>
    public static ContentFault CutBody(int bytes) => new(ContentFaultKind.CutBody, Bytes: bytes);

    /// <summary>Sends pieces of <paramref name="pieceBytes"/> with <paramref name="pause"/> between them.</summary>
    public static ContentFault SlowBody(int pieceBytes, TimeSpan pause) => new(ContentFaultKind.SlowBody, Bytes: pieceBytes, Pause: pause);
}
