namespace GameScripts;

/// <summary>The board's lines, one per sample, top to bottom.</summary>
public static class BoardLine
{
    public const int Widget = 0;
    public const int Message = 1;
    public const int Routine = 2;
    public const int Component = 3;
    public const int Async = 4;
    public const int Pool = 5;
    public const int Sort = 6;

    /// <summary>How many lines the board has.</summary>
    public const int Count = 7;
}
