using System.Numerics;
using Engine;

/// <summary>
/// Copies a template (this object or one below it) every <see cref="RandomTime"/> scaled seconds, <see cref="Num"/>
/// times (without end below 1), each copy at a random position and rotation on a grid of <see cref="PosQuater"/> and
/// <see cref="RotQuater"/> steps within half the given spans, never the same value on an axis twice in a row while the
/// span allows another. Copies keep the template's world placement under its parent. Main thread only.
/// </summary>
[TemplateComponent("RandomInstance")]
public sealed class RandomInstance : Component, ITemplateFields
{
    public const string RandomMethod = "randomNew";

    /// <summary>Draws after which the last one stands, even if it repeats the previous value.</summary>
    public const int MaxDraws = 16;

    public SceneObject? templet;
    public float RandomTime;
    public int Num;
    public int timeNow;
    public Vector3 RandomRot1;
    public Vector3 RandomRot2;
    public float RotQuater;
    public Vector3 lastRot;
    public Vector3 RandomPos1;
    public Vector3 RandomPos2;
    public float PosQuater;
    public Vector3 lastPos;

    /// <summary>The template; setting one outside this object's tree stores none and logs an error.</summary>
    public SceneObject? Templet
    {
        get => templet;
        set => templet = InstanceTemplet.Check(this, value);
    }

    bool ITemplateFields.ReadField(string name, in TemplateValue value) => TemplateFieldSetter.Set(this, name, value);

    /// <summary>One value on the grid of step <paramref name="q"/> within ±<paramref name="d"/>/2, drawn again (at most <see cref="MaxDraws"/> draws) while it equals <paramref name="last"/> and the span holds another step.</summary>
    public static float Draw(float d, float q, float last)
    {
        var value = 0f;
        for (var i = 0; i < MaxDraws; i++)
        {
            value = q * MathF.Truncate((SpawnRandom.Value - 0.5f) * d / q);
            if (value != last || q > MathF.Abs(d))
            {
                break;
            }
        }

        return value;
    }

    /// <summary>Makes one copy and arms the next.</summary>
    public void randomNew()
    {
        if (!templet)
        {
            return;
        }

        var copy = InstanceTemplet.Copy(this, templet!).Transform;
        if (PosQuater > 0f)
        {
            lastPos = DrawAll(RandomPos1 - RandomPos2, PosQuater, lastPos);
            copy.LocalPosition = lastPos;
        }

        if (RotQuater > 0f)
        {
            lastRot = DrawAll(RandomRot1 - RandomRot2, RotQuater, lastRot);
            copy.LocalRotation = Transform.FromEuler(lastRot);
        }

        timeNow++;
        if (timeNow < Num || Num < 1)
        {
            Invoke(RandomMethod, RandomTime);
        }
    }

    protected override void OnStarted()
    {
        Templet = templet;
        if (templet && RandomTime > 0f && (PosQuater > 0f || RotQuater > 0f))
        {
            Invoke(RandomMethod, RandomTime);
        }
    }

    protected override void OnDestroyed() => CancelInvoke();

    private static Vector3 DrawAll(Vector3 d, float q, Vector3 last)
    {
        var x = Draw(d.X, q, last.X);
        var y = Draw(d.Y, q, last.Y);
        var z = Draw(d.Z, q, last.Z);
        return new Vector3(x, y, z);
    }
}
