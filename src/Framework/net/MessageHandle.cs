using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Base.ActorModule;
using Engine;

namespace Base.Net;

/// <summary>
/// One network channel to a game server, reached by an integer id. The game assembly connects, sends typed
/// messages and calls <see cref="Update"/> once per frame on the main thread, which hands received records to an
/// <see cref="EventDispatcher"/> within a time budget. Connection results and losses arrive as the pseudo-messages
/// <see cref="ConnectSucceedEvt"/> and <see cref="DisconnectEvt"/> with their <see cref="NetCode"/> as the event's data.
/// There is no heartbeat and no reconnection: the game assembly decides on those.
/// <para>
/// Threads: sending, decoding, the coder and the receive queue live on the channel's own actor; the socket's
/// callbacks reach it through one ordered inbox; the hand-over queue is shared with the main thread under
/// <c>dispatchLock</c>, and the main thread takes all of it at once into its own dispatch queue. A message's body is written in <see cref="Send"/> on the caller's thread, so the message
/// may be reset or reused as soon as <see cref="Send"/> returns; the actor adds only the header.
/// </para>
/// <para>
/// Back-pressure: what was received and not yet dispatched is counted against <see cref="ReceiveLimits"/>; past a
/// cap the socket stops reading until <see cref="Update"/> has dispatched enough, so a server that sends faster than
/// the game dispatches is slowed by TCP's own flow control. Nothing is dropped and no event is added.
/// </para>
/// </summary>
public sealed class MessageHandle
{
    /// <summary>The dispatch budget, in seconds, for callers to pass to <see cref="Update"/>.</summary>
    public const float DISPATCH_MAX_TIME = 0.03f;

    /// <summary>Pseudo-message queued after every connection attempt, with the attempt's code.</summary>
    public const int ConnectSucceedEvt = 101;

    /// <summary>Pseudo-message queued once when a connection is lost, with the loss's code.</summary>
    public const int DisconnectEvt = 102;

    internal const int ConnectTimeOutMilliseconds = 5000;
    internal const int SendBufferGuess = 512;
    internal const string EncodeFailedFormat = "消息编码失败>{0}\n{1}";
    internal const string NoMessageText = "发送的消息为空";

    private const int InitialBatchSize = 4096;
    private const int InboxItemsPerTurn = 256;

    private static readonly object BoxedZero = 0;
    private static readonly object[] BoxedCodes = MakeBoxes();
    private static Dictionary<int, MessageHandle> instanceMap = new();
    private static TimeProvider clock = TimeProvider.System;

    // Counted from the engine's start-up, as the engine's real time is, not from the first use of a channel.
    private static long clockStart = clock.GetTimestamp() - (long)(GameTime.RealTimeAsDouble * clock.TimestampFrequency);

    private readonly Actor actor = new();
    private readonly MessageCoder coder = new();
    private readonly PaddedLock dispatchLock = new();
    private Queue<RMessage> handedOver = new();
    private Queue<RMessage> dispatching = new();
    private volatile bool anyHandedOver;
    private readonly List<int> ignoreCodeList = new();
    private readonly ReceivePressure pressure = new();
    private readonly RecordReturns returns = new();

    private readonly PaddedLock inboxLock = new();
    private readonly Queue<Inbound> inbox = new();
    private readonly RepeatableWork drainInboxWork;
    private bool inboxPosted;

    private readonly PaddedLock sendLock = new();
    private readonly RepeatableWork drainSendsWork;
    private readonly Action<bool> batchWritten;
    private byte[] pendingSends = new byte[InitialBatchSize];
    private byte[]? spareSends = new byte[InitialBatchSize];
    private byte[]? inFlight;
    private int pendingLength;
    private bool sendsPosted;

    private readonly RepeatableWork handOverWork;
    private int handOverPosted;
    private int recordsWaiting;

    private Queue<RMessage> msgQueue = new();
    private bool lossReported;
    private CallerSide callerSide;

