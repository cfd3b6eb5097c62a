using Countfall.Engine.Core;
using Countfall.Engine.Storage;

/// <summary>
/// The two upgrade levels, kept only in the store, and the firing parameters made from them. The
/// lines are walked one level at a time in 32-bit floats, exactly as the game always has, so a
/// level's values keep their last bits (level 50 waits about 0.02999996 s). A level edited far
/// past 50 walks on only until the 32-bit value stops changing (some 17 million steps), and the
/// last walk of each line is remembered, so that the walk runs once per level, not per volley.
/// </summary>
public static class DataController
{
    internal const string SS_Level_PPK = "SS_LEVEL_KEY";
    internal const string BP_Level_PPK = "BP_LEVEL_KEY";

    public const float Max_SS_Level = 50;
    public const float Max_BP_Level = 50;

    private static readonly float originalShootingWaitTime = 0.12f;
    private static readonly float minShootingWaitTime = 0.03f;
    private static readonly float originalBulletSpeed = 40f;
    private static readonly float maxBulletSpeed = 80f;

    // The lines' constants never change, so a walk's result belongs to its level in every world.
    private static Walked? lastWait;
    private static Walked? lastSpeed;

    public static int Get_SS_Level() => GetLevel(SS_Level_PPK);

    public static int Get_BP_Level() => GetLevel(BP_Level_PPK);

    public static void Increase_SS_Level(int increaseAmount) => World.Require.Store.SetInt(SS_Level_PPK, Get_SS_Level() + increaseAmount);

    public static void Increase_BP_Level(int increaseAmount) => World.Require.Store.SetInt(BP_Level_PPK, Get_BP_Level() + increaseAmount);

    /// <summary>Seconds between two volleys (and two rings of a bomb); read anew at every wait.</summary>
    public static float GetShootingWaitTime()
    {
        int level = Get_SS_Level();
        if (lastWait is { } known && known.Level == level)
        {
            return known.Value;
        }

        float wait = originalShootingWaitTime;
        if (level >= 1)
        {
            float step = (originalShootingWaitTime - minShootingWaitTime) / 50;
            for (int i = 0; i < level; i++)
            {
                float next = wait - step;
                if (next == wait)
                {
                    break;
                }

                wait = next;
            }
        }

        lastWait = new Walked(level, wait);
        return wait;
    }

    /// <summary>World units per second given to each new bullet.</summary>
    public static float GetBulletSpeed()
    {
        int level = Get_BP_Level();
        if (lastSpeed is { } known && known.Level == level)
        {
            return known.Value;
        }

        float speed = originalBulletSpeed;
        if (level >= 1)
        {
            float step = (maxBulletSpeed - originalBulletSpeed) / 50;
            for (int i = 0; i < level; i++)
            {
                float next = step + speed;
                if (next == speed)
                {
                    break;
                }

                speed = next;
            }
        }

        lastSpeed = new Walked(level, speed);
        return speed;
    }

    /// <summary>The stored level, unclamped; a first read stores 1.</summary>
    private static int GetLevel(string key)
    {
        KeyValueStore store = World.Require.Store;
        if (store.HasKey(key))
        {
            return store.GetInt(key);
        }

        store.SetInt(key, 1);
        return 1;
    }

    private sealed record Walked(int Level, float Value);
}
