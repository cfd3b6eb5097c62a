using Countfall.Leaderboard.Storage;

namespace Countfall.Leaderboard.Tests;

public sealed class KnownSplitsTests
{
    /// <summary>A rank sums a level only below a chain of split bands on its score's way, and asks for a board's list first.</summary>
    [Fact]
    public void The_levels_summed_follow_the_split_bands_on_the_scores_way()
    {
        var splits = new KnownSplits();
        long crowded = 1L << 40;
        long elsewhere = (1L << 40) + (1L << 24);

        Assert.True(splits.Due("b"));
        Assert.Equal(2, splits.Deepest("b", crowded));

        splits.Learn("b", [(2, ScoreBands.Fine.Of(crowded)), (3, ScoreBands.Levels[2].Of(crowded)), (5, ScoreBands.Levels[4].Of(crowded))]);

        Assert.False(splits.Due("b"));
        Assert.True(splits.Due("other"));
        Assert.Equal(4, splits.Deepest("b", crowded));
        Assert.Equal(4, splits.Deepest("b", crowded + 1));
        Assert.Equal(3, splits.Deepest("b", elsewhere));
        Assert.Equal(2, splits.Deepest("b", 1L << 41));
        Assert.Equal(2, splits.Deepest("other", crowded));
    }
}
