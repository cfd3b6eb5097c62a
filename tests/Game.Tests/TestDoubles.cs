using Countfall.Engine.Core;

namespace Countfall.Game.Tests;

/// <summary>An ad service that always has a rewarded video ready and records what it was asked.</summary>
internal sealed class ReadyAds : Behaviour, IRewardedVideoAds
{
    public bool Ready { get; set; } = true;

    public int Shown { get; private set; }

    protected override void Awake() => OneInstance.FirstStays(this);

    public bool IsRewardedVideoAdReady() => Ready;

    public void ShowRewardedVideoAd() => Shown++;

    /// <summary>Puts one on a kept object of the running world, in place of the scene's own ad manager.</summary>
    public static ReadyAds Install(World world)
    {
        OneInstance.Of<BrimsolGames.AdManager>(world)?.gameObject.SetActive(false);
        GameObject go = world.CreateObject("AdManager");
        world.DontDestroyOnLoad(go);
        return go.AddComponent<ReadyAds>();
    }
}
