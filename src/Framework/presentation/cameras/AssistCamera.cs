using System.Numerics;
using Engine;

/// <summary>
/// An authoring aid for skill camera clips: while <see cref="ShowGizmos"/> is on, every frame it takes where this
/// object's forward ray meets the ground (y = 0) and gives the offsets a skill camera clip needs from the current
/// station's fifth enemy point: <see cref="LookAtOffset"/> (ground point) and <see cref="StandOffset"/> (this
/// object). A camera looking parallel to the ground meets it nowhere and changes nothing. Main thread only.
/// </summary>
public sealed class AssistCamera : Component
{
    private const int EnemyPoints = 5;
    private const int AssistPoints = 3;
    private const int BaseIndex = 4;

    /// <summary>Switches the aid on for every assist camera (off at start).</summary>
    public static bool ShowGizmos;

    public Vector3 LookAtOffset;
    public Vector3 StandOffset;
    public Vector3 point;

    /// <summary>Computes the offsets now; false when there is no station, too few points or no ground point.</summary>
    public bool OnDrawGizmos()
    {
        var mgr = Scene.FindObjectOfType<StationMgr>();
        var station = mgr?.StationNow;
        if (station == null || station.enemeyStationList == null || station.enemeyStationList.Count < EnemyPoints
            || station.assistStationList == null || station.assistStationList.Count < AssistPoints)
        {
            return false;
        }

        var position = Transform.Position;
        var forward = Transform.Forward;
        var up = Vector3.UnitY;
        var facing = Vector3.Dot(forward, up);
        if (MathF.Abs(facing) < 1e-6f)
        {
            return false;
        }

        point = position + (forward * (Vector3.Dot(Vector3.Zero - position, up) / facing));
        var enemy = station.enemeyStationList[BaseIndex];
        if (enemy == null || !enemy.SceneObject)
        {
            return false;
        }

        var e = enemy.Position;
        LookAtOffset = point - e;
        StandOffset = position - e;
        return true;
    }

    protected override void OnLateFrame()
    {
        if (ShowGizmos)
        {
            OnDrawGizmos();
        }
    }

    internal static void ResetForTests() => ShowGizmos = false;
}
