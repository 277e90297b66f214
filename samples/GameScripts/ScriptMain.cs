using System.Collections;
using System.Collections.Generic;
using System.Threading.Tasks;
using Base;
using Engine;

namespace GameScripts;

/// <summary>
/// The scripts' entry points, run interpreted by the sample game. <see cref="CreateBoard"/> makes the lobby widget
/// for the UI package; <see cref="Run"/> starts every sample, and each shows what it did on its line of the board.
/// Main thread only.
/// </summary>
public static class ScriptMain
{
    /// <summary>Makes the lobby widget; the UI package "Scripts" builds it from its component "ScriptBoard".</summary>
    public static UiComponent CreateBoard() => new LobbyBoard();

    /// <summary>Starts the samples on the lobby's object, with the game server to ask.</summary>
    public static void Run(SceneObject owner, LobbyBoard board, string ip, int port)
    {
        board.Show(BoardLine.Widget, "widget: " + board + " from its layout, " + board.Lines + " lines");

        var link = owner.AddComponent<ScriptLink>();
        link.Board = board;
        link.Found = owner.GetComponent<ScriptLink>() == link;
        link.Connect(ip, port);

        RoutineManager.Singleton.startRoutine(Countdown(board, 3));
        _ = SumOverFrames(link, board);
        Pool(board);
        Sort(board);
    }

    /// <summary>A routine: one number a frame, then its end.</summary>
    private static IEnumerator Countdown(LobbyBoard board, int from)
    {
        var seen = "";
        for (var i = from; i > 0; i--)
        {
            seen += i + " ";
            board.Show(BoardLine.Routine, "routine: " + seen);
            yield return null;
        }

        board.Show(BoardLine.Routine, "routine: counted " + seen + "and ended");
    }

    /// <summary>An async method that awaits two frames of the link.</summary>
    private static async Task SumOverFrames(ScriptLink link, LobbyBoard board)
    {
        var a = await link.NextFrame(20);
        var b = await link.NextFrame(22);
        board.Show(BoardLine.Async, "async: 2 frames awaited, " + a + " + " + b + " = " + (a + b));
    }

    /// <summary>A script class through the object pool: given back, then handed out again.</summary>
    private static void Pool(LobbyBoard board)
    {
        var first = ClassCacheManager.New<ScoreCard>(new TwoParam<string, int>("Ann", 20));
        var kept = first;
        ClassCacheManager.Delete(ref first);
        var second = ClassCacheManager.New<ScoreCard>(new TwoParam<string, int>("Bo", 10));
        board.Show(BoardLine.Pool, "pool: " + second.Name + " got " + (ReferenceEquals(kept, second) ? "Ann's card back" : "a new card") + ", set up " + second.SetUps + "x");
    }

    /// <summary>A host list of script objects sorted with a script comparison.</summary>
    private static void Sort(LobbyBoard board)
    {
        var ranks = new List<Rank> { new Rank("Ann", 20), new Rank("Bo", 10), new Rank("Cy", 30) };
        ranks.Sort(Rank.ByScoreDescending);
        var text = "sort:";
        foreach (var r in ranks)
        {
            text += " " + r.Name + " " + r.Score;
        }

        board.Show(BoardLine.Sort, text);
    }
}
