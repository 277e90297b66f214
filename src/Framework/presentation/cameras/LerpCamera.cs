using System.Globalization;
using System.Numerics;
using Base;
using Engine;

/// <summary>
/// A map camera panned by drags: a drag moves the follow node <see cref="Flow"/> along its larger axis, and after
/// every frame the node is kept inside the rectangle of x and z bounds; its height never changes. Grid nodes under
/// <see cref="GridsRoot"/> are mapped by the numbers their names hold. Main thread only.
/// </summary>
public sealed class LerpCamera : Component
{
    /// <summary>Drags shorter than this many screen units are ignored.</summary>
    private const float MinDrag = 2f;

    public Transform? Flow;
    public float TargetMinX = -100f;
    public float TargetMaxX = 100f;
    public float TargetMaxZ = 100f;
    public float TargetMinZ = -100f;
    public Vector3 targetPos;
    public float DragScale = 0.05f;
    public Transform? GridsRoot;
    public Dictionary<int, Transform> gridMap = new();

    /// <summary>Maps the grid nodes (the root and its active descendants) by the decimal number of their names, 0 for a name that is none; a later node wins.</summary>
    public void MapGrids()
    {
        gridMap = new Dictionary<int, Transform>();
        if (GridsRoot == null)
        {
            return;
        }

        foreach (var node in GridsRoot.getChilds())
        {
            gridMap[int.TryParse(node.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0] = node;
        }
    }

    /// <summary>Moves <see cref="Flow"/> by a drag in screen units: only its larger axis counts, rounded to the nearest integer (halves to even), and below 2 nothing moves.</summary>
    public void SetPositionOffSize(Vector2 delta)
    {
        if (Flow == null)
        {
            return;
        }

        float a = 0f, b = 0f;
        if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
        {
            a = MathF.Round(delta.X, MidpointRounding.ToEven);
            if (MathF.Abs(a) < MinDrag)
            {
                return;
            }
        }
        else
        {
            b = MathF.Round(delta.Y, MidpointRounding.ToEven);
            if (MathF.Abs(b) < MinDrag)
            {
                return;
            }
        }

        Flow.Translate(new Vector3(b * DragScale, 0, a * DragScale));
    }

    /// <summary>Puts <see cref="Flow"/> at (x, its height, z).</summary>
    public void SetPosition(float x, float z)
    {
        if (Flow != null)
        {
            Flow.Position = new Vector3(x, Flow.Position.Y, z);
        }
    }

    protected override void OnCreated() => MapGrids();

    protected override void OnLateFrame()
    {
        if (Flow == null)
        {
            return;
        }

        var p = Flow.Position;
        Flow.Position = new Vector3(Math.Clamp(p.X, TargetMinX, Math.Max(TargetMinX, TargetMaxX)), p.Y, Math.Clamp(p.Z, TargetMinZ, Math.Max(TargetMinZ, TargetMaxZ)));
    }
}