    private MessageHandle()
    {
        // Each kind of item is posted again and again, and at most one of each waits at a time: one item object apiece.
        drainInboxWork = new RepeatableWork(drainInbox);
        drainSendsWork = new RepeatableWork(drainSends);
        batchWritten = onBatchWritten;
        handOverWork = new RepeatableWork(handOver);
        socket.Pressure = pressure;
    }

    /// <summary>Real seconds since start-up at which the last record was dispatched.</summary>
    public float HandMsgTime
    {
        get => callerSide.HandMsgTime;
        set => callerSide.HandMsgTime = value;
    }

    /// <summary>Records dispatched whose id is not in the ignore list.</summary>
    public int ResCode
    {
        get => callerSide.ResCode;
        set => callerSide.ResCode = value;
    }

    /// <summary>
    /// The caps on what the channel holds of received data not yet dispatched, by records and by bytes; past either
    /// the socket stops reading until dispatch brings both to half. Any thread; applies from the next count.
    /// </summary>
    public ReceiveLimits ReceiveLimits
    {
        get => pressure.Limits;
        set => pressure.Limits = value;
    }

    /// <summary>What the channel holds now of received data, for tests.</summary>
    internal ReceivePressure Pressure => pressure;

    /// <summary>The channel's socket.</summary>
    internal AsyncTCPSocket socket { get; } = new();

    /// <summary>The channel's coder, used on its actor only.</summary>
    internal MessageCoder Coder => coder;

    /// <summary>The time-out of every item posted to the channel's actor, in milliseconds.</summary>
    internal int ItemTimeOut { get; set; } = Actor.TIME_OUT;

    /// <summary>The connection time-out passed to the socket, in milliseconds.</summary>
    internal int ConnectTimeOut { get; set; } = ConnectTimeOutMilliseconds;

    /// <summary>Records waiting for dispatch. Main thread.</summary>
    internal int DispatchCount
    {
        get
        {
            lock (dispatchLock)
            {
                return dispatching.Count + handedOver.Count;
            }
        }
    }

    /// <summary>The clock of <see cref="Update"/>'s budget and of <see cref="HandMsgTime"/>; start-up is when it was set.</summary>
    internal static TimeProvider Clock
    {
        get => clock;
        set
        {
            clock = value;
            clockStart = value.GetTimestamp();
        }
    }

    /// <summary>Real seconds since start-up on <see cref="Clock"/>.</summary>
    internal static double RealTimeSinceStartup => clock.GetElapsedTime(clockStart).TotalSeconds;

    /// <summary>The channel of <paramref name="id"/>, made on first use. Main thread.</summary>
    public static MessageHandle GetInstance(int id)
    {
        if (!instanceMap.TryGetValue(id, out var handle) || handle is null)
        {
            handle = new MessageHandle();
            instanceMap[id] = handle;
        }

        return handle;
    }

    /// <summary>Installs the factory from message id to typed message; it is called on the channel's actor.</summary>
    public void SetThreadMsgCreator(Func<int, BaseMessage?>? creator) => coder.MsgFactory = creator;

    /// <summary>
    /// Connects to <paramref name="host"/> (which may end in "&amp;&amp;ipv6") and <paramref name="port"/>, closing an
    /// earlier connection first. The result arrives as event 101. Main thread.
    /// </summary>
    public void BeginConnect(string host, int port)
    {
        NetBufferPool.Init();
        socket.Connect(host, port, ConnectCallback, DisconnectCallback, ReceiveCallback, ConnectTimeOut);
    }

