using Base;
using Base.Net;
using BenchmarkDotNet.Attributes;

namespace Benchmarks;

/// <summary>
/// 10,000 received records with 100-byte bodies queued and then dispatched by one Update with the standard
/// 0.03 s budget (which must be enough for all of them), against a plain queue whose records go straight to the
/// listener. Both give the bodies and records back to their pools. Each row is the whole batch.
/// </summary>
[MemoryDiagnoser]
public class DispatchBenchmarks
{
    private const int records = 10_000;
    private const int msgId = 1004;
    private const int channelId = 99_002;

    private readonly EventDispatcher events = new();
    private readonly Queue<RMessage> plain = new(records);
    private readonly RMessage[] made = new RMessage[records];
    private readonly byte[][] bodies = new byte[records][];
    private MessageHandle handle = null!;
    private int seen;

    [GlobalSetup]
    public void SetUp()
    {
        NetBufferPool.Init();
        handle = MessageHandle.GetInstance(channelId);
        events.addListener(msgId, OnRecord);

        // Records and bodies are made once: the pools keep only a few of each, and their misses are not dispatch.
        for (var i = 0; i < records; i++)
        {
            made[i] = new RMessage();
            bodies[i] = new byte[128];
        }
    }

    [Benchmark(Baseline = true)]
    public int PlainQueue()
    {
        seen = 0;
        for (var i = 0; i < records; i++)
        {
            plain.Enqueue(Filled(i));
        }

        while (plain.TryDequeue(out var record))
        {
            seen += record.ByteContent![0];
            NetBufferPool.Free(record.ByteContent);
            RMessage.Return(record);
        }

        return seen;
    }

    [Benchmark]
    public int ChannelUpdate()
    {
        seen = 0;
        for (var i = 0; i < records; i++)
        {
            handle.EnqueueForDispatch(Filled(i));
        }

        handle.Update(events, MessageHandle.DISPATCH_MAX_TIME);
        if (handle.DispatchCount != 0)
        {
            throw new InvalidOperationException(handle.DispatchCount + " records were left for the next frame");
        }

        return seen;
    }

    private RMessage Filled(int i)
    {
        var record = made[i];
        record.MsgId = msgId;
        record.ByteContent = bodies[i];
        record.ByteContent[0] = (byte)i;
        record.BodyLength = 100;
        return record;
    }

    private void OnRecord() => seen += handle.GetCurMsg()!.ByteContent![0];
}
