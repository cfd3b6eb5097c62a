using Countfall.Engine.Core;

namespace Countfall.Engine.Tests.Core;

/// <summary>Which world class-wide code reaches: the one a host took, for as long as it runs it.</summary>
public sealed class CurrentWorldTests
{
    [Fact]
    public void AHostMakesItsWorldCurrentFromItsMakingAndEveryFrameRunsInTheWorldBeingStepped()
    {
        using var first = new TestWorld();
        Assert.Same(first.World, World.Current);

        using var second = new TestWorld();
        Assert.Same(second.World, World.Current);

        var seen = new List<World?>();
        foreach (World w in new[] { first.World, second.World })
        {
            w.CreateObject("watcher").AddComponent<CurrentWatcher>().Seen = seen;
        }

        first.Step();
        second.Step();
        first.Step();
        Assert.Equal([first.World, second.World, first.World], seen);
        Assert.Same(first.World, World.Current);

        first.Host.Dispose();
        Assert.Null(World.Current);
        second.Host.Dispose();
        Assert.Null(World.Current);
    }

    [Fact]
    public void DisposingAHostLeavesAnotherHostsWorldCurrent()
    {
        using var older = new TestWorld();
        using var newer = new TestWorld();
        older.Host.Dispose();
        Assert.Same(newer.World, World.Current);
    }

    /// <summary>Writes down, in each frame's Update, the world class-wide code would reach.</summary>
    private sealed class CurrentWatcher : Behaviour
    {
        public List<World?> Seen { get; set; } = [];

        protected internal override void Update() => Seen.Add(World.Current);
    }
}
