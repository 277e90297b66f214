using System.Numerics;

namespace Engine;

/// <summary>
/// A tween of a transform's world position from where it stood at the start through a list of points, along
/// straight segments in full 3D at an even speed over the whole path. Its target is the transform's object, so
/// destroying the object kills the tween.
/// </summary>
public sealed class PathTween : Tween
{
    private readonly Transform transform;
    private readonly Vector3[] points;
    private readonly float[] lengths;

    internal PathTween(Transform transform, ReadOnlySpan<Vector3> waypoints, float duration, int resolution)
        : base(duration)
    {
        this.transform = transform ?? throw new ArgumentNullException(nameof(transform));
        Resolution = Math.Max(resolution, 1);
        points = new Vector3[waypoints.Length + 1];
        points[0] = transform.Position;
        waypoints.CopyTo(points.AsSpan(1));
        lengths = new float[points.Length];
        for (var i = 1; i < points.Length; i++)
        {
            lengths[i] = lengths[i - 1] + Vector3.Distance(points[i - 1], points[i]);
        }

        SetTarget(transform.SceneObject);
    }

    /// <summary>The path's points, the start position first.</summary>
    public ReadOnlySpan<Vector3> Points => points;

    /// <summary>Samples per segment for curved path types; straight segments need none and keep it only as given.</summary>
    public int Resolution { get; }

    /// <summary>The path's length in world units.</summary>
    public float Length => lengths[^1];

    /// <summary>The point at an eased progress along the path (0 start, 1 last point).</summary>
    public Vector3 PointAt(float progress)
    {
        if (points.Length == 1 || progress <= 0f)
        {
            return points[0];
        }

        if (progress >= 1f || Length <= 0f)
        {
            return points[^1];
        }

        var distance = progress * Length;
        var i = 1;
        while (i < lengths.Length - 1 && lengths[i] < distance)
        {
            i++;
        }

        var segment = lengths[i] - lengths[i - 1];
        var t = segment > 0f ? (distance - lengths[i - 1]) / segment : 1f;
        return Vector3.Lerp(points[i - 1], points[i], t);
    }

    protected override void Apply(float easedProgress)
    {
        if (transform.SceneObject)
        {
            transform.Position = PointAt(easedProgress);
        }
    }
}
