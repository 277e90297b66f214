/*
 * Checks messages sent by object name and operation name, which are queued by Send and delivered
 * in the next step. The tests send, step the session, then look at what the receivers recorded and
 * at the logged warnings or errors. The receiver classes differ in how they declare OnMessage:
 * public, private, inherited, throwing, with another parameter type, or not at all.
 */
using Engine;

namespace Engine.Tests.Scenes;

public sealed class SceneMessagesTests : IDisposable
{
    private readonly HeadlessSession session = HeadlessSession.Start();

    public void Dispose() => session.Dispose();

    [Fact]
    public void A_message_from_another_thread_arrives_next_frame_on_the_main_thread_on_every_component_with_the_operation()
    {
        var target = new SceneObject("Receiver");
        var publicOne = target.AddComponent<PublicReceiver>();
        var privateOne = target.AddComponent<PrivateReceiver>();
        var inherited = target.AddComponent<DerivedReceiver>();
        var disabled = target.AddComponent<PublicReceiver>();
        // A disabled component must still receive; only an inactive object is out of reach.
        disabled.IsEnabled = false;
        target.AddComponent<Bystander>();
        new SceneObject("Other").AddComponent<PublicReceiver>();
        // The test thread steps the session, so it is the thread on which delivery must happen.
        var mainThread = Environment.CurrentManagedThreadId;

        // Sends from a pool thread. The time limit turns a hanging Send into a failed assertion,
        // and the empty list afterwards shows that Send does not deliver by itself.
        Assert.True(Task.Run(() => SceneMessages.Send("Receiver", "OnMessage", "hello")).Wait(TimeSpan.FromSeconds(10)));
        Assert.Empty(publicOne.Received);

        session.Step();

        foreach (var receiver in new Receiver[] { publicOne, privateOne, inherited, disabled })
        {
            Assert.Equal(new (string?, int)[] { ("hello", mainThread) }, receiver.Received);
        }

        // The Bystander has no such operation, but one receiving component is enough to avoid the
        // warning.
        Assert.Empty(session.Logged(LogKind.Warning));
        session.Step();
        // A second step must not deliver the same message again.
        Assert.Single(publicOne.Received);
    }

    /// <summary>
    /// Each row holds the situation, the object to address and the end of the expected warning. The
    /// situation also serves as the message text.
    /// </summary>
    public static TheoryData<string, string, string> Undelivered => new()
    {
        { "no object", "Nobody", "no active object named \"Nobody\"" },
        { "inactive object", "Sleeping", "no active object named \"Sleeping\"" },
        { "no operation", "Plain", "no component of \"Plain\" has OnMessage(string)" },
        { "operation with another parameter", "Numbers", "no component of \"Numbers\" has OnMessage(string)" },
    };

    [Theory]
    [MemberData(nameof(Undelivered))]
    public void An_undeliverable_message_is_a_clear_warning(string situation, string objectName, string warning)
    {
        new SceneObject("Plain").AddComponent<Bystander>();
        new SceneObject("Numbers").AddComponent<NumberReceiver>();
        var sleeping = new SceneObject("Sleeping");
        var asleep = sleeping.AddComponent<PublicReceiver>();
        // The component has the operation, so only the inactive object can be the reason for the
        // warning.
        sleeping.SetActive(false);

        SceneMessages.Send(objectName, "OnMessage", situation);
        session.Step();

        var line = Assert.Single(session.Logged(LogKind.Warning));
        Assert.Equal("message OnMessage not delivered: " + warning, line);
        Assert.Empty(asleep.Received);
    }

    [Fact]
    public void An_operation_that_throws_is_logged_and_the_others_still_receive()
    {
        var target = new SceneObject("Receiver");
        target.AddComponent<ThrowingReceiver>();
        var after = target.AddComponent<PublicReceiver>();

        SceneMessages.Send("Receiver", "OnMessage", "x");
        // A null text is a message of its own and must arrive as null, not be dropped.
        SceneMessages.Send("Receiver", "OnMessage", null);
        session.Step();

        // The throwing component was added first, so this list fills only if its exception stops
        // neither the other component nor the second message.
        Assert.Equal(new[] { "x", null }, after.Received.Select(r => r.Text));
        Assert.Equal(2, session.Logged(LogKind.Error).Count(l => l.Contains("receiver failed", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Stores the thread along with the text, so a test can tell where delivery happened.
    /// </summary>
    private abstract class Receiver : Component
    {
        public List<(string? Text, int Thread)> Received { get; } = new();

        protected void Record(string? text) => Received.Add((text, Environment.CurrentManagedThreadId));
    }

    private class PublicReceiver : Receiver
    {
        public void OnMessage(string? text) => Record(text);
    }

    private sealed class PrivateReceiver : Receiver
    {
        private void OnMessage(string? text) => Record(text);
    }

    /// <summary>
    /// Declares nothing itself, so the operation must be found on the base class.
    /// </summary>
    private sealed class DerivedReceiver : PublicReceiver
    {
    }

    private sealed class ThrowingReceiver : Component
    {
        public void OnMessage(string? text) => throw new InvalidOperationException("receiver failed");
    }

    private sealed class NumberReceiver : Component
    {
        /// <summary>
        /// The name fits but the parameter is an int, so this counts as having no matching
        /// operation.
        /// </summary>
        public void OnMessage(int value)
        {
        }
    }

    private sealed class Bystander : Component
    {
    }
}
