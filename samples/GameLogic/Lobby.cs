/*
 * Runs the lobby as a small state machine fed from three sides: the enter button, the framework's
 * global events, and channel events pumped once per frame. OnCreated subscribes and then starts
 * the three downloads, whose events rewrite the matching texts. Enter opens the channel; from then
 * on OnFrame passes its events to the handlers, which move State from Connecting through LoggingIn
 * to LoggedIn, or to Failed. Without that pump no connection result or reply would reach the
 * handlers.
 */
using System.Globalization;
using System.Text;
using Base;
using Base.Net;
using Base.StartUp;
using Engine;

/// <summary>
/// The sample game's lobby: fetches the server list, the notice and the played-server history through the
/// framework and shows them with the current server (the stored one, else the list's weighted choice). "Enter"
/// stores the current server, opens a message channel to it, logs in, uploads the played-server record, and shows
/// the server time of every heartbeat reply (one every 5 seconds). Main thread only.
/// </summary>
public sealed class Lobby : Component
{
    /// <summary>The account the sample game plays with.</summary>
    public const string Account = "player";

    /// <summary>The message channel's id.</summary>
    public const int ChannelId = 1;

    public const string WindowComponent = "LobbyWindow";
    public const string HistoryCommand = "get";
    public const string UploadCommand = "upload";

    /// <summary>
    /// Counted in unscaled time, so slowing or pausing game time does not hold back heartbeats.
    /// </summary>
    private const float HeartbeatSeconds = 5f;
    private const int SortingOrder = 20;

    /// <summary>
    /// Belongs to this lobby alone, so OnDestroyed removes only the listeners on the global
    /// dispatcher.
    /// </summary>
    private readonly EventDispatcher netEvents = new();
    /// <summary>
    /// Null before OnCreated, or when the panel yields no UI; SetText then does nothing and the
    /// lobby still runs.
    /// </summary>
    private UiComponent? window;
    /// <summary>
    /// Null until the first Enter that finds a server; OnFrame has nothing to pump before that.
    /// </summary>
    private MessageHandle? channel;
    private float sinceHeartbeat;
    private int sessionId;

    /// <summary>The lobby that runs, or null.</summary>
    public static Lobby? Current { get; private set; }

    public LobbyState State { get; private set; }

    /// <summary>The server entered or to enter.</summary>
    public ServerList.Server? Server { get; private set; }

    /// <summary>The server time of the last heartbeat reply, Unix milliseconds; 0 before the first.</summary>
    public long ServerTime { get; private set; }

    /// <summary>Heartbeat replies received.</summary>
    public int Heartbeats { get; private set; }

    /// <summary>Why entering failed, or empty.</summary>
    public string Failure { get; private set; } = string.Empty;

    /// <summary>The texts shown, by child name ("servers", "history", "notice", "time").</summary>
    public Dictionary<string, string> Shown { get; } = new(StringComparer.Ordinal);

    /// <summary>Enters the current server: stores it, connects, logs in.</summary>
    public void Enter()
    {
        // Ignores a press while an attempt is under way or has succeeded. Failed is not listed, so
        // pressing again after a failure retries.
        if (State is LobbyState.Connecting or LobbyState.LoggingIn or LobbyState.LoggedIn)
        {
            return;
        }

        var server = ServerList.Singleton.CurrentServer;
        if (server == null)
        {
            Fail("no server to enter");
            return;
        }

        Server = server;
        // Not redundant: the value read may be the list's weighted choice rather than a stored
        // one, and the assignment is what stores it.
        ServerList.Singleton.CurrentServer = server;
        channel = MessageHandle.GetInstance(ChannelId);
        // Gives the channel an empty message object for each reply id, and null for other ids. Set
        // before connecting so it is in place when the first reply comes. A new reply type needs
        // an arm here and a listener in OnCreated.
        channel.SetThreadMsgCreator(static id => id switch
        {
            LobbyMessageIds.LoginReply => new LobbyLoginReply(),
            LobbyMessageIds.HeartbeatReply => new LobbyHeartbeatReply(),
            _ => null,
        });
        // Set before BeginConnect, so a result can never be overwritten by Connecting.
        State = LobbyState.Connecting;
        Show("time", "connecting to " + server.name + " (" + server.ip + ":" + server.port.ToString(CultureInfo.InvariantCulture) + ")");
        Debuger.Log("GameLogic: entering " + server.name + " at " + server.ip + ":" + server.port.ToString(CultureInfo.InvariantCulture));
        channel.BeginConnect(server.ip, server.port);
    }

