/*
 * Hands question bodies straight to a started demo game server and takes the returned frame apart.
 * Each row of Bodies becomes one ClientFrame, whose announced length is 20 more than the body. The
 * test then checks header, text and number in turn, and a part that cannot be read must come back
 * as an empty text or 0.
 */
using System.Buffers.Binary;
using System.Net;
using DemoServices;

namespace Framework.Tests.DemoServices;

/// <summary>The demo game server's answer to the sample scripts' question, for whole, short and lying bodies.</summary>
public sealed class ScriptAnswerTests
{
    /// <summary>
    /// A text is a 16-bit big-endian count and its bytes. Count 50 with five bytes left gives an
    /// empty text, and the 7 behind it is not doubled either.
    /// </summary>
    public static TheoryData<string, byte[], string, int> Bodies => new()
    {
        { "text and number", [.. ServerFrames.String("hello"), 0, 0, 0, 21], "answered: hello", 42 },
        { "negative number", [.. ServerFrames.String("x"), 0xFF, 0xFF, 0xFF, 0xFF], "answered: x", -2 },
        { "no number", ServerFrames.String("hello"), "answered: hello", 0 },
        { "cut number", [.. ServerFrames.String("hi"), 0, 0], "answered: hi", 0 },
        { "empty body", [], "answered: ", 0 },
        { "count beyond the body", [0, 50, (byte)'a', 0, 0, 0, 7], "answered: ", 0 },
        { "negative count", [0x80, 0, 0, 0, 0, 9], "answered: ", 0 },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public async Task The_answer_carries_the_text_and_twice_the_number(string what, byte[] body, string text, int number)
    {
        await using var server = GameServer.Start(IPAddress.Loopback);
        var frame = server.Answer(null!, new ClientFrame(1, 20 + body.Length, 0, 0, 1, DemoMessageIds.ScriptQuestion, body));

        Assert.NotNull(frame);
        Assert.Equal(frame.Length, BinaryPrimitives.ReadInt32BigEndian(frame));
        Assert.Equal(DemoMessageIds.ScriptAnswer, BinaryPrimitives.ReadInt32BigEndian(frame.AsSpan(4)));
        var answer = frame.AsSpan(ServerFrames.HeaderLength);
        Assert.True(ServerFrames.ReadString(answer, 0) == text, what);
        var count = BinaryPrimitives.ReadInt16BigEndian(answer);
        // For "hello" this is 2 + 5 + 4 = 11 bytes, so stray trailing bytes fail too.
        Assert.Equal(2 + count + 4, answer.Length);
        Assert.Equal(number, BinaryPrimitives.ReadInt32BigEndian(answer[(2 + count)..]));
    }
}
