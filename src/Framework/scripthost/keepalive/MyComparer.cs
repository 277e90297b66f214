/// <summary>A comparer kept for its generic instances; it finds any two values equal.</summary>
public sealed class MyComparer<T> : Comparer<T>
{
    public override int Compare(T? x, T? y) => 0;
}
