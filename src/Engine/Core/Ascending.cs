namespace Countfall.Engine.Core;

/// <summary>
/// A type's own order as a comparison made once. Sorting a span without a comparison makes the
/// natively compiled build create a comparer at every call, so a sort on a per-step or per-frame
/// path passes this one and allocates nothing.
/// </summary>
internal static class Ascending<T>
    where T : IComparable<T>
{
    public static readonly Comparison<T> Order = static (a, b) => a.CompareTo(b);
}