    /// <summary>
    /// Writes the message's body now, on the caller's thread, and queues the frame; returns at once. Frames go out
    /// in the order of <see cref="Send"/>. Sent while not connected, the frame is dropped (logged by the socket).
    /// </summary>
    public void Send(BaseMessage? message)
    {
        if (message is null)
        {
            EngineLog.Error(NoMessageText);
            return;
        }

        const int head = MessageCoder.EncodeHeadLength;

        // The first try writes into the channel's own pooled buffer, kept between sends and zero-filled again after
        // each; a send from a second thread at the same time, or one from inside a Write, takes one from the pool.
        var buffer = Interlocked.Exchange(ref callerSide.SpareBody, null) ?? NetBufferPool.Alloc(SendBufferGuess)!;
        int msgId = 0, size = 0;
        try
        {
            msgId = message.GetMsgId();
            size = message.Write(buffer, head);
            if (size > buffer.Length)
            {
                giveBackBody(buffer, buffer.Length);
                buffer = NetBufferPool.Alloc(size)!;
                size = message.Write(buffer, head);
            }

            if (size < head || size > buffer.Length)
            {
                throw new InvalidOperationException("Write gave the size " + size + " for a buffer of " + buffer.Length + " bytes");
            }
        }
        catch (Exception ex)
        {
            giveBackBody(buffer, buffer.Length);
            EngineLog.Error(string.Format(EncodeFailedFormat, msgId, ex));
            return;
        }

        bool post;
        lock (sendLock)
        {
            reserveSends(pendingLength + size);
            var frame = pendingSends.AsSpan(pendingLength, size);
            buffer.AsSpan(head, size - head).CopyTo(frame[head..]);
            BinaryPrimitives.WriteInt32BigEndian(frame, size);
            BinaryPrimitives.WriteInt32BigEndian(frame[16..], msgId);
            pendingLength += size;
            post = !sendsPosted;
            if (post)
            {
                sendsPosted = true;
            }
        }

        giveBackBody(buffer, size);
        if (post)
        {
            actor.Post(drainSendsWork, ItemTimeOut);
        }
    }

    /// <summary>
    /// Keeps a body buffer of the first guess's size as the channel's own, zero-filled over the <paramref name="used"/>
    /// bytes that a Write may have touched, when the channel has none; anything else goes back to the pool.
    /// </summary>
    private void giveBackBody(byte[] buffer, int used)
    {
        if (buffer.Length == SendBufferGuess && Volatile.Read(ref callerSide.SpareBody) == null)
        {
            Array.Clear(buffer, 0, Math.Min(used, buffer.Length));
            if (Interlocked.CompareExchange(ref callerSide.SpareBody, buffer, null) == null)
            {
                return;
            }
        }

        NetBufferPool.Free(buffer);
    }

    /// <summary>Closes the connection; no event 102 follows. The flag is not used.</summary>
    public void CloseSocket(bool flag) => socket.Close();

    /// <summary>True when the socket has a client that reports itself connected. Any thread.</summary>
    public bool IsConnected() => socket.IsConnected();

    /// <summary>
    /// The record being dispatched (the head of the dispatch queue), or null when there is none. Valid during the
    /// listener's call only: afterwards its body goes back to the pool and the record is reused. Main thread.
    /// </summary>
    public RMessage? GetCurMsg()
    {
        if (dispatching.Count == 0)
        {
            takeHandedOver();
        }

        return dispatching.Count > 0 ? dispatching.Peek() : null;
    }

    /// <summary>
    /// Main thread, with its own dispatch queue empty: takes every record handed over so far in one hold of the
    /// lock, by swapping the queues; the actor goes on filling the emptied one.
    /// </summary>
    private void takeHandedOver()
    {
        if (!anyHandedOver)
        {
            return;
        }

        lock (dispatchLock)
        {
            (dispatching, handedOver) = (handedOver, dispatching);
            anyHandedOver = false;
        }
    }

