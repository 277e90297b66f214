using Base;

namespace GameScripts;

/// <summary>A script class pooled through the object pool: a name and a score, set up from a two-value holder.</summary>
public class ScoreCard : IClassCache
{
    public string Name;
    public int Score;

    /// <summary>How many times the pool set this card up.</summary>
    public int SetUps;

    public override void FakeCtr(IParam param)
    {
        var values = (TwoParam<string, int>)param;
        Name = values.value1;
        Score = values.value2;
        SetUps++;
    }

    public override void FakeDtr()
    {
        Name = null;
        Score = 0;
    }
}
