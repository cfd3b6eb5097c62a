/*
 * Checks how single-instance components and published services are found, replaced and forgotten.
 * Small Probe components each apply one OneInstance rule in Awake, and a theory makes two of a
 * kind, then watches them at once, after a frame and after a scene load. The other tests use real
 * game classes: one runs two worlds in turn to show that static state does not leak between them,
 * the other follows an ads service through publishing, hiding and destroying.
 */
using BrimsolGames;
using Countfall.Engine.Core;

namespace Countfall.Game.Tests.Common;

public sealed class OneInstanceTests
{
    /// <summary>
    /// Public because the public theory method takes it as a parameter.
    /// </summary>
    public enum Rule
    {
        FirstStays,
        FirstStaysCopyLeavesAtEndOfFrame,
        NewestReplaces,
        FirstBecomesInstance,
    }

    /// <summary>
    /// Each row holds the outcome for one rule. In the second, for example, the copy is still alive
    /// right after it is made, is gone after one step, and the first stays the instance even
    /// through a scene load.
    /// </summary>
    [Theory]
    [InlineData(Rule.FirstStays, false, false, true, true, true)]
    [InlineData(Rule.FirstStaysCopyLeavesAtEndOfFrame, false, false, false, true, true)]
    [InlineData(Rule.NewestReplaces, true, true, false, false, false)]
    [InlineData(Rule.FirstBecomesInstance, false, false, false, false, false)]
    public void ASecondCopyFollowsItsClassRule(
        Rule rule, bool secondIsInstance, bool firstGoesAtOnce, bool secondGoesAtOnce, bool secondGoesAtEndOfFrame, bool instanceSurvivesALoad)
    {
        using var g = new GameFixture(load: false);
        // A scene that builds nothing, so whatever instance is left after loading it has survived
        // from before.
        g.World.Scenes.Register("Empty", _ => { });

        Probe first = Probe.Make(g.World, rule);
        Probe second = Probe.Make(g.World, rule);
        // Checked before any step, so the rule must already have acted while the component was
        // being added.
        Assert.Same(secondIsInstance ? second : first, Probe.InstanceOf(rule));
        Assert.Equal(firstGoesAtOnce, first.IsDestroyed);
        Assert.Equal(secondGoesAtOnce, second.IsDestroyed);

        g.Step();
        // Gone at once or gone by the end of the frame both count by now; the check before the
        // step is what tells the two apart.
        Assert.Equal(secondGoesAtOnce || secondGoesAtEndOfFrame, second.IsDestroyed);
        Assert.Equal(firstGoesAtOnce, first.IsDestroyed);

        // Must come last, since the load may destroy both probes.
        g.World.LoadSceneNow("Empty");
        Assert.Equal(instanceSurvivesALoad, Probe.InstanceOf(rule) is not null);
    }

    [Fact]
    public void AFreshWorldStartsWithNoInstanceNoFlagAndNoFormerSubscriber()
    {
        var heardByTheFormerWorld = new List<int>();
        CoinManager former;
        using (var g = new GameFixture())
        {
            former = CoinManager.Instance!;
            // Left subscribed on purpose, to see whether the next world drops it.
            CoinManager.CoinsUpdated += heardByTheFormerWorld.Add;
            g.Press("PlayBtn");
            g.Match.GameOver();
            // Makes sure the flag really was set; without this the False check in the second world
            // could pass for nothing.
            Assert.True(GameManager.isRestart);
        }

        // No scene is loaded yet, so the statics are seen before a new CoinManager can fill them.
        using (var g = new GameFixture(load: false))
        {
            Assert.Null(CoinManager.Instance);
            Assert.False(GameManager.isRestart);
            g.World.LoadSceneNow("Gameplay");
            Assert.NotSame(former, CoinManager.Instance);
            // If the old handler were still attached, the update from these coins would land in
            // the list checked at the end.
            CoinManager.Instance!.AddCoins(1);
        }

        Assert.Empty(heardByTheFormerWorld);
    }

