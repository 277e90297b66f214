using System.Net.Sockets;
using Base.ActorModule;
using Engine;

namespace Base.Net;

/// <summary>
/// The TCP client of one channel, IPv4 or IPv6. Connecting, every turn of the read loop, sending and closing run
/// as items of the socket's own actor, so the client is never used by two threads at once. Results reach the
/// channel through three callbacks, all called on that actor: the connection result, the loss of the connection
/// (exactly once per connection; never after <see cref="Close"/>), and received bytes in pooled buffers that the
/// receiver gives back. Logs to the engine's log; nothing is raised to callers.
/// </summary>
public sealed class AsyncTCPSocket
{
    /// <summary>The level of a <see cref="LogMsg"/> line.</summary>
    public enum LogType
    {
        Err = 0,
        Wrn = 1,
        Log = 2,
    }

    internal const int ReadBufferSize = 8192;
    /// <summary>
    /// A read turn only looks whether bytes are there; it never blocks the actor, so sends queued behind it go out at
    /// once. Waiting for bytes happens between turns (see <see cref="IdleWaitMilliseconds"/>).
    /// </summary>
    internal const int PollMicroseconds = 0;

    /// <summary>The longest wait between two turns that found nothing; bytes arriving end it early.</summary>
    internal const int IdleWaitMilliseconds = 10;

    /// <summary>The most reads of a full buffer one read turn makes while bytes keep coming.</summary>
    internal const int ReadsPerTurn = 4;

    internal const string HostMarker = "&&";
    internal const string DefaultFamilyMarker = "ipv4";
    internal const string IPv6Marker = "ipv6";

    internal const string ConnectRequestText = "请求连接服务器 ";
    internal const string CloseErrorText = "close error";
    internal const string NoConnectionOnReceiveText = "接收消息时连接不存在";
    internal const string BadReceiveLengthText = "接受消息长度异常：";
    internal const string ReceiveFailedText = "接受消息发生异常";
    internal const string SendWithoutSocketText = "发送消息时socket为空";
    internal const string SendNotConnectedText = "发送消息时socket未连接";
    internal const string SendFailedText = "发送消息异常";
    internal const string SendTimedOutFormat = "the write did not end within {0} ms; the connection is closed";

    private readonly Actor actor = new();
    private readonly byte[] readBuffer = new byte[ReadBufferSize];
    private readonly BatchWrite batchWrite;
    private volatile TcpClient? client;
    private ReadLoop? readLoop;
    private CancellationTokenSource? spareExpiry;
    private Action<NetCode>? connectRetCb;
    private Action<NetCode>? disconnectedCb;
    private Action<byte[], int>? receiveCb;
    private string ip = string.Empty;
    private int port;
    private int runningReadLoops;

    public AsyncTCPSocket() => batchWrite = new BatchWrite(this);

    /// <summary>The time-out of every item posted to the socket's actor, in milliseconds.</summary>
    internal int ItemTimeOut { get; set; } = Actor.TIME_OUT;

    /// <summary>How long one write may take before the connection is closed as lost: below the item time-out, so the actor never moves on while a write is still under way.</summary>
    internal int SendTimeOut => ItemTimeOut - (ItemTimeOut / 10);

    /// <summary>The longest wait between two turns that found nothing, in milliseconds; longer in tests.</summary>
    internal int IdleWait { get; set; } = IdleWaitMilliseconds;

    /// <summary>Replaces the connect call, for tests (a connect that never completes).</summary>
    internal Func<TcpClient, string, int, Task>? ConnectOverride { get; set; }

    /// <summary>Replaces the stream read of a read turn, for tests (a read that fails).</summary>
    internal Func<NetworkStream, Memory<byte>, ValueTask<int>>? ReadOverride { get; set; }

    /// <summary>
    /// What the receiver holds of the bytes handed over; while it says so, read turns leave the socket unread and
    /// wait for it, so the peer is slowed by TCP itself. Null reads always.
    /// </summary>
    internal ReceivePressure? Pressure { get; set; }

