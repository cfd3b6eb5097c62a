/*
 * Drives coroutines and delayed calls through a test world one frame at a time, checking when they
 * resume, how they end and how their slots and handles are reused. A test puts a component on an
 * object, starts routines that write to a list, steps the world, then compares the list with the
 * exact names or frame numbers expected. Some routines are plain iterators; others derive from
 * ReusableRoutine and also journal their end. Starting a routine runs its first step at once, so a
 * list can hold entries before the world has moved.
 */
using Countfall.Engine.Core;

namespace Countfall.Engine.Tests.Core;

public sealed class RoutineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so each has its own world,
    /// starting at frame 0, and disposes of it afterwards.
    /// </summary>
    private readonly TestWorld t = new();

    public void Dispose() => t.Dispose();

    private sealed class Host : Behaviour
    {
    }

    /// <summary>
    /// Writes the frame number before each wait and the negated number after the last one, so a
    /// list shows when each step ran and whether the routine reached its end. Begun at frame 3 with
    /// count 3 and one-frame waits, it writes 3, 4, 5, -6.
    /// </summary>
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
    public void RoutinesResumeInTheOrderTheyWereStartedWhateverSlotsTheyReuse()
    {
        Host host = t.World.CreateObject("h").AddComponent<Host>();
        var order = new List<string>();
        // Stopping this one while two later routines wait frees the lowest slot, which makes slot
        // order differ from starting order.
        RoutineHandle first = host.StartCoroutine(Named(order, "first"));
        host.StartCoroutine(Named(order, "second"));
        host.StartCoroutine(Named(order, "third"));
        host.StopCoroutine(first);

        // The newest takes the slot the first left; it still resumes after the two begun before it.
        host.StartCoroutine(Named(order, "fourth"));
        // Each start has already run a first step and written a name; only the names from the
        // coming frame show the order of resuming.
        order.Clear();
        t.Step();
        Assert.Equal(["second", "third", "fourth"], order);
    }

    private static IEnumerator<Wait> Named(List<string> order, string name)
    {
        while (true)
        {
            order.Add(name);
            yield return Wait.NextFrame;
        }
    }

    [Fact]
    public void FirstStepRunsInsideStartThenOneStepPerFrame()
    {
        Host host = t.World.CreateObject("h").AddComponent<Host>();
        // Moving to frame 3 first shows that the first step sees the current frame, not a count
        // starting at zero.
        t.Step(3);
        var steps = new List<long>();
        host.StartCoroutine(Counter(steps, t.World, Wait.NextFrame, 3));
        Assert.Equal([3L], steps);
        t.Step();
        Assert.Equal([3L, 4L], steps);
        t.Step(2);
        Assert.Equal([3L, 4L, 5L, -6L], steps);
    }

    /// <summary>
    /// A frame lasts 1/60 second, so the expected frames are seconds times 60: 0.5 gives 30 and 2
    /// gives 120. A wait exactly one frame long must resume on the next frame, so rounding must not
    /// push it to the one after.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 30)]
    [InlineData(1f / 60f, 1)]
    [InlineData(2f, 120)]
    public void ScaledSecondWaitsResumeOnTheFrameTheirTimeIsReached(float seconds, int frames)
    {
        Host host = t.World.CreateObject("h").AddComponent<Host>();
        var steps = new List<long>();
        host.StartCoroutine(Counter(steps, t.World, Wait.Seconds(seconds), 1));
        long started = t.World.Time.FrameCount;
        // The list gets the starting frame and then the negated last one, so two entries mean the
        // routine has finished. The 1000 caps the stepping in case it does not.
        t.Host.StepUntil(() => steps.Count == 2, 1000);
        Assert.Equal(-(started + frames), steps[1]);
    }

    [Fact]
    public void RealSecondWaitsIgnoreTheTimeScale()
    {
        Host host = t.World.CreateObject("h").AddComponent<Host>();
        t.World.Time.TimeScale = 0f;
        var real = new List<long>();
        var scaled = new List<long>();
        host.StartCoroutine(Counter(real, t.World, Wait.RealSeconds(0.5f), 1));
        host.StartCoroutine(Counter(scaled, t.World, Wait.Seconds(0.5f), 1));
        // Half a second is 30 frames and one more is stepped. Scaled time stands still at scale 0,
        // so that list keeps only its first entry.
        t.Step(31);
        Assert.Equal(2, real.Count);
        Assert.Single(scaled);
    }

    [Fact]
    public void DeactivatingTheObjectEndsItsRoutinesButDisablingTheComponentDoesNot()
    {
        Host host = t.World.CreateObject("h").AddComponent<Host>();
        var steps = new List<long>();
        // A count of 100 is far beyond the frames stepped here, so the routine cannot run out by
        // itself and hide a missing stop.
        host.StartCoroutine(Counter(steps, t.World, Wait.NextFrame, 100));
        host.enabled = false;
        t.Step(2);
        // One entry comes from the start and one from each of the two frames, all with the
        // component disabled from before the first frame.
        Assert.Equal(3, steps.Count);

        host.gameObject.SetActive(false);
        t.Step(2);
        // Showing the object again must not revive the routine: hiding it ended the routine rather
        // than pausing it.
        host.gameObject.SetActive(true);
        t.Step(2);
        Assert.Equal(3, steps.Count);
        Assert.Equal(0, t.World.RunningRoutines);
    }

    [Fact]
    public void AStaleHandleCannotStopTheRoutineThatReusedItsSlot()
    {
        Host host = t.World.CreateObject("h").AddComponent<Host>();
        var first = new List<long>();
        RoutineHandle old = host.StartCoroutine(Counter(first, t.World, Wait.NextFrame, 1));
        t.Step(2);
        Assert.False(host.IsRunning(old));

        var second = new List<long>();
        RoutineHandle fresh = host.StartCoroutine(Counter(second, t.World, Wait.NextFrame, 10));
        // Without this check the test could pass just because the slots differ. As they are equal,
        // a handle needs more than its slot to tell one routine from the next.
        Assert.Equal(old.Slot, fresh.Slot);
        host.StopCoroutine(old);
        Assert.True(host.IsRunning(fresh));
        host.StopCoroutine(fresh);
        Assert.False(host.IsRunning(fresh));
    }

    [Fact]
    public void ARoutineThatHidesItsOwnObjectFinishesItsStepAndNeverResumes()
    {
        Host host = t.World.CreateObject("h").AddComponent<Host>();
        int after = 0, resumed = 0;
        IEnumerator<Wait> HideSelf()
        {
            yield return Wait.NextFrame;
            // Runs inside the routine's own step, so the iterator is still executing when its
            // object goes inactive; the lines up to the next yield must run all the same.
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

    /// <summary>
    /// Finished needs no outside action, the next three are applied between steps by
    /// EndFromOutside, and the last three happen within a step through EndFromInside. It is public
    /// because a public theory method takes it as a parameter.
    /// </summary>
    public enum Ending
    {
        Finished,
        StoppedByHandle,
        ObjectDeactivated,
        ObjectDestroyed,
        HidesItsOwnObject,
        StopsItsOwnHandle,
        Throws,
    }

    /// <summary>
    /// However a routine ends, its end runs once, and only after the step in progress has
    /// returned: an iterator's finally blocks, a reusable routine's end hook. That is what lets a
    /// routine put things back (a pooled routine itself, a count it raised).
    /// </summary>
    [Theory]
    [InlineData(Ending.Finished, "step done,ended")]
    [InlineData(Ending.StoppedByHandle, "ended")]
    [InlineData(Ending.ObjectDeactivated, "ended")]
    [InlineData(Ending.ObjectDestroyed, "ended")]
    [InlineData(Ending.HidesItsOwnObject, "step done,ended")]
    [InlineData(Ending.StopsItsOwnHandle, "step done,ended")]
    [InlineData(Ending.Throws, "ended")]
    public void ARoutineLearnsOnceThatItEndedHoweverItEnds(Ending ending, string expected)
    {
        Host iteratorHost = t.World.CreateObject("iterator").AddComponent<Host>();
        var journal = new List<string>();
        // The iterator captures this variable, not its value. StartCoroutine runs the first step
        // before it returns the handle, so only the second step, a frame later, can read the real
        // one.
        RoutineHandle handle = RoutineHandle.None;
        IEnumerator<Wait> Iterator()
        {
            try
            {
                yield return Wait.NextFrame;
                // For Throws the exception leaves from here, so "step done" is skipped and only
                // the finally block writes.
                EndFromInside(ending, iteratorHost, handle);
                journal.Add("step done");
                yield return Wait.NextFrame;
            }
            finally
            {
                journal.Add("ended");
            }
        }

        Host reusableHost = t.World.CreateObject("reusable").AddComponent<Host>();
        var reusableJournal = new List<string>();
        var reusable = new TwoSteps(reusableJournal, h => EndFromInside(ending, reusableHost, h));

        handle = iteratorHost.StartCoroutine(Iterator());
        reusable.Handle = reusableHost.StartCoroutine(reusable);
        // Both routines are now waiting after their first step, so an end applied here comes
        // before the second and leaves just "ended". For the other endings these two calls do
        // nothing.
        EndFromOutside(ending, iteratorHost, handle);
        EndFromOutside(ending, reusableHost, reusable.Handle);
        // The second step runs on the first frame and a normal finish on the second, so four
        // frames cover each case. Throws also relies on the fault in a step not coming out of this
        // call.
        t.Step(4);

        Assert.Equal(expected, string.Join(",", journal));
        Assert.Equal(expected, string.Join(",", reusableJournal));
        Assert.False(reusable.IsRunning);
        Assert.Equal(0, t.World.RunningRoutines);
    }

    [Fact]
    public void ARoutineEndedFromARoutineItStartedHearsOfItOnlyAfterItsOwnStep()
    {
        Host outerHost = t.World.CreateObject("outer").AddComponent<Host>();
        Host innerHost = t.World.CreateObject("inner").AddComponent<Host>();
        var journal = new List<string>();
        // The outer routine's second step starts the inner one, whose first step runs inside that
        // very call and hides the outer object. The outer end is thus asked for while its own step
        // is still on the stack beneath another routine's. The inner routine journals to a list of
        // its own, so it adds nothing here.
        var outer = new TwoSteps(journal, _ =>
            innerHost.StartCoroutine(new TwoSteps([], _ => { }) { OnFirstStep = () => outerHost.gameObject.SetActive(false) }));

        outer.Handle = outerHost.StartCoroutine(outer);
        t.Step(3);

        Assert.Equal("step done,ended", string.Join(",", journal));
    }

    private static void EndFromOutside(Ending ending, Behaviour host, RoutineHandle handle)
    {
        switch (ending)
        {
            case Ending.StoppedByHandle:
                host.StopCoroutine(handle);
                break;
            case Ending.ObjectDeactivated:
                host.gameObject.SetActive(false);
                break;
            case Ending.ObjectDestroyed:
                host.World.Destroy(host.gameObject);
                break;
        }
    }

    private static void EndFromInside(Ending ending, Behaviour host, RoutineHandle handle)
    {
        switch (ending)
        {
            case Ending.HidesItsOwnObject:
                host.gameObject.SetActive(false);
                break;
            case Ending.StopsItsOwnHandle:
                host.StopCoroutine(handle);
                break;
            case Ending.Throws:
                throw new InvalidOperationException("a fault in a step");
        }
    }

    /// <summary>The iterator above written as a reusable routine.</summary>
    private sealed class TwoSteps(List<string> journal, Action<RoutineHandle> secondStep) : ReusableRoutine
    {
        /// <summary>
        /// Set by the test once StartCoroutine has returned, so it is not yet filled in during step
        /// 0; step 1 is the first that can use it.
        /// </summary>
        public RoutineHandle Handle { get; set; }

        public Action OnFirstStep { get; init; } = () => { };

        /// <summary>
        /// The index starts at 0 again for each run, and a null result ends the routine: index 0
        /// and 1 wait a frame each, index 2 finishes.
        /// </summary>
        protected override Wait? Step(int index)
        {
            switch (index)
            {
                case 0:
                    OnFirstStep();
                    return Wait.NextFrame;
                case 1:
                    secondStep(Handle);
                    journal.Add("step done");
                    return Wait.NextFrame;
                default:
                    return null;
            }
        }

        protected override void OnEnded() => journal.Add("ended");
    }

    [Fact]
    public void AReusableRoutineRunsAgainFromItsFirstStepButNeverTwiceAtOnce()
    {
        Host host = t.World.CreateObject("h").AddComponent<Host>();
        var journal = new List<string>();
        var routine = new TwoSteps(journal, _ => { });
        host.StartCoroutine(routine);
        // The refused start must leave the run in progress alone; the journal below then shows one
        // pass, not two and not a broken one.
        Assert.Throws<InvalidOperationException>(() => host.StartCoroutine(routine));
        t.Step(3);
        Assert.Equal("step done,ended", string.Join(",", journal));

        host.StartCoroutine(routine);
        t.Step(3);
        Assert.Equal("step done,ended,step done,ended", string.Join(",", journal));
        Assert.Equal(0, t.World.RunningRoutines);
    }

    /// <summary>A routine that waits a frame at a time and writes its name when it ends.</summary>
    private sealed class Waiter(string name, List<string> journal, Action? whenEnded = null) : ReusableRoutine
    {
        /// <summary>
        /// Returns a wait whatever the index, so a Waiter goes on until it is stopped or its object
        /// is hidden.
        /// </summary>
        protected override Wait? Step(int index) => Wait.NextFrame;

        protected override void OnEnded()
        {
            // The name goes in before the callback, so names written by ends that the callback
            // causes come after it.
            journal.Add(name);
            whenEnded?.Invoke();
        }
    }

    [Fact]
    public void HidingAnObjectEndsItsRoutinesInTheOrderTheyResumeAndLeavesEveryOtherObjects()
    {
        GameObject a = t.World.CreateObject("a"), b = t.World.CreateObject("b");
        Host a1 = a.AddComponent<Host>(), a2 = a.AddComponent<Host>(), b1 = b.AddComponent<Host>();
        var journal = new List<string>();

        // Freed slots are taken again, so the object's routines sit out of their starting order (a2
        // in slot 0, a1-late in slot 1, a1 in slot 2); they end in the order they were started.
        RoutineHandle early = b1.StartCoroutine(new Waiter("b-early", journal));
        RoutineHandle gap = a1.StartCoroutine(new Waiter("gap", journal));
        a1.StartCoroutine(new Waiter("a1", journal));
        b1.StopCoroutine(early);
        a2.StartCoroutine(new Waiter("a2", journal));
        b1.StartCoroutine(new Waiter("b1", journal));
        a1.StopCoroutine(gap);
        a1.StartCoroutine(new Waiter("a1-late", journal));
        // Drops "b-early" and "gap", which were written when those two were stopped.
        journal.Clear();

        a.SetActive(false);
        // No frame has passed, so the ends must run within SetActive itself. Going by slot would
        // have given a2, a1-late, a1.
        Assert.Equal("a1,a2,a1-late", string.Join(",", journal));
        t.Step(2);
        Assert.Equal(1, t.World.RunningRoutines);
        b.SetActive(false);
        Assert.Equal("a1,a2,a1-late,b1", string.Join(",", journal));
    }

    [Fact]
    public void AnEndThatHidesAnotherObjectEndsItsRoutinesToo()
    {
        GameObject a = t.World.CreateObject("a"), c = t.World.CreateObject("c");
        Host a1 = a.AddComponent<Host>(), a2 = a.AddComponent<Host>(), c1 = c.AddComponent<Host>();
        var journal = new List<string>();
        // Ending this routine hides a second object, so more routines end while those of the first
        // are still being ended.
        a1.StartCoroutine(new Waiter("x", journal, () => c.SetActive(false)));
        c1.StartCoroutine(new Waiter("c1", journal));
        a2.StartCoroutine(new Waiter("y", journal));
        c1.StartCoroutine(new Waiter("c2", journal));

        // Stopping one component's routines leaves its neighbour's on the same object.
        a2.StartCoroutine(new Waiter("z", journal));
        a2.StopAllCoroutines();
        Assert.Equal("y,z", string.Join(",", journal));

        // Only "x" is left on this object. Its end writes "x" and then hides the other one, whose
        // routines follow in starting order.
        a.SetActive(false);
        Assert.Equal("y,z,x,c1,c2", string.Join(",", journal));
        Assert.Equal(0, t.World.RunningRoutines);
    }

    [Fact]
    public void DelayedCallFiresOnceAfterItsDelay()
    {
        Caller caller = t.World.CreateObject("c").AddComponent<Caller>();
        caller.Invoke(nameof(Caller.Ring), 0.5f);
        // Half a second is 30 frames: nothing may ring after 29, and the single step below makes
        // the thirtieth.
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
        Host host = t.World.CreateObject("h").AddComponent<Host>();
        // Twenty routines write at most 41 entries each, 820 in all, so the list does not grow and
        // its own allocations stay out of the measurement.
        var steps = new List<long>(capacity: 1000);
        for (int i = 0; i < 20; i++)
        {
            host.StartCoroutine(Counter(steps, t.World, i % 2 == 0 ? Wait.NextFrame : Wait.Seconds(0.1f), 40));
        }

        // Lets one-time work such as first calls happen before measuring. The measured frames end
        // at 25, before the one-frame routines finish at 40, so the window covers waiting and
        // resuming but no endings.
        t.Step(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        t.Step(20);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void DelayedCallOfANameNeverRegisteredFailsAtTheCallAndSaysWhich()
    {
        Caller caller = t.World.CreateObject("c").AddComponent<Caller>();
        // The name is looked up when Invoke is called, not when the delay is over, so the error
        // appears at the caller's line. The 60 frames below run past the delay to show that
        // nothing was queued.
        MissingMethodException e = Assert.Throws<MissingMethodException>(() => caller.Invoke("Rnig", 0.5f));
        Assert.Contains("\"Rnig\"", e.Message);
        t.Step(60);
        Assert.Equal(0, caller.Rings);
    }

    [Fact]
    public void DelayedCallIsDroppedWhenItsComponentIsDestroyedFirst()
    {
        Caller caller = t.World.CreateObject("c").AddComponent<Caller>();
        caller.Invoke(nameof(Caller.Ring), 0.5f);
        // Comes before the 30 frames of the delay are over. The C# object outlives its removal
        // from the world, so its count can still be read.
        t.World.Destroy(caller.gameObject);
        t.Step(60);
        Assert.Equal(0, caller.Rings);
    }

    private sealed class Caller : Behaviour
    {
        public int Rings { get; private set; }

        public void Ring() => Rings++;

        /// <summary>
        /// Registers the method under its name, which Invoke then looks up. The tests call Invoke
        /// right after AddComponent, so Awake must have run by the time that returns.
        /// </summary>
        protected internal override void Awake() => Invokable(nameof(Ring), Ring);
    }
}