    [Fact]
    public void AServiceIsFoundByWhatItOffersOnlyWhilePublishedAndShown()
    {
        using var g = new GameFixture(load: false);
        GameObject unpublishedObject = g.World.CreateObject("Unpublished");
        unpublishedObject.AddComponent<UnpublishedAds>();
        // Offering the interface on a live object is not enough to be found.
        Assert.Null(ExternalServices.Ads);

        ReadyAds ads = ReadyAds.Install(g.World);
        Assert.Same(ads, ExternalServices.Ads);
        Assert.True(ExternalServices.IsRewardedVideoAdReady());

        ads.gameObject.SetActive(false);
        Assert.Null(ExternalServices.Ads);
        // With no service to ask, the question is answered with false and does not throw.
        Assert.False(ExternalServices.IsRewardedVideoAdReady());

        // Shown again first, so that the null below comes from the destroying and not from being
        // hidden.
        ads.gameObject.SetActive(true);
        g.World.Destroy(ads.gameObject);
        Assert.Null(ExternalServices.Ads);
        // The install runs before the lookup, as arguments are evaluated left to right; it shows
        // that a destroyed service leaves room for a new one.
        Assert.Same(ReadyAds.Install(g.World), ExternalServices.Ads);
    }

    /// <summary>Offers ads but never publishes itself, so nobody should find it.</summary>
    private sealed class UnpublishedAds : Behaviour, IRewardedVideoAds
    {
        public bool IsRewardedVideoAdReady() => true;

        public void ShowRewardedVideoAd()
        {
        }
    }

    /// <summary>A one-instance component for each rule, made on a fresh object of the running world.</summary>
    private abstract class Probe : Behaviour
    {
        /// <summary>
        /// Adding the component runs its Awake, which applies the rule. The last arm serves
        /// FirstBecomesInstance, so a new rule needs its own arm both here and in InstanceOf.
        /// </summary>
        public static Probe Make(World world, Rule rule)
        {
            GameObject go = world.CreateObject(rule.ToString());
            return rule switch
            {
                Rule.FirstStays => go.AddComponent<StaysProbe>(),
                Rule.FirstStaysCopyLeavesAtEndOfFrame => go.AddComponent<StaysTillEndOfFrameProbe>(),
                Rule.NewestReplaces => go.AddComponent<NewestProbe>(),
                _ => go.AddComponent<FirstOnlyProbe>(),
            };
        }

        /// <summary>
        /// Instances are looked up by concrete type, which is why each rule has its own probe
        /// class.
        /// </summary>
        public static Probe? InstanceOf(Rule rule) => rule switch
        {
            Rule.FirstStays => OneInstance.Of<StaysProbe>(),
            Rule.FirstStaysCopyLeavesAtEndOfFrame => OneInstance.Of<StaysTillEndOfFrameProbe>(),
            Rule.NewestReplaces => OneInstance.Of<NewestProbe>(),
            _ => OneInstance.Of<FirstOnlyProbe>(),
        };
    }

    private sealed class StaysProbe : Probe
    {
        protected override void Awake() => OneInstance.FirstStays(this);
    }

    private sealed class StaysTillEndOfFrameProbe : Probe
    {
        protected override void Awake() => OneInstance.FirstStays(this, copyLeavesAtEndOfFrame: true);
    }

    /// <summary>
    /// The replaced probe also calls Release when destroyed, and the theory expects the newer one
    /// to remain the instance regardless.
    /// </summary>
    private sealed class NewestProbe : Probe
    {
        protected override void Awake() => OneInstance.NewestReplaces(this);

        protected override void OnDestroy() => OneInstance.Release(this);
    }

    /// <summary>
    /// A second copy is neither destroyed nor made the instance; it simply lives on beside the
    /// first.
    /// </summary>
    private sealed class FirstOnlyProbe : Probe
    {
        protected override void Awake() => OneInstance.FirstBecomesInstance(this);

        protected override void OnDestroy() => OneInstance.Release(this);
    }
}
