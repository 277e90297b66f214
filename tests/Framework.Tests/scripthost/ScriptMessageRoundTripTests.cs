using System.Net;
using Base.Net;
using DemoServices;
using Engine.Interpreter;
using Framework.Tests.Net;

namespace Framework.Tests.ScriptHost;

public sealed class ScriptMessageRoundTripTests : IAsyncLifetime
{
    private readonly FrameworkSession session = FrameworkSession.Start();
    private readonly ScriptDomain domain = ScriptHostDomain.Create();
    private GameServer server = null!;

    public Task InitializeAsync()
    {
        NetBufferPool.Init();
        server = GameServer.Start(IPAddress.Loopback);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        domain.Dispose();
        session.Dispose();
    }

    [Fact]
    public async Task A_script_message_goes_to_the_demo_server_and_its_answer_reads_into_a_script_message()
    {
        var frames = new System.Collections.Concurrent.BlockingCollection<ClientFrame>();
        server.FrameReceived += frames.Add;
        var handle = MessageHandle.GetInstance(31);
        domain.Call("Channel", "Install", handle);
        var channel = new ChannelRecorder(handle, DemoMessageIds.EchoReply);
        handle.BeginConnect("127.0.0.1", server.Port);
        Assert.True(await channel.PumpUntil(() => channel.Seen.Count == 1));

        domain.Call("Channel", "SendEcho", handle, "你好 script");
        Assert.True(frames.TryTake(out var frame, ChannelRecorder.Bound));
        Assert.Equal(DemoMessageIds.Echo, frame.MsgId);
        Assert.Equal(20 + 2 + 13, frame.Length);

        Assert.True(await channel.PumpUntil(() => channel.Seen.Count == 2), string.Join("\n", session.Engine.Log.Select(l => l.Text)));
        var reply = Assert.IsType<ILBaseMessageAdapter.Adaptor>(channel.Seen[1].Msg);
        Assert.Equal("HostScripts.EchoReply", reply.instance.Type.FullName);
        Assert.Equal("你好 script", reply.instance.GetField("Text"));
        Assert.Equal(DemoMessageIds.EchoReply, reply.GetMsgId());
    }
}
