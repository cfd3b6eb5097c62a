using Countfall.Engine.Core;

/// <summary>
/// Where the game's class-wide members live: in the running world, so that each new world (each
/// test) starts as a fresh process would, with no Instance and every flag at its initial value.
/// </summary>
public static class ClassWide<T> where T : class, new()
{
    public static T Get => World.Require.ClassState<T>();
}
