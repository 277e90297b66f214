namespace Engine.Interpreter;

/// <summary>A list of canonical types compared element by element by reference: the key of a generic instance.</summary>
internal readonly struct TypeListKey : IEquatable<TypeListKey>
{
    private readonly DomainType[] _types;

    public TypeListKey(DomainType[] types) => _types = types;

    public bool Equals(TypeListKey other)
    {
        if (_types.Length != other._types.Length) return false;
        for (var i = 0; i < _types.Length; i++)
            if (!ReferenceEquals(_types[i], other._types[i])) return false;
        return true;
    }

    public override bool Equals(object? obj) => obj is TypeListKey k && Equals(k);

    public override int GetHashCode()
    {
        var h = new HashCode();
        foreach (var t in _types) h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(t));
        return h.ToHashCode();
    }
}
