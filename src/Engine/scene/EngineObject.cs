namespace Engine;

/// <summary>
/// Base of scene objects and components. Once destroyed, an object compares equal to null, so code that holds
/// a stale reference reads it as missing, exactly like an object that was never made.
/// </summary>
public abstract class EngineObject
{
    /// <summary>The object's name.</summary>
    public virtual string Name { get; set; } = string.Empty;

    /// <summary>True from the moment the object is destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True while the object exists.</summary>
    public bool IsAlive => !IsDestroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var aMissing = a is null || a.IsDestroyed;
        var bMissing = b is null || b.IsDestroyed;
        if (aMissing || bMissing)
        {
            return aMissing && bMissing;
        }

        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    /// <summary>True for a live object.</summary>
    public static implicit operator bool(EngineObject? o) => o is not null && !o.IsDestroyed;

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public override string ToString() => Name + " (" + GetType().Name + ")";
}
