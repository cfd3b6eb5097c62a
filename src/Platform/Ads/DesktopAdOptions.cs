namespace Countfall.Platform.Ads;

/// <summary>How the desktop ad network behaves.</summary>
public sealed class DesktopAdOptions
{
    /// <summary>The share of loads that find an ad, 0 to 1.</summary>
    public float FillRate { get; init; } = 1f;

    public float MinLoadSeconds { get; init; } = 0.5f;

    public float MaxLoadSeconds { get; init; } = 2f;

    /// <summary>Seeds the load delays and the fill draws.</summary>
    public ulong Seed { get; init; } = 0x0AD5EEDUL;

    /// <summary>
    /// As a phone's SDK does: delays run on the network's own timers, in real time, and what they
    /// bring takes effect at the next step. Off (the headless host, tests), delays count in steps
    /// of <see cref="IAdScreen.Tick"/>, so a seeded run repeats.
    /// </summary>
    public bool Threaded { get; init; }

    /// <summary>
    /// A recorded run's answers: the network then plays that run back, with no time of its own
    /// and no answer but those, each at the step it came.
    /// </summary>
    public IAdAnswerScript? Answers { get; init; }

    public float InterstitialClosableAfter { get; init; } = 2f;

    public float VideoLength { get; init; } = 5f;
}
