using Countfall.Engine.Core;

namespace Countfall.Game;

/// <summary>On the game-over panel the bot claims the daily reward when it is due, and lets the count finish.</summary>
public sealed partial class Bot
{
    /// <summary>True while the bot is busy with a reward: it tapped the claim button, or the reward panel is counting.</summary>
    private bool WaitForReward(World world)
    {
        if (world.Find(ObjectNames.RewardPanel) is not null)
        {
            return true;
        }

        return TapIfShown(world, ObjectNames.DailyRewardBtn);
    }
}