    protected override void OnCreated()
    {
        Current = this;
        netEvents.addListener(MessageHandle.ConnectSucceedEvt, OnConnected);
        netEvents.addListener(MessageHandle.DisconnectEvt, OnDisconnected);
        netEvents.addListener(LobbyMessageIds.LoginReply, OnLoginReply);
        netEvents.addListener(LobbyMessageIds.HeartbeatReply, OnHeartbeatReply);
        GED.ED.addListener((int)BaseEventID.ServerListLoaded, ShowServers);
        GED.ED.addListener((int)BaseEventID.NoticeLoaded, ShowNotice);
        GED.ED.addListener((int)BaseEventID.LoginHistory, ShowHistory);

        // Relies on the UI package being added already: GameManager.Initialize calls ShowStatus
        // before it adds this component.
        var panel = SceneObject.AddComponent<UiPanel>();
        panel.PackageName = GameManager.StatusPackage;
        panel.ComponentName = WindowComponent;
        panel.FitScreen = UiFitScreen.FitSize;
        panel.SortingOrder = SortingOrder;
        window = panel.Ui;
        if (window?.GetChild("enter") is { } enter)
        {
            enter.Click += _ => Enter();
        }

        SceneObject.AddComponent<LobbyBattleButton>();

        SetText("serversTitle", "Servers");
        SetText("historyTitle", "Played servers");
        SetText("noticeTitle", "Notice");
        // The placeholders are written before the downloads start; written later, they could
        // replace a result that had already come in.
        Show("servers", "loading the server list...");
        Show("time", "choose a server and press Enter");

        LobbyScripts.Attach(SceneObject);
        // The results are not returned here but arrive through the global events subscribed to
        // above.
        ServerList.Singleton.CheckUpdate(null, false);
        Notice.Singleton.CheckUpdate(null, false);
        HistoryServer.Singleton.StartDownload(Account, HistoryCommand);
    }

    protected override void OnFrame()
    {
        if (channel == null)
        {
            return;
        }

        // Runs before the state check, so a login reply handled in this call already counts this
        // frame's time towards the next heartbeat.
        channel.Update(netEvents, MessageHandle.DISPATCH_MAX_TIME);
        if (State == LobbyState.LoggedIn)
        {
            sinceHeartbeat += GameTime.UnscaledDeltaTime;
            if (sinceHeartbeat >= HeartbeatSeconds)
            {
                // Restarts from zero instead of subtracting the interval: 4.99 s plus a 0.02 s
                // frame sends one heartbeat and drops the extra 0.01 s, and a 12 s stall sends
                // one, not two.
                sinceHeartbeat = 0;
                channel.Send(new LobbyHeartbeat());
            }
        }
    }

    protected override void OnDestroyed()
    {
        // The global dispatcher outlives this component and would otherwise go on calling it after
        // its destruction.
        GED.ED.removeListener((int)BaseEventID.ServerListLoaded, ShowServers);
        GED.ED.removeListener((int)BaseEventID.NoticeLoaded, ShowNotice);
        GED.ED.removeListener((int)BaseEventID.LoginHistory, ShowHistory);
        channel?.CloseSocket(false);
        // Clears the reference only if it is still this lobby, since a later one may have replaced
        // it.
        if (Current == this)
        {
            Current = null;
        }
    }

    /// <summary>
    /// The invariant culture keeps the calendar and separators the same on every machine; 0 gives
    /// "1970-01-01 00:00:00 UTC".
    /// </summary>
    private static string Describe(long unixMilliseconds) =>
        DateTimeOffset.FromUnixTimeMilliseconds(unixMilliseconds).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC";

    /// <summary>
    /// A state number that the enum does not define is shown as the number itself.
    /// </summary>
    private static string StateName(int state) => Enum.IsDefined(typeof(ServerList.ServerState), state) ? ((ServerList.ServerState)state).ToString() : state.ToString(CultureInfo.InvariantCulture);

