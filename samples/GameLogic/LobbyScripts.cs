using Base;
using Base.Resource;
using Base.StartUp;
using Engine;
using Engine.Interpreter;

/// <summary>
/// Runs the sample hot-update scripts (<see cref="ScriptAssemblyFile"/>, "GameScripts.bytes") interpreted beside the
/// lobby. Once the server list names a current server it reads the assembly (a downloaded copy only with a valid
/// signature), sets up a script domain of its own with <see cref="ILScriptBinder.Bind"/>, loads the assembly, shows
/// the scripts' board (the UI package "Scripts", whose board component is made by the script widget class) and starts
/// the scripts, which show one line each on the board. The domain is set up once and serves every later lobby of the
/// same game assembly, so entering the lobby again neither binds again nor keeps another domain's stacks alive.
/// Main thread only.
/// </summary>
public sealed class LobbyScripts : Component
{
    /// <summary>The scripts' entry class and the board's package and component.</summary>
    public const string EntryType = "GameScripts.ScriptMain";

    public const string Package = "Scripts";

    public const string BoardComponent = "ScriptBoard";

    /// <summary>The board's line texts are "line0" to "line6".</summary>
    public const int LineCount = 7;

    private const string ObjectName = "lobbyScripts";
    private const int SortingOrder = 25;

    private static ScriptDomain? shared;

    private bool started;

    /// <summary>The scripts that run, or null.</summary>
    public static LobbyScripts? Current { get; private set; }

    /// <summary>The interpreter domain the scripts run in, once set up.</summary>
    public static ScriptDomain? Domain => shared;

    /// <summary>The board: the script widget's adaptor object, once shown.</summary>
    public UiComponent? Board { get; private set; }

    /// <summary>Why the scripts did not run, or empty.</summary>
    public string Failure { get; private set; } = string.Empty;

    /// <summary>The board's lines as shown, top to bottom (empty texts before the scripts fill them).</summary>
    public string[] Lines
    {
        get
        {
            var lines = new string[LineCount];
            for (var i = 0; i < LineCount; i++)
            {
                lines[i] = Board?.GetChild("line" + i)?.Text ?? string.Empty;
            }

            return lines;
        }
    }

    /// <summary>Adds the scripts' host on a child object of the lobby, so they end with it.</summary>
    public static LobbyScripts Attach(SceneObject lobby)
    {
        var owner = new SceneObject(ObjectName) { Layer = lobby.Layer };
        owner.Transform.SetParent(lobby.Transform, false);
        return owner.AddComponent<LobbyScripts>();
    }

    protected override void OnCreated() => Current = this;

    protected override void OnFrame()
    {
        if (started || ServerList.Singleton.CurrentServer is not { } server)
        {
            return;
        }

        started = true;
        try
        {
            Run(server);
        }
        catch (Exception ex)
        {
            // The scripts are downloadable code: whatever they throw stops them here, not the lobby.
            Failure = ex.Message;
            Debuger.Err("GameLogic: the hot-update scripts did not run: " + ex.Message);
        }
    }

    protected override void OnDestroyed()
    {
        if (Current == this)
        {
            Current = null;
        }
    }

    private static object? HostSide(object? value) => value is ScriptObject script ? script.HostObject : value;

    /// <summary>The shared domain, set up and loaded on first use; a failure leaves none, so a later lobby tries again.</summary>
    private static ScriptDomain SetUp()
    {
        if (shared != null)
        {
            return shared;
        }

        var bytes = ScriptAssemblyFile.Load() ?? throw new InvalidOperationException("the package has no " + ScriptAssemblyFile.Name);
        var domain = new ScriptDomain();
        ILScriptBinder.Bind(domain);
        domain.LoadAssembly(bytes);
        return shared = domain;
    }

    private void Run(ServerList.Server server)
    {
        var domain = SetUp();
        var create = domain.GetMethod(EntryType, "CreateBoard", 0) ?? throw new InvalidOperationException("the scripts have no " + EntryType + ".CreateBoard()");
        var run = domain.GetMethod(EntryType, "Run", 4) ?? throw new InvalidOperationException("the scripts have no " + EntryType + ".Run(owner, board, ip, port)");

        var packages = UiRoot.Stage.Packages;
        if (packages.Add(Package, GameManager.LoadResource) == null)
        {
            throw new InvalidOperationException("the UI package \"" + Package + "\" is missing");
        }

        packages.SetExtension(Package, BoardComponent, () => (UiObject)HostSide(domain.Invoke(create, null))!);
        var panel = SceneObject.AddComponent<UiPanel>();
        panel.PackageName = Package;
        panel.ComponentName = BoardComponent;
        panel.FitScreen = UiFitScreen.FitSize;
        panel.SortingOrder = SortingOrder;
        panel.IsEnabled = BattleScene.Current == null;
        if (panel.Ui is not IAdaptorObject { Instance: { } board })
        {
            throw new InvalidOperationException("the board was not made by the script widget");
        }

        Board = panel.Ui;
        Debuger.Log("GameLogic: hot-update scripts loaded, running " + EntryType + ".Run");
        domain.Invoke(run, null, SceneObject, board, server.ip, server.port);
    }
}