    /// <summary>Read loops alive now, for tests.</summary>
    internal int RunningReadLoops => Volatile.Read(ref runningReadLoops);

    /// <summary>The host last asked for (the host part alone once an IPv6 marker was taken off).</summary>
    internal string Ip => ip;

    /// <summary>The port last asked for.</summary>
    internal int Port => port;

    /// <summary>
    /// Connects to <paramref name="host"/> (optionally followed by "&amp;&amp;ipv6") and <paramref name="portNumber"/>,
    /// closing any earlier connection first; the result comes through <paramref name="connectRet"/>. Returns at once.
    /// </summary>
    public void Connect(string host, int portNumber, Action<NetCode> connectRet, Action<NetCode> disconnected, Action<byte[], int> receive, int timeOut)
    {
        connectRetCb = connectRet;
        disconnectedCb = disconnected;
        receiveCb = receive;
        actor.SendAsync(() => connectItem(host, portNumber, timeOut), ItemTimeOut);
    }

    /// <summary>
    /// Writes the first <paramref name="count"/> bytes. The task completes when the write has really ended: true when
    /// written, false when there was no connection or the write failed. A write that times out closes the connection
    /// as lost (<see cref="NetCode.TimeOut"/>). The caller keeps the buffer untouched until then.
    /// </summary>
    public Task<bool> SendMsg(byte[] buffer, int count)
    {
        var item = new SendItem(this, buffer, count);
        actor.Post(item, ItemTimeOut);
        return item.Done.Task;
    }

    /// <summary>
    /// Writes the first <paramref name="count"/> bytes as <see cref="SendMsg"/> does, through one item that the socket
    /// keeps, and calls <paramref name="written"/> on the socket's actor when the write has really ended (true when
    /// written). One batch at a time: the next may be handed over from <paramref name="written"/> on. Nothing is made
    /// per write.
    /// </summary>
    internal void SendBatch(byte[] buffer, int count, Action<bool> written)
    {
        batchWrite.Begin(buffer, count, written);
        actor.Post(batchWrite, ItemTimeOut);
    }

    /// <summary>Closes the connection and ends its read loop without a loss callback. Returns at once.</summary>
    public void Close() => actor.SendAsync(closeItem, ItemTimeOut);

    /// <summary>True when there is a client and it reports itself connected. Any thread.</summary>
    public bool IsConnected()
    {
        var c = client;
        return c != null && c.Connected;
    }

    /// <summary>Waits until every item posted so far has run, for tests.</summary>
    internal Task<bool> Drain() => actor.SendAsync(static () => { }, ItemTimeOut);

    /// <summary>
    /// The address family and the host to connect to: "&amp;&amp;ipv4" is appended and the text split at every
    /// "&amp;&amp;"; a second piece "ipv6" gives IPv6 and the first piece, anything else IPv4 and the whole text.
    /// </summary>
    internal static (AddressFamily Family, string Host) ParseHost(string? host)
    {
        var text = host ?? string.Empty;
        var pieces = (text + HostMarker + DefaultFamilyMarker).Split(HostMarker);
        return pieces[1] == IPv6Marker ? (AddressFamily.InterNetworkV6, pieces[0]) : (AddressFamily.InterNetwork, text);
    }

    internal static void LogMsg(string text, LogType type)
    {
        switch (type)
        {
            case LogType.Err:
                EngineLog.Error(text);
                break;
            case LogType.Wrn:
                EngineLog.Warning(text);
                break;
            default:
                EngineLog.Info(text);
                break;
        }
    }

    private TcpClient createClient(string host)
    {
        var (family, target) = ParseHost(host);
        ip = target;
        return new TcpClient(family);
    }

