using System.Numerics;
using Engine;

/// <summary>
/// Places <see cref="cameraGo"/> for a skill shot when the clip starts playing: it stands at the base point +
/// <see cref="standOffset"/> and looks at the base point + <see cref="lookOffset"/>, the base point being the fifth
/// formation point of the framed side of the current station. When the friendly side casts, both points are
/// mirrored across the line through the base point parallel to the x axis. Main thread only.
/// </summary>
public sealed class SkillCameraLookBehaviour : ClipBehaviour
{
    internal const string OriginalText = "原stand{0},look{1}";
    internal const string MirroredText = "镜像stand{0},look{1}";

    /// <summary>The formation point the shot is framed on.</summary>
    private const int BaseIndex = 4;

    public bool lookDefender;
    public Vector3 lookOffset;
    public Vector3 standOffset;
    public SceneObject? cameraGo;

    /// <summary>The foot of the perpendicular from <paramref name="p"/> onto the line through <paramref name="a"/> and <paramref name="b"/>.</summary>
    public static Vector2 CalcPedal(Vector2 a, Vector2 b, Vector2 p)
    {
        if (a.X == b.X)
        {
            return new Vector2(a.X, p.Y);
        }

        if (a.Y == b.Y)
        {
            return new Vector2(p.X, a.Y);
        }

        var dx = a.X - b.X;
        var dy = b.Y - a.Y;
        var c = (a.Y * b.X) - (a.X * b.Y);
        var n = (dy * dy) + (dx * dx);
        return new Vector2(
            ((p.X * dx * dx) - (p.Y * dy * dx) - (dy * c)) / n,
            ((p.Y * dy * dy) - (p.X * dy * dx) - (dx * c)) / n);
    }

    /// <summary>The reflection of <paramref name="p"/> in the line through <paramref name="a"/> and <paramref name="b"/>.</summary>
    public static Vector2 MirrorPoint(Vector2 a, Vector2 b, Vector2 p) => (2f * CalcPedal(a, b, p)) - p;

    /// <summary>On which side of the line AB (in the ground plane, x and z) the point C lies: the sign; 0 on the line.</summary>
    public float LineJudge(Vector3 a, Vector3 b, Vector3 c) =>
        (a.Z * b.X) - (b.Z * a.X) + ((b.Z - a.Z) * c.X) + ((a.X - b.X) * c.Z);

    public override void OnBehaviourPlay(ClipFrameInfo info)
    {
        var mgr = StationMgr.Singleton;
        var station = mgr ? mgr!.StationNow : null;
        if (station == null || !cameraGo)
        {
            return;
        }

        var friend = FightViewState.FriendDoingSkill;
        var list = friend == lookDefender ? station.enemeyStationList : station.friendStationList;
        var camera = cameraGo!.Transform;
        var basePoint = list != null && list.Count > BaseIndex && list[BaseIndex] != null && list[BaseIndex].SceneObject
            ? list[BaseIndex].Position
            : camera.Position;
        var stand = basePoint + standOffset;
        var look = basePoint + lookOffset;
        if (friend)
        {
            EngineLog.Info(string.Format(OriginalText, VectorText.Format(stand), VectorText.Format(look)));
            var a = new Vector2(basePoint.X, basePoint.Z);
            var b = new Vector2(basePoint.X - 1f, basePoint.Z);
            stand = Mirrored(a, b, stand);
            look = Mirrored(a, b, look);
            EngineLog.Info(string.Format(MirroredText, VectorText.Format(stand), VectorText.Format(look)));
        }

        camera.Position = stand;
        camera.LookAt(look, Vector3.UnitY);
    }

    private static Vector3 Mirrored(Vector2 a, Vector2 b, Vector3 p)
    {
        var m = MirrorPoint(a, b, new Vector2(p.X, p.Z));
        return new Vector3(m.X, p.Y, m.Y);
    }
}