    /// <summary>
    /// Dispatches waiting records through <paramref name="dispatcher"/> as events (id, return code) while the
    /// budget lasts, at least one for a positive budget and none for a budget of 0 or less, then has the records
    /// decoded since the last call handed over for the next call. Main thread, once per frame.
    /// </summary>
    public void Update(EventDispatcher? dispatcher, float budget)
    {
        if (dispatcher is null)
        {
            return;
        }

        var start = RealTimeSinceStartup;
        var end = start + budget;
        var dispatched = 0;
        long dispatchedBytes = 0;
        if (start < end)
        {
            if (dispatching.Count == 0)
            {
                takeHandedOver();
            }

            try
            {
                while (dispatching.TryPeek(out var record))
                {
                    try
                    {
                        dispatcher.dispatchEvent(new Event(record.MsgId, Box(record.RetCode)));
                    }
                    catch (Exception ex)
                    {
                        EngineLog.Exception(ex);
                    }

                    // The record stays at the head while its listeners run, for GetCurMsg.
                    dispatching.Dequeue();
                    if (dispatching.Count == 0)
                    {
                        takeHandedOver();
                    }

                    dispatched++;
                    dispatchedBytes += record.BodyLength;
                    var now = RealTimeSinceStartup;
                    HandMsgTime = (float)now;
                    if (!ignoreCodeList.Contains(record.MsgId))
                    {
                        ResCode++;
                    }

                    // The body and the record go back to their pools a run at a time, all before Update returns.
                    returns.Add(record);
                    if (now >= end)
                    {
                        break;
                    }
                }
            }
            finally
            {
                returns.Flush();
            }
        }

        if (dispatched > 0)
        {
            pressure.Change(-dispatched, -dispatchedBytes);
        }

        // One hand-over waiting on the actor moves everything decoded by the time it runs; a second adds nothing,
        // and with nothing decoded there is nothing to move: records decoded after this look wait for the next
        // Update, as they would had the hand-over run before them. An idle channel's Update posts nothing.
        if (Volatile.Read(ref recordsWaiting) != 0 && Interlocked.Exchange(ref handOverPosted, 1) == 0)
        {
            actor.Post(handOverWork, ItemTimeOut);
        }
    }

    /// <summary>Sets <see cref="ResCode"/>.</summary>
    public void ResetResCode(int code) => ResCode = code;

    /// <summary>Keeps records of this id from counting towards <see cref="ResCode"/>; adding an id twice keeps one entry.</summary>
    public void AddIgnoreCode(int msgId)
    {
        if (!ignoreCodeList.Contains(msgId))
        {
            ignoreCodeList.Add(msgId);
        }
    }

    /// <summary>Ids in the ignore list, for tests.</summary>
    internal IReadOnlyList<int> IgnoreCodes => ignoreCodeList;

    /// <summary>Waits until every item posted to the channel's actor so far has run, for tests.</summary>
    internal Task<bool> Drain() => actor.SendAsync(static () => { }, ItemTimeOut);

    /// <summary>Feeds a pooled buffer of bytes as if the socket had received them, for tests and benchmarks.</summary>
    internal void InjectReceived(byte[] bytes, int count) => ReceiveCallback(bytes, count);

    /// <summary>Queues a record for dispatch as if it had been handed over, for tests and benchmarks.</summary>
    internal void EnqueueForDispatch(RMessage record)
    {
        lock (dispatchLock)
        {
            handedOver.Enqueue(record);
            anyHandedOver = true;
        }

        pressure.Change(1, record.BodyLength);
    }

    internal static void ResetForTests()
    {
        foreach (var handle in instanceMap.Values)
        {
            handle?.socket.Close();
        }

        instanceMap = new Dictionary<int, MessageHandle>();
        Clock = TimeProvider.System;
        RMessage.ResetForTests();
    }

    private static object Box(int code) => code == 0 ? BoxedZero : (uint)code < (uint)BoxedCodes.Length ? BoxedCodes[code] : code;

    private static object[] MakeBoxes()
    {
        var boxes = new object[(int)NetCode.Closed + 1];
        for (var i = 0; i < boxes.Length; i++)
        {
            boxes[i] = i;
        }

