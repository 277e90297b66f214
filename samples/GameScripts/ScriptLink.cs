using System.Collections.Generic;
using System.Threading.Tasks;
using Base;
using Base.Net;
using Engine;

namespace GameScripts;

/// <summary>
/// A script component, added through the redirected add-component: it opens its own message channel to the game
/// server, asks the scripts' question once connected and shows the answer; every frame it pumps the channel and
/// completes the frames awaited through <see cref="NextFrame"/>.
/// </summary>
public class ScriptLink : Component
{
    /// <summary>The scripts' message channel (the lobby's own is 1).</summary>
    public const int ChannelId = 2;

    public LobbyBoard Board;

    /// <summary>True when the redirected get-component found this component.</summary>
    public bool Found;

    /// <summary>How many times the creation callback ran.</summary>
    public int Created;

    private readonly EventDispatcher events = new EventDispatcher();
    private readonly List<TaskCompletionSource<int>> waiting = new List<TaskCompletionSource<int>>();
    private readonly List<int> values = new List<int>();
    private MessageHandle channel;

    /// <summary>A task that completes with the value on the next frame.</summary>
    public Task<int> NextFrame(int value)
    {
        var source = new TaskCompletionSource<int>();
        waiting.Add(source);
        values.Add(value);
        return source.Task;
    }

    /// <summary>Opens the channel; the question goes out once it is connected.</summary>
    public void Connect(string ip, int port)
    {
        channel = MessageHandle.GetInstance(ChannelId);
        channel.SetThreadMsgCreator(Create);
        events.addListener(MessageHandle.ConnectSucceedEvt, OnConnected);
        events.addListener(ScriptMessageIds.Answer, OnAnswer);
        Board.Show(BoardLine.Message, "message: connecting");
        channel.BeginConnect(ip, port);
    }

    protected override void OnCreated() => Created++;

    protected override void OnStarted() =>
        Board.Show(BoardLine.Component, "component: created " + Created + "x, started, " + (Found ? "found" : "not found"));

    protected override void OnFrame()
    {
        channel?.Update(events, MessageHandle.DISPATCH_MAX_TIME);
        if (waiting.Count == 0)
        {
            return;
        }

        var due = waiting.ToArray();
        var dueValues = values.ToArray();
        waiting.Clear();
        values.Clear();
        for (var i = 0; i < due.Length; i++)
        {
            due[i].SetResult(dueValues[i]);
        }
    }

    protected override void OnDestroyed() => channel?.CloseSocket(false);

    private static BaseMessage Create(int msgId) => msgId == ScriptMessageIds.Answer ? new ScriptAnswer() : null;

    private void OnConnected(Event e)
    {
        if ((int)e.Data != (int)NetCode.Success)
        {
            Board.Show(BoardLine.Message, "message: no connection (" + e.Data + ")");
            return;
        }

        channel.Send(new ScriptQuestion { Text = "hello", Number = 21 });
        Board.Show(BoardLine.Message, "message: " + ScriptMessageIds.Question + " sent");
    }

    private void OnAnswer()
    {
        if (channel.GetCurMsg()?.msg is ScriptAnswer answer)
        {
            Board.Show(BoardLine.Message, "message: " + answer.GetMsgId() + " \"" + answer.Text + "\" " + answer.Number);
        }
    }
}
