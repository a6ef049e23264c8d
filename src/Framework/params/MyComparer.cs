namespace Framework;

/// <summary>A comparer under which all values are equal (a sort with it keeps the input order only if stable).</summary>
public class MyComparer<T> : Comparer<T>
{
    public override int Compare(T? x, T? y) => 0;
}
