using Countfall.Engine.Core;

namespace Countfall.Engine.Tests.Core;

public sealed class RoutineTests : IDisposable
{
    private readonly TestWorld t = new();

    public void Dispose() => t.Dispose();

    private sealed class Host : Behaviour
    {
    }

    private static IEnumerator<Wait> Counter(List<long> steps, World w, Wait wait, int count)
    {
        for (int i = 0; i < count; i++)
        {
            steps.Add(w.Time.FrameCount);
            yield return wait;
        }

        steps.Add(-w.Time.FrameCount);
    }

    [Fact]
    public void FirstStepRunsInsideStartThenOneStepPerFrame()
    {
        var host = t.World.CreateObject("h").AddComponent<Host>();
        t.Step(3);
        var steps = new List<long>();
        host.StartCoroutine(Counter(steps, t.World, Wait.NextFrame, 3));
        Assert.Equal([3L], steps);
        t.Step();
        Assert.Equal([3L, 4L], steps);
        t.Step(2);
        Assert.Equal([3L, 4L, 5L, -6L], steps);
    }

    [Theory]
    [InlineData(0.5f, 30)]
    [InlineData(1f / 60f, 1)]
    [InlineData(2f, 120)]
    public void ScaledSecondWaitsResumeOnTheFrameTheirTimeIsReached(float seconds, int frames)
    {
        var host = t.World.CreateObject("h").AddComponent<Host>();
        var steps = new List<long>();
        host.StartCoroutine(Counter(steps, t.World, Wait.Seconds(seconds), 1));
        long started = t.World.Time.FrameCount;
        t.Host.StepUntil(() => steps.Count == 2, 1000);
        Assert.Equal(-(started + frames), steps[1]);
    }

    [Fact]
    public void RealSecondWaitsIgnoreTheTimeScale()
    {
        var host = t.World.CreateObject("h").AddComponent<Host>();
        t.World.Time.TimeScale = 0f;
        var real = new List<long>();
        var scaled = new List<long>();
        host.StartCoroutine(Counter(real, t.World, Wait.RealSeconds(0.5f), 1));
        host.StartCoroutine(Counter(scaled, t.World, Wait.Seconds(0.5f), 1));
        t.Step(31);
        Assert.Equal(2, real.Count);
        Assert.Single(scaled);
    }

    [Fact]
    public void DeactivatingTheObjectEndsItsRoutinesButDisablingTheComponentDoesNot()
    {
        var host = t.World.CreateObject("h").AddComponent<Host>();
        var steps = new List<long>();
        host.StartCoroutine(Counter(steps, t.World, Wait.NextFrame, 100));
        host.enabled = false;
        t.Step(2);
        Assert.Equal(3, steps.Count);

        host.gameObject.SetActive(false);
        t.Step(2);
        host.gameObject.SetActive(true);
        t.Step(2);
        Assert.Equal(3, steps.Count);
        Assert.Equal(0, t.World.RunningRoutines);
    }

    [Fact]
    public void AStaleHandleCannotStopTheRoutineThatReusedItsSlot()
    {
        var host = t.World.CreateObject("h").AddComponent<Host>();
        var first = new List<long>();
        RoutineHandle old = host.StartCoroutine(Counter(first, t.World, Wait.NextFrame, 1));
        t.Step(2);
        Assert.False(host.IsRunning(old));

        var second = new List<long>();
        RoutineHandle fresh = host.StartCoroutine(Counter(second, t.World, Wait.NextFrame, 10));
        Assert.Equal(old.Slot, fresh.Slot);
        host.StopCoroutine(old);
        Assert.True(host.IsRunning(fresh));
        host.StopCoroutine(fresh);
        Assert.False(host.IsRunning(fresh));
    }

    [Fact]
    public void ARoutineThatHidesItsOwnObjectFinishesItsStepAndNeverResumes()
    {
        var host = t.World.CreateObject("h").AddComponent<Host>();
        int after = 0, resumed = 0;
        IEnumerator<Wait> HideSelf()
        {
            yield return Wait.NextFrame;
            host.gameObject.SetActive(false);
            after++;
            yield return Wait.NextFrame;
            resumed++;
        }

        host.StartCoroutine(HideSelf());
        t.Step(3);
        Assert.Equal(1, after);
        Assert.Equal(0, resumed);
    }

    [Fact]
    public void DelayedCallFiresOnceAfterItsDelay()
    {
        var caller = t.World.CreateObject("c").AddComponent<Caller>();
        caller.Invoke(nameof(Caller.Ring), 0.5f);
        t.Step(29);
        Assert.Equal(0, caller.Rings);
        t.Step();
        Assert.Equal(1, caller.Rings);
        t.Step(60);
        Assert.Equal(1, caller.Rings);
    }

    [Fact]
    public void WaitingRoutinesAllocateNothingPerFrame()
    {
        var host = t.World.CreateObject("h").AddComponent<Host>();
        var steps = new List<long>(capacity: 1000);
        for (int i = 0; i < 20; i++)
        {
            host.StartCoroutine(Counter(steps, t.World, i % 2 == 0 ? Wait.NextFrame : Wait.Seconds(0.1f), 40));
        }

        t.Step(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        t.Step(20);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void DelayedCallOfANameNeverRegisteredFailsAtTheCallAndSaysWhich()
    {
        var caller = t.World.CreateObject("c").AddComponent<Caller>();
        var e = Assert.Throws<MissingMethodException>(() => caller.Invoke("Rnig", 0.5f));
        Assert.Contains("\"Rnig\"", e.Message);
        t.Step(60);
        Assert.Equal(0, caller.Rings);
    }

    [Fact]
    public void DelayedCallIsDroppedWhenItsComponentIsDestroyedFirst()
    {
        var caller = t.World.CreateObject("c").AddComponent<Caller>();
        caller.Invoke(nameof(Caller.Ring), 0.5f);
        t.World.Destroy(caller.gameObject);
        t.Step(60);
        Assert.Equal(0, caller.Rings);
    }

    private sealed class Caller : Behaviour
    {
        public int Rings { get; private set; }

        public void Ring() => Rings++;

        protected internal override void Awake() => Invokable(nameof(Ring), Ring);
    }
}
