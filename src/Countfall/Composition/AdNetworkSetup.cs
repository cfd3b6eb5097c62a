using System.Globalization;
using Countfall.Engine.Core;
using Countfall.Platform.Ads;

namespace Countfall.Composition;

/// <summary>
/// The desktop ad network for a run. In the window its delays run on timers of its own, as a
/// phone's do, and what they bring takes effect at the next step; headless they count in steps,
/// so a seed replays the run.
/// </summary>
internal static class AdNetworkSetup
{
    private const string FillRateKey = "ads.fillRate";
    private const float DefaultFillRate = 0.85f;

    /// <summary>Makes the network for a world, which must be current (the settings are read through it).</summary>
    public static DesktopAdNetwork Create(World world, ulong seed, bool threaded)
    {
        var network = new DesktopAdNetwork(new DesktopAdOptions
        {
            FillRate = FillRate(world),
            Seed = seed ^ 0xA5A5_0000_0AD5_0000UL,
            Threaded = threaded,
        });
        return network;
    }

    private static float FillRate(World world)
    {
        string text = ServiceSettings.Get(FillRateKey);
        if (text.Length == 0)
        {
            return DefaultFillRate;
        }

        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float rate) && rate >= 0f && rate <= 1f)
        {
            return rate;
        }

        world.Log.Warning($"Settings: {FillRateKey} \"{text}\" is not a share from 0 to 1; the ad network fills {DefaultFillRate.ToString(CultureInfo.InvariantCulture)} of its loads");
        return DefaultFillRate;
    }
}
