namespace Countfall.Platform.Ads;

/// <summary>What a rewarded video says it earned. The game pays its own reward and only takes the news.</summary>
public sealed record AdReward(string Type, double Amount);