        return boxes;
    }

    private void ConnectCallback(NetCode code) => enqueueInbound(new Inbound(InboundKind.ConnectResult, code, null, 0));

    private void DisconnectCallback(NetCode code) => enqueueInbound(new Inbound(InboundKind.Lost, code, null, 0));

    private void ReceiveCallback(byte[] bytes, int count)
    {
        // Counted before it is queued, so the socket's next turn already sees it.
        pressure.Change(0, count, count);
        enqueueInbound(new Inbound(InboundKind.Received, NetCode.Unknown, bytes, count));
    }

    /// <summary>Keeps the socket's callbacks in their order for the actor; one drain item runs at a time.</summary>
    private void enqueueInbound(in Inbound item)
    {
        bool post;
        lock (inboxLock)
        {
            inbox.Enqueue(item);
            post = !inboxPosted;
            if (post)
            {
                inboxPosted = true;
            }
        }

        if (post)
        {
            actor.Post(drainInboxWork, ItemTimeOut);
        }
    }

    /// <summary>Actor: handles a bounded number of inbound items, and posts itself again while more wait.</summary>
    private void drainInbox()
    {
        for (var handled = 0; ; handled++)
        {
            Inbound item;
            lock (inboxLock)
            {
                if (inbox.Count == 0)
                {
                    inboxPosted = false;
                    return;
                }

                if (handled == InboxItemsPerTurn)
                {
                    break;
                }

                item = inbox.Dequeue();
            }

            try
            {
                handleInbound(item);
            }
            catch (Exception ex)
            {
                // One item that cannot be handled must not stop the inbox for good.
                Debuger.Err(ex.ToString());
            }
        }

        actor.Post(drainInboxWork, ItemTimeOut);
    }

    private void handleInbound(in Inbound item)
    {
        var records = msgQueue.Count;
        var raw = item.Kind == InboundKind.Received ? item.Count : 0;
        var decoded = coder.DecodedBytes;
        try
        {
            handleInboundItem(item);
        }
        finally
        {
            // The bytes of a frame still being put together are not counted: holding them back could stop the read
            // that completes it. The coder bounds them by its largest frame.
            pressure.Change(msgQueue.Count - records, coder.DecodedBytes - decoded - raw, -raw);
        }

        // Written only when it changes: the frame loop's thread reads it at every Update.
        if (msgQueue.Count > 0 && Volatile.Read(ref recordsWaiting) == 0)
        {
            Volatile.Write(ref recordsWaiting, 1);
        }
    }

    private void handleInboundItem(in Inbound item)
    {
        switch (item.Kind)
        {
            case InboundKind.ConnectResult:
                coder.Clear();
                lossReported = false;
                msgQueue.Enqueue(pseudoMessage(ConnectSucceedEvt, item.Code));
                break;
            case InboundKind.Lost:
                reportLoss(item.Code);
                break;
            default:
                try
                {
                    coder.Decode(item.Bytes, item.Count, ref msgQueue);
                }
                finally
                {
                    NetBufferPool.Free(item.Bytes);
                }

                if (coder.StreamBroken && !lossReported)
                {
                    // The framing is lost: this connection can carry nothing more.
                    reportLoss(NetCode.DecodeErr);
                    socket.Close();
                }

                break;
        }
    }

    /// <summary>Queues event 102 once per connection, whatever noticed the loss first.</summary>
    private void reportLoss(NetCode code)
    {
        if (lossReported)
        {
            return;
        }

        lossReported = true;
        msgQueue.Enqueue(pseudoMessage(DisconnectEvt, code));
    }

    private static RMessage pseudoMessage(int id, NetCode code)
    {
        var record = RMessage.Rent();
        record.MsgId = id;
        record.RetCode = (int)code;
        return record;
    }