    private void ShowServers()
    {
        var list = ServerList.Singleton;
        var current = list.CurrentServer;
        var text = new StringBuilder();
        // A list without groups counts as empty, so the text is then blank or just "no server".
        foreach (var group in list.ServerGroups ?? [])
        {
            text.Append(group.name).Append('\n');
            foreach (var server in group.servers)
            {
                // Hidden servers are left out, even the current one, but their group's heading
                // stays.
                if (server.isShow == 0 || server.state == (int)ServerList.ServerState.Hide)
                {
                    continue;
                }

                text.Append(server == current ? "> " : "   ").Append(server.name).Append("  ").Append(StateName(server.state)).Append('\n');
            }
        }

        if (current == null)
        {
            text.Append("no server");
        }

        Show("servers", text.ToString().TrimEnd('\n'));
    }

    private void ShowNotice() => Show("notice", Notice.Singleton.Content ?? string.Empty);

    private void ShowHistory()
    {
        var records = HistoryServer.Singleton.GetHistoryServerList();
        // Null gets its own message; an empty list would show as blank text.
        if (records == null)
        {
            Show("history", "no server played yet");
            return;
        }

        var text = new StringBuilder();
        foreach (var record in records)
        {
            // A server missing from the list is shown by its id, for example "server 7".
            var server = ServerList.Singleton.GetServer(record.serverId);
            text.Append(record.roleName).Append("  level ").Append(record.level.ToString(CultureInfo.InvariantCulture))
                .Append("  on ").Append(server?.name ?? "server " + record.serverId.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }

        Show("history", text.ToString().TrimEnd('\n'));
    }

    private void OnConnected(Event e)
    {
        var code = (NetCode)(int)e.Data!;
        // The event also carries failure codes despite its name, so the login goes out only on
        // success.
        if (code != NetCode.Success)
        {
            Fail("connection failed: " + code);
            return;
        }

        State = LobbyState.LoggingIn;
        channel!.Send(new LobbyLogin { Account = Account });
    }

    /// <summary>
    /// Applies after login too: leaving LoggedIn stops the heartbeats and lets Enter be pressed
    /// again.
    /// </summary>
    private void OnDisconnected(Event e) => Fail("connection lost: " + (NetCode)(int)e.Data!);

    private void OnLoginReply()
    {
        // A missing message, one of another type and a non-zero result all count as a refusal.
        if (channel?.GetCurMsg()?.msg is not LobbyLoginReply reply || reply.Result != 0)
        {
            Fail("login refused");
            return;
        }

        State = LobbyState.LoggedIn;
        sessionId = reply.SessionId;
        ServerTime = reply.ServerTime;
        Show("time", "logged in to " + Server!.name + ": " + reply.Greeting);
        HistoryServer.Singleton.UploadHistory(
            new ServerHistoryInfo
            {
                roleId = sessionId,
                roleName = "Wanderer",
                serverId = Server.id,
                level = 1,
                headId = 1,
                loginTime = reply.ServerTime,
            },
            UploadCommand);
        // The first heartbeat goes out at once, so its reply need not wait 5 seconds; zeroing the
        // timer puts the next a full interval later.
        sinceHeartbeat = 0;
        channel.Send(new LobbyHeartbeat());
    }

    private void OnHeartbeatReply()
    {
        // Any other message is skipped without touching the state. Server is set here, because
        // Enter assigns it before connecting.
        if (channel?.GetCurMsg()?.msg is LobbyHeartbeatReply beat)
        {
            Heartbeats++;
            ServerTime = beat.ServerTime;
            Show("time", "on " + Server!.name + ", server time " + Describe(beat.ServerTime));
        }
    }

    private void Fail(string why)
    {
        State = LobbyState.Failed;
        Failure = why;
        Debuger.Wrn("GameLogic: " + why);
        Show("time", why);
    }

    private void Show(string child, string text)
    {
        // Recorded even when the window or child is missing, so Shown holds the texts without any
        // UI. The fixed titles go straight to SetText and are not in it.
        Shown[child] = text;
        SetText(child, text);
    }

    private void SetText(string child, string text)
    {
        if (window?.GetChild(child) is { } target)
        {
            target.Text = text;
        }
    }
}
