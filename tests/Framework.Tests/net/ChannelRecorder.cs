using Base;
using Base.Net;

namespace Framework.Tests.Net;

/// <summary>Drives one channel like a frame loop and records every event it dispatches, with the record's body.</summary>
internal sealed class ChannelRecorder
{
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(15);

    public ChannelRecorder(MessageHandle handle, params int[] ids)
    {
        Handle = handle;
        foreach (var id in ids.Append(MessageHandle.ConnectSucceedEvt).Append(MessageHandle.DisconnectEvt).Distinct())
        {
            Events.addListener(id, (Event e) => Record(e));
        }
    }

    public MessageHandle Handle { get; }

    public EventDispatcher Events { get; } = new();

    public List<Dispatched> Seen { get; } = new();

    /// <summary>The data of every event with this id, in order.</summary>
    public List<object?> DataOf(int id) => Seen.Where(s => s.EventId == id).Select(s => s.Data).ToList();

    /// <summary>Updates and lets the channel's actor catch up, until the condition holds or the bound is reached.</summary>
    public async Task<bool> PumpUntil(Func<bool> done, float budget = 1f)
    {
        var deadline = DateTime.UtcNow + Bound;
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }

            Handle.Update(Events, budget);
            await Handle.Drain().WaitAsync(Bound);
            await Task.Yield();
        }

        return true;
    }

    /// <summary>Updates a few more times so anything still on its way would show up.</summary>
    public async Task Settle(int rounds = 5)
    {
        for (var i = 0; i < rounds; i++)
        {
            Handle.Update(Events, 1f);
            await Handle.Drain().WaitAsync(Bound);
            await Handle.socket.Drain().WaitAsync(Bound);
        }
    }

    private void Record(Event e)
    {
        var current = Handle.GetCurMsg();
        Seen.Add(new Dispatched(e.EventId, e.Data, current?.ByteContent is { } body ? body[..current.BodyLength] : null, current?.msg));
    }

    public sealed record Dispatched(int EventId, object? Data, byte[]? Body, BaseMessage? Msg);
}