    private async Task connectItem(string host, int portNumber, int timeOut)
    {
        ip = host;
        port = portNumber;
        LogMsg(ConnectRequestText + host + ":" + portNumber, LogType.Log);

        // The old loop ends now, whatever this attempt gives, so it can never report a loss after the result.
        closeItem();

        TcpClient fresh;
        try
        {
            fresh = createClient(host);
        }
        catch (Exception ex)
        {
            LogMsg(ex.Message + "\n" + ex.StackTrace, LogType.Err);
            notifyConnectRet(NetCode.CreateTCPErr);
            return;
        }

        client = fresh;
        var attempt = startConnect(fresh, ip, portNumber);
        using var delayCancel = new CancellationTokenSource();
        var delay = Task.Delay(Math.Max(0, timeOut), delayCancel.Token);
        if (await Task.WhenAny(attempt, delay).ConfigureAwait(false) != attempt)
        {
            // The abandoned attempt fails on the disposed client later; its failure is observed, not left unseen.
            _ = attempt.ContinueWith(static t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            dropClient(fresh);
            notifyConnectRet(NetCode.TimeOut);
            return;
        }

        delayCancel.Cancel();
        try
        {
            await attempt.ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            dropClient(fresh);
            LogMsg(ex.ToString(), LogType.Err);
            notifyConnectRet(NetCode.ConnectErr);
            return;
        }

        fresh.NoDelay = true;
        endReadLoop();
        var loop = new ReadLoop(this);
        readLoop = loop;
        loop.Start();
        notifyConnectRet(NetCode.Success);
    }

    private Task startConnect(TcpClient target, string host, int portNumber)
    {
        try
        {
            var seam = ConnectOverride;
            return seam != null ? seam(target, host, portNumber) : target.ConnectAsync(host, portNumber);
        }
        catch (Exception ex)
        {
            return Task.FromException(ex);
        }
    }

    /// <summary>One look at the connection; when there was nothing to read, a task that ends when bytes arrive, else null.</summary>
    private async ValueTask<Task?> readTurn(ReadLoop loop)
    {
        if (!loop.Running)
        {
            return null;
        }

        var held = Pressure?.WhenReadable();
        if (held != null)
        {
            return held;
        }

        var c = client;
        var socket = c?.Client;
        if (c == null || socket == null || !c.Connected)
        {
            LogMsg(NoConnectionOnReceiveText, LogType.Err);
            notifyDisconnectRet(NetCode.ConnectFalse);
            return null;
        }

        int n;
        try
        {
            // Bytes waiting are read at once; only without them does the turn look whether the peer has closed.
            if (socket.Available == 0)
            {
                if (!socket.Poll(PollMicroseconds, SelectMode.SelectRead))
                {
                    return loop.AwaitBytes(socket) ? ReadLoop.BytesAwaited : null;
                }

                if (socket.Available == 0)
                {
                    // Readable with nothing to read: the peer has closed.
                    LogMsg(NoConnectionOnReceiveText, LogType.Err);
                    notifyDisconnectRet(NetCode.ConnectFalse);
                    return null;
                }
            }

            var stream = c.GetStream();
            for (var reads = 1; ; reads++)
            {
                var seam = ReadOverride;
                n = await (seam != null ? seam(stream, readBuffer) : stream.ReadAsync(readBuffer.AsMemory())).ConfigureAwait(false);
                if (n < 0)
                {
                    break;
                }

                deliver(n);

                // A full buffer leaves more waiting as a rule: it is read in this same turn, a few reads at most, so
                // sends queued meanwhile still go out soon; the receiver's caps are looked at before each.
                if (n < readBuffer.Length || reads == ReadsPerTurn || !loop.Running || Pressure is { IsStopped: true } || socket.Available == 0)
                {
                    return null;
                }
            }
        }
        catch (Exception ex)
        {
            LogMsg(ReceiveFailedText + ex, LogType.Err);
            notifyDisconnectRet(NetCode.ReceiveErr);
            return null;
        }

        LogMsg(BadReceiveLengthText + n, LogType.Err);
        notifyDisconnectRet(NetCode.ReceiveErr);
        return null;
    }

    /// <summary>Hands the bytes read over in pooled buffers no larger than the pool's largest level, in order.</summary>
    private void deliver(int n)
    {
        var piece = NetBufferPool.maxSize > 0 ? NetBufferPool.maxSize : n;
        for (var at = 0; at < n; at += piece)
        {
            var count = Math.Min(piece, n - at);
            var buffer = NetBufferPool.Alloc(count)!;
            Buffer.BlockCopy(readBuffer, at, buffer, 0, count);
            try
            {
                receiveCb?.Invoke(buffer, count);
            }
            catch (Exception ex)
            {
                LogMsg(ex.ToString(), LogType.Err);
            }
        }
    }

    private async Task sendItem(SendItem item)
    {
        var written = false;
        try
        {
            // Writes never overlap: one that comes while a batch is still being written waits for it.
            var batch = batchWrite.WhenIdle();
            if (batch != null)
            {
                await batch.ConfigureAwait(false);
            }

            written = await write(item.Buffer, item.Count).ConfigureAwait(false);
        }
        finally
        {
            item.Done.TrySetResult(written);
        }
    }

    /// <summary>
    /// One write on the socket's actor: true when written, false when there was no connection or it failed (logged).
    /// A write that the socket takes at once ends without suspending and makes nothing.
    /// </summary>
    private ValueTask<bool> write(byte[] buffer, int count)
    {
        var c = client;
        if (c == null)
        {
            LogMsg(SendWithoutSocketText, LogType.Err);
            return new ValueTask<bool>(false);
        }

        if (!c.Connected)
        {
            LogMsg(SendNotConnectedText, LogType.Err);
            return new ValueTask<bool>(false);
        }

        return writeConnected(c, buffer, count);
    }

    private async ValueTask<bool> writeConnected(TcpClient c, byte[] buffer, int count)
    {
        var written = false;
        var limit = SendTimeOut;

        // Writes run one at a time, so one time-out source serves them all. It is taken while a write runs and put
        // back only when the write has ended uncancelled, so a write still running past its item's time-out keeps
        // its own.
        var expiry = spareExpiry ?? new CancellationTokenSource();
        spareExpiry = null;
        expiry.CancelAfter(limit);
        try
        {
            await c.GetStream().WriteAsync(buffer.AsMemory(0, count), expiry.Token).ConfigureAwait(false);
            written = true;
        }
        catch (OperationCanceledException) when (expiry.IsCancellationRequested)
        {
            // The cancelled write has ended; a later write must not follow half a frame, so the connection goes.
            LogMsg(SendFailedText, LogType.Err);
            LogMsg(string.Format(SendTimedOutFormat, limit), LogType.Err);
            if (client == c)
            {
                notifyDisconnectRet(NetCode.TimeOut);
            }
        }
        catch (Exception ex)
        {
            LogMsg(SendFailedText, LogType.Err);
            LogMsg(ex.ToString(), LogType.Err);
        }
        finally
        {
            if (expiry.TryReset())
            {
                spareExpiry = expiry;
            }
            else
            {
                expiry.Dispose();
            }
        }

        return written;
    }

    private void closeItem()
    {
        var c = client;
        if (c == null)
        {
            return;
        }

        endReadLoop();
        client = null;
        try
        {
            c.Close();
        }
        catch (Exception ex)
        {
            LogMsg(CloseErrorText, LogType.Log);
            LogMsg(ex.ToString(), LogType.Err);
        }
    }

    private void endReadLoop() => readLoop?.End();

    private void dropClient(TcpClient target)
    {
        try
        {
            target.Close();
        }
        catch (Exception ex)
        {
            LogMsg(ex.ToString(), LogType.Err);
        }

        if (client == target)
        {
            client = null;
        }
    }

    private void notifyConnectRet(NetCode code)
    {
        try
        {
            connectRetCb?.Invoke(code);
        }
        catch (Exception ex)
        {
            LogMsg(ex.ToString(), LogType.Err);
        }
    }

    /// <summary>Reports the loss once: the read loop ends first, so its next turn finds nothing to report.</summary>
    private void notifyDisconnectRet(NetCode code)
    {
        endReadLoop();
        try
        {
            disconnectedCb?.Invoke(code);
        }
        catch (Exception ex)
        {
            LogMsg(ex.ToString(), LogType.Err);
        }

        var c = client;
        client = null;
        if (c != null)
        {
            try
            {
                c.Close();
            }
            catch (Exception ex)
            {
                LogMsg(ex.ToString(), LogType.Err);
            }
        }
    }

    /// <summary>One write waiting for the socket's actor: its bytes, and the task the caller of <see cref="SendMsg"/> holds.</summary>
    private sealed class SendItem(AsyncTCPSocket owner, byte[] buffer, int count) : WorkWrapper
    {
        public readonly TaskCompletionSource<bool> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public byte[] Buffer { get; } = buffer;

        public int Count { get; } = count;

        public override Task DoTask() => owner.sendItem(this);

        public override string GetTrace() => owner + "|" + nameof(sendItem);

        /// <summary>The caller's task completes only when the write has really ended, not at the actor's time-out.</summary>
        public override void ForceSetResult()
        {
        }
    }

    /// <summary>
    /// The socket's one batch write, kept and posted again for every batch (see <see cref="SendBatch"/>). Its item
    /// starts the write and ends: a write that the socket cannot take at once goes on beside the later items, so read
    /// turns are not held up behind it, and only one batch is ever under way. Whom to tell hears when the write has
    /// really ended, never at the actor's time-out. A write that does not end within <see cref="SendTimeOut"/> is
    /// cancelled, and the connection is closed as lost on the actor.
    /// </summary>
    private sealed class BatchWrite : WorkWrapper
    {
        private readonly AsyncTCPSocket owner;
        private readonly Action writeEnded;
        private readonly RepeatableWork reportTimeOut;
        private readonly object idleGate = new();
        private CancellationTokenSource expiry = new();
        private TaskCompletionSource? idle;
        private byte[] buffer = [];
        private int count;
        private Action<bool>? written;
        private ValueTask pending;
        private TcpClient? target;
        private int limit;
        private int busy;

        public BatchWrite(AsyncTCPSocket owner)
        {
            this.owner = owner;
            writeEnded = onWriteEnded;
            reportTimeOut = new RepeatableWork(timedOut);
        }

        public void Begin(byte[] bytes, int length, Action<bool> done)
        {
            if (Interlocked.Exchange(ref busy, 1) != 0)
            {
                throw new InvalidOperationException("a batch is still being written");
            }

            buffer = bytes;
            count = length;
            written = done;
        }

        /// <summary>Null when no batch is under way, else a task that ends when it has. Any thread.</summary>
        public Task? WhenIdle()
        {
            lock (idleGate)
            {
                if (Volatile.Read(ref busy) == 0)
                {
                    return null;
                }

                idle ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                return idle.Task;
            }
        }

        public override Task DoTask()
        {
            var c = owner.client;
            if (c == null)
            {
                LogMsg(SendWithoutSocketText, LogType.Err);
                end(false);
                return Task.CompletedTask;
            }

            if (!c.Connected)
            {
                LogMsg(SendNotConnectedText, LogType.Err);
                end(false);
                return Task.CompletedTask;
            }

            target = c;
            limit = owner.SendTimeOut;
            ValueTask write;
            try
            {
                expiry.CancelAfter(limit);
                write = c.GetStream().WriteAsync(buffer.AsMemory(0, count), expiry.Token);
            }
            catch (Exception ex)
            {
                write = ValueTask.FromException(ex);
            }

            if (write.IsCompleted)
            {
                finish(write);
                return Task.CompletedTask;
            }

            pending = write;
            write.ConfigureAwait(false).GetAwaiter().UnsafeOnCompleted(writeEnded);
            return Task.CompletedTask;
        }

        public override string GetTrace() => owner + "|" + nameof(SendBatch);

        /// <summary>The batch's writer is told only when the write has really ended, not at the actor's time-out.</summary>
        public override void ForceSetResult()
        {
        }

        /// <summary>Runs on the thread that ended the write, outside the actor: nothing may escape it.</summary>
        private void onWriteEnded()
        {
            var write = pending;
            pending = default;
            try
            {
                finish(write);
            }
            catch (Exception ex)
            {
                LogFailure(ex);
            }
        }

        /// <summary>Takes the ended write's result; on the actor or on the thread that ended it.</summary>
        private void finish(ValueTask write)
        {
            var ok = false;
            var cut = false;
            try
            {
                write.GetAwaiter().GetResult();
                ok = true;
            }
            catch (OperationCanceledException) when (expiry.IsCancellationRequested)
            {
                cut = true;
            }
            catch (Exception ex)
            {
                LogMsg(SendFailedText, LogType.Err);
                LogMsg(ex.ToString(), LogType.Err);
            }

            if (!expiry.TryReset())
            {
                expiry.Dispose();
                expiry = new CancellationTokenSource();
            }

            if (cut)
            {
                // The cancelled write has ended; a later write must not follow half a frame, so the connection goes.
                LogMsg(SendFailedText, LogType.Err);
                LogMsg(string.Format(SendTimedOutFormat, limit), LogType.Err);
                owner.actor.Post(reportTimeOut, owner.ItemTimeOut);
            }
            else
            {
                target = null;
            }

            end(ok);
        }

        /// <summary>Actor: the connection whose write was cut is closed as lost, unless it has gone already.</summary>
        private void timedOut()
        {
            var cutOn = target;
            target = null;
            if (cutOn != null && owner.client == cutOn)
            {
                owner.notifyDisconnectRet(NetCode.TimeOut);
            }
        }

        private void end(bool ok)
        {
            var done = written;
            written = null;
            buffer = [];
            TaskCompletionSource? wake;
            lock (idleGate)
            {
                Volatile.Write(ref busy, 0);
                wake = idle;
                idle = null;
            }

            wake?.TrySetResult();
            try
            {
                done?.Invoke(ok);
            }
            catch (Exception ex)
            {
                LogMsg(ex.ToString(), LogType.Err);
            }
        }
    }

    /// <summary>
    /// The read loop of one connection. Its turns are items of the socket's actor, one after another and other items
    /// in between. After a turn that found nothing the loop waits up to <see cref="IdleWait"/>, less when bytes arrive
    /// meanwhile, so a quiet connection costs one turn per wait and a reply after a quiet spell is read at once. It
    /// ends at the first turn or wake-up after <see cref="End"/>. Everything it needs per turn is made once.
    /// </summary>
    private sealed class ReadLoop : WorkWrapper
    {
        private readonly AsyncTCPSocket owner;
        private readonly Action wakeWork;
        private readonly Timer idleTimer;
        private readonly SocketAsyncEventArgs bytesArrived = new();
        private volatile bool running = true;
        private volatile bool awaitingBytes;
        private Task? watched;
        private int idle;
        private int startedTurns;
        private int endedTurns;

        public ReadLoop(AsyncTCPSocket owner)
        {
            this.owner = owner;
            wakeWork = wake;
            idleTimer = new Timer(static state => ((ReadLoop)state!).wake(), this, Timeout.Infinite, Timeout.Infinite);
            bytesArrived.SetBuffer(Memory<byte>.Empty);
            bytesArrived.Completed += static (_, args) => ((ReadLoop)args.UserToken!).onBytesArrived();
            bytesArrived.UserToken = this;
        }

        /// <summary>What a turn returns when the loop is to wait for bytes through <see cref="AwaitBytes"/>; it never ends itself.</summary>
        public static Task BytesAwaited { get; } = new TaskCompletionSource().Task;

        public bool Running => running;

        /// <summary>
        /// Makes sure a receive of zero bytes is under way on <paramref name="socket"/>, which takes nothing from the
        /// stream and ends when bytes arrive, the peer closes or the socket fails; the loop's wait then ends. One
        /// receive, kept, serves every wait it spans. False when it ended at once: the next turn looks again.
        /// </summary>
        public bool AwaitBytes(Socket socket)
        {
            if (awaitingBytes)
            {
                return true;
            }

            awaitingBytes = true;
            bool pending;
            try
            {
                pending = socket.ReceiveAsync(bytesArrived);
            }
            catch (Exception)
            {
                // The next turn finds the connection's real state.
                pending = false;
            }

            if (!pending)
            {
                awaitingBytes = false;
            }

            return pending;
        }

        public void Start()
        {
            Interlocked.Increment(ref owner.runningReadLoops);
            postTurn();
        }

        public void End() => running = false;

        public override Task DoTask()
        {
            var turn = Interlocked.Increment(ref startedTurns);
            var pending = owner.readTurn(this);
            if (pending.IsCompletedSuccessfully)
            {
                afterTurn(turn, pending.Result);
                return Task.CompletedTask;
            }

            return finishTurn(turn, pending);
        }

        public override string GetTrace() => owner + "|" + nameof(readTurn);

        /// <summary>At the actor's time-out the loop goes on as if the turn had found nothing to wait for; the late end of that turn is ignored.</summary>
        public override void ForceSetResult() => afterTurn(Volatile.Read(ref startedTurns), null);

        private async Task finishTurn(int turn, ValueTask<Task?> pending)
        {
            Task? readable = null;
            try
            {
                readable = await pending.ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                LogFailure(ex);
            }

            afterTurn(turn, readable);
        }

        /// <summary>The next step after a turn, taken once per turn: another turn, a wait, or the end.</summary>
        private void afterTurn(int turn, Task? readable)
        {
            if (Interlocked.CompareExchange(ref endedTurns, turn, turn - 1) != turn - 1)
            {
                return;
            }

            if (!running)
            {
                finish();
                return;
            }

            if (readable == null)
            {
                postTurn();
                return;
            }

            Volatile.Write(ref idle, 1);
            var forBytes = readable == BytesAwaited;
            if (!forBytes && readable != watched)
            {
                // One watch per readable task, however many waits it spans; it wakes whichever wait is on then.
                watched = readable;
                readable.ConfigureAwait(false).GetAwaiter().UnsafeOnCompleted(wakeWork);
            }

            try
            {
                idleTimer.Change(owner.IdleWait, Timeout.Infinite);
            }
            catch (Exception ex)
            {
                LogMsg(ex.ToString(), LogType.Err);
                wake();
            }

            // A watched task or receive that ended between the turn's look and this wait found no wait to end: end
            // this wait now rather than at the timer.
            if (forBytes ? !awaitingBytes : readable.IsCompleted)
            {
                wake();
            }
        }

        /// <summary>Runs on the thread that ended the receive, outside the actor: nothing may escape it.</summary>
        private void onBytesArrived()
        {
            awaitingBytes = false;
            try
            {
                wake();
            }
            catch (Exception ex)
            {
                LogFailure(ex);
            }
        }

        /// <summary>Ends the wait between turns, once: by the timer, by bytes arriving, whichever comes first. A late second one finds no wait.</summary>
        private void wake()
        {
            if (Interlocked.Exchange(ref idle, 0) == 0)
            {
                return;
            }

            if (running)
            {
                postTurn();
            }
            else
            {
                finish();
            }
        }

        private void postTurn() => owner.actor.Post(this, owner.ItemTimeOut);

        private void finish()
        {
            idleTimer.Dispose();

            // A receive still under way ends with its socket's close; the arguments are let go then.
            bytesArrived.Dispose();
            Interlocked.Decrement(ref owner.runningReadLoops);
        }
    }
}
