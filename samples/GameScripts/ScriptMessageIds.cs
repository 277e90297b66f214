namespace GameScripts;

/// <summary>The demo game server's message ids of the scripts' question and its answer.</summary>
public static class ScriptMessageIds
{
    /// <summary>Client: string text, int number.</summary>
    public const int Question = 1009;

    /// <summary>Server: string "answered: " + the text, int twice the number.</summary>
    public const int Answer = 1010;
}
