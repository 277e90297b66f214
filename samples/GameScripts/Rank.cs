namespace GameScripts;

/// <summary>A plain script class sorted in a host list.</summary>
public class Rank
{
    public string Name;
    public int Score;

    public Rank(string name, int score)
    {
        Name = name;
        Score = score;
    }

    /// <summary>Higher scores first.</summary>
    public static int ByScoreDescending(Rank a, Rank b) => b.Score.CompareTo(a.Score);
}
