using System.Diagnostics;
using Base;
using Base.Net;

namespace DemoServices;

/// <summary>
/// Tries the protocol by hand: opens a <see cref="MessageHandle"/> to a running game server, logs in, sends a
/// heartbeat and prints the server time from both replies. Runs its own frame loop on the calling thread.
/// </summary>
public static class NetProbe
{
    /// <summary>The channel id the probe uses when none is given.</summary>
    public const int DefaultChannelId = 9100;

    /// <summary>The account the probe logs in with.</summary>
    public const string Account = "probe";

    private const int FrameMilliseconds = 15;

    private enum Step
    {
        Connecting,
        LoggingIn,
        WaitingForHeartbeat,
        Done,
        Failed,
    }

    /// <summary>
    /// Runs the probe, writing its progress to <paramref name="output"/>; null when the server answered the login
    /// and the heartbeat within <paramref name="timeout"/>, else the reason in one line.
    /// </summary>
    public static async Task<string?> RunAsync(string host, int port, TextWriter output, TimeSpan timeout, int channelId = DefaultChannelId)
    {
        string? failure = null;
        var handle = MessageHandle.GetInstance(channelId);
        handle.SetThreadMsgCreator(static id => id switch
        {
            DemoMessageIds.LoginReply => new LoginReplyMessage(),
            DemoMessageIds.HeartbeatReply => new HeartbeatReplyMessage(),
            _ => null,
        });

        var step = Step.Connecting;
        var events = new EventDispatcher();
        events.addListener(MessageHandle.ConnectSucceedEvt, (Event e) =>
        {
            var code = (NetCode)(int)e.Data!;
            if (code != NetCode.Success)
            {
                failure = "connection to " + host + ":" + port + " failed: " + code + " (" + (int)code + ")";
                step = Step.Failed;
                return;
            }

            output.WriteLine("connected");
            handle.Send(new LoginMessage { Account = Account });
            step = Step.LoggingIn;
        });
        events.addListener(MessageHandle.DisconnectEvt, (Event e) =>
        {
            var code = (NetCode)(int)e.Data!;
            failure = "connection lost: " + code + " (" + (int)code + ")";
            step = Step.Failed;
        });
        events.addListener(DemoMessageIds.LoginReply, () =>
        {
            if (handle.GetCurMsg()?.msg is not LoginReplyMessage reply || reply.Result != 0)
            {
                failure = "login refused";
                step = Step.Failed;
                return;
            }

            output.WriteLine("logged in: session " + reply.SessionId + ", " + reply.Greeting);
            output.WriteLine("server time (login): " + Describe(reply.ServerTime));
            handle.Send(new HeartbeatMessage());
            step = Step.WaitingForHeartbeat;
        });
        events.addListener(DemoMessageIds.HeartbeatReply, () =>
        {
            if (handle.GetCurMsg()?.msg is HeartbeatReplyMessage beat)
            {
                output.WriteLine("server time (heartbeat): " + Describe(beat.ServerTime));
                step = Step.Done;
            }
        });

        output.WriteLine("connecting to " + host + ":" + port);
        handle.BeginConnect(host, port);
        var clock = Stopwatch.StartNew();
        while (step is not (Step.Done or Step.Failed) && clock.Elapsed < timeout)
        {
            handle.Update(events, MessageHandle.DISPATCH_MAX_TIME);
            await Task.Delay(FrameMilliseconds).ConfigureAwait(false);
        }

        if (step is not (Step.Done or Step.Failed))
        {
            failure = "no answer within " + timeout.TotalSeconds + " s (last step: " + step + ")";
        }

        handle.CloseSocket(false);
        return step == Step.Done ? null : failure;
    }

    private static string Describe(long unixMilliseconds) =>
        DateTimeOffset.FromUnixTimeMilliseconds(unixMilliseconds).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss.fff") + " UTC (" + unixMilliseconds + ")";
}
