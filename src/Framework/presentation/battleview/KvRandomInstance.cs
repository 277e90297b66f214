using System.Numerics;
using Engine;

/// <summary>
/// Copies a template (this object or one below it) <see cref="Num"/> times, one every <see cref="RandomTime"/> scaled
/// seconds, at shuffled random points of an ellipse sector (semi-axes <see cref="a"/> on x and <see cref="b"/> on z,
/// angles in degrees) around the template, each turned by a random angle about y. Main thread only.
/// </summary>
[TemplateComponent("KvRandomInstance")]
public sealed class KvRandomInstance : Component, ITemplateFields
{
    public const string RandomMethod = "randomNew";

    public SceneObject? templet;
    public float RandomTime;
    public int Num;
    public int timeNow;
    public float a;
    public float b;
    public Vector2 angleRange = new(0, 360);
    public Vector2 rotRange = new(0, 360);
    public Vector3[]? posList;

    /// <summary>The template; setting one outside this object's tree stores none and logs an error.</summary>
    public SceneObject? Templet
    {
        get => templet;
        set => templet = InstanceTemplet.Check(this, value);
    }

    bool ITemplateFields.ReadField(string name, in TemplateValue value) => TemplateFieldSetter.Set(this, name, value);

    /// <summary>
    /// <paramref name="num"/> points of the ellipse's sector from <paramref name="startAngle"/> to
    /// <paramref name="endAngle"/> (degrees), at evenly stepped angles and independent random fractions of the radius
    /// on each axis; y is 0.
    /// </summary>
    public static Vector3[] GetRandomPosInEllipse(int num, float a, float b, float startAngle, float endAngle)
    {
        var points = new Vector3[Math.Max(0, num)];
        for (var i = 0; i < points.Length; i++)
        {
            var degrees = ((endAngle - startAngle) / num * i) + startAngle;
            var theta = degrees * MathF.PI / 180f;
            var r1 = SpawnRandom.Value;
            var r2 = SpawnRandom.Value;
            points[i] = a > b
                ? new Vector3(MathF.Cos(theta) * a * r1, 0, MathF.Sin(theta) * b * r2)
                : new Vector3(MathF.Sin(theta) * a * r2, 0, MathF.Cos(theta) * b * r1);
        }

        return points;
    }

    /// <summary>Exchanges two elements.</summary>
    public static void Swap<T>(T[] array, int indexA, int indexB) => (array[indexA], array[indexB]) = (array[indexB], array[indexA]);

    /// <summary>Shuffles so that no element stays in place: element i changes with one before it, for i from 1 up.</summary>
    public static void Shuffle<T>(T[] array, Random random)
    {
        for (var i = 1; i < array.Length; i++)
        {
            Swap(array, i, random.Next(0, i));
        }
    }

    /// <summary>Makes one copy at the next point and arms the next.</summary>
    public void randomNew()
    {
        if (!templet || posList == null || timeNow >= posList.Length)
        {
            return;
        }

        var copy = InstanceTemplet.Copy(this, templet!).Transform;
        copy.LocalPosition += posList[timeNow];
        copy.LocalRotation = Transform.FromEuler(new Vector3(0, SpawnRandom.Range(rotRange.X, rotRange.Y), 0));
        timeNow++;
        if (timeNow < Num)
        {
            Invoke(RandomMethod, RandomTime);
        }
    }

    protected override void OnStarted()
    {
        Templet = templet;
        if (!templet || Num < 1)
        {
            return;
        }

        posList = GetRandomPosInEllipse(Num, a, b, angleRange.X, angleRange.Y);
        Shuffle(posList, SpawnRandom.NewGenerator());
        if (RandomTime > 0f)
        {
            Invoke(RandomMethod, RandomTime);
        }
    }

    protected override void OnDestroyed() => CancelInvoke();
}
