using Engine;

/// <summary>
/// The stages of a battle scene and the index of the current one. The manager enabled last is the
/// <see cref="Singleton"/>; a destroyed manager reads as null through the engine's object test, so callers check
/// it with <c>if (StationMgr.Singleton)</c>. Main thread only.
/// </summary>
[TemplateComponent("StationMgr")]
public sealed class StationMgr : Component, ITemplateFields
{
    bool ITemplateFields.ReadField(string name, in TemplateValue value) => TemplateFieldSetter.Set(this, name, value);

    public List<Station>? stationList = new();

    /// <summary>The index of the current stage, never negative.</summary>
    public int stationIdx;

    /// <summary>The manager most recently enabled (a disabled one stays until another is enabled).</summary>
    public static StationMgr? Singleton { get; set; }

    /// <summary>The station at <see cref="stationIdx"/>, or null when there is no list or the index is past its end.</summary>
    public Station? StationNow
    {
        get
        {
            var list = stationList;
            if (list == null || stationIdx < 0 || stationIdx >= list.Count)
            {
                return null;
            }

            var s = list[stationIdx];
            return s ? s : null;
        }
    }

    protected override void OnEnabled() => Singleton = this;

    internal static void ResetForTests() => Singleton = null;
}
