namespace Countfall.Platform.Ads;

/// <summary>What a rewarded video says it earned. The game pays its own reward and only takes the news.</summary>
public sealed class AdReward(string type, double amount)
{
    public string Type { get; } = type;

    public double Amount { get; } = amount;
}