    /// <summary>
    /// Actor: moves every decoded record, in order, to the end of the hand-over queue; when the main thread has
    /// taken all of that queue already, the two queues are swapped instead, so the lock is held only for that.
    /// </summary>
    private void handOver()
    {
        Volatile.Write(ref handOverPosted, 0);
        Volatile.Write(ref recordsWaiting, 0);
        if (msgQueue.Count == 0)
        {
            return;
        }

        lock (dispatchLock)
        {
            if (handedOver.Count == 0)
            {
                (handedOver, msgQueue) = (msgQueue, handedOver);
            }
            else
            {
                while (msgQueue.TryDequeue(out var record))
                {
                    handedOver.Enqueue(record);
                }
            }

            anyHandedOver = true;
        }
    }

    /// <summary>
    /// Actor: takes the frames queued so far, writes their headers and hands them to the socket as one write. The
    /// actor does not wait for it: the socket tells <see cref="onBatchWritten"/> when the write has really ended, and
    /// only then is the next batch taken, so batches go out one at a time and in order, and a batch's buffer is
    /// filled again only after its write.
    /// </summary>
    private void drainSends()
    {
        byte[] batch;
        int length;
        lock (sendLock)
        {
            if (pendingLength == 0)
            {
                sendsPosted = false;
                return;
            }

            batch = pendingSends;
            length = pendingLength;
            pendingSends = spareSends ?? new byte[batch.Length];
            spareSends = null;
            pendingLength = 0;
            inFlight = batch;
        }

        try
        {
            for (var p = 0; p < length;)
            {
                var size = BinaryPrimitives.ReadInt32BigEndian(batch.AsSpan(p));
                coder.EncodeAt(BinaryPrimitives.ReadInt32BigEndian(batch.AsSpan(p + 16)), batch, p, size);
                p += size;
            }
        }
        catch (Exception ex)
        {
            // The batch cannot go out; the sends after it still can.
            Debuger.Err(ex.ToString());
            onBatchWritten(false);
            return;
        }

        socket.SendBatch(batch, length, batchWritten);
    }

    /// <summary>
    /// The batch's write has ended, told on the socket's actor or on the thread that ended the write: its buffer is
    /// kept for the next batch, and frames queued meanwhile go next.
    /// </summary>
    private void onBatchWritten(bool written)
    {
        bool repost;
        lock (sendLock)
        {
            if (inFlight != null)
            {
                spareSends = inFlight;
                inFlight = null;
            }

            repost = pendingLength > 0;
            sendsPosted = repost;
        }

        if (repost)
        {
            actor.Post(drainSendsWork, ItemTimeOut);
        }
    }

    /// <summary>Grows the pending batch to hold <paramref name="size"/> bytes, doubling. Under <c>sendLock</c>.</summary>
    private void reserveSends(int size)
    {
        if (size <= pendingSends.Length)
        {
            return;
        }

        var grown = new byte[Math.Max(size, pendingSends.Length * 2)];
        pendingSends.AsSpan(0, pendingLength).CopyTo(grown);
        pendingSends = grown;
    }

    /// <summary>
    /// What the main thread writes for every message it sends or dispatches, on lines of its own: beside the fields
    /// that the actors write, every such write would move their line from under them, and back.
    /// </summary>
    [StructLayout(LayoutKind.Explicit, Size = 144)]
    private struct CallerSide
    {
        [FieldOffset(64)]
        public byte[]? SpareBody;

        [FieldOffset(72)]
        public float HandMsgTime;

        [FieldOffset(76)]
        public int ResCode;
    }

    private enum InboundKind : byte
    {
        ConnectResult,
        Lost,
        Received,
    }

    /// <summary>One socket callback waiting for the channel's actor.</summary>
    private readonly struct Inbound(InboundKind kind, NetCode code, byte[]? bytes, int count)
    {
        public InboundKind Kind { get; } = kind;

        public NetCode Code { get; } = code;

        public byte[]? Bytes { get; } = bytes;

        public int Count { get; } = count;
    }
}
