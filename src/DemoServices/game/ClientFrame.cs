namespace DemoServices;

/// <summary>One frame that a client sent, as the game server decoded it.</summary>
/// <param name="SessionId">The connection it came on.</param>
/// <param name="Length">Total frame length, header included.</param>
/// <param name="ClientTime">The client's clock in Unix milliseconds.</param>
/// <param name="Check">The check word as sent.</param>
/// <param name="Order">The order that the check word proved: the protocol's magic number plus the frame's number.</param>
/// <param name="MsgId">The message id.</param>
/// <param name="Body">The body.</param>
public sealed record ClientFrame(int SessionId, int Length, long ClientTime, int Check, int Order, int MsgId, byte[] Body);
