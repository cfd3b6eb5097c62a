using Countfall.Engine.Timing;

namespace Countfall.Engine.Core;

/// <summary>
/// Runs timed routines. The rules the game relies on:
/// <list type="bullet">
/// <item>The first step runs at once, inside the call that starts the routine.</item>
/// <item>Later steps run in the routine phase of a later frame, once their wait is over; a
/// routine never takes two steps in one frame, so one started during this frame's routine phase
/// waits for the next frame.</item>
/// <item>Making the owner's object inactive (or destroying it) ends every routine on it;
/// disabling only the owning component, a renderer or a volume does not.</item>
/// <item>However a routine ends (its last step, a step that threw, its handle stopped, its object
/// deactivated or destroyed) it is told once: a <see cref="ReusableRoutine"/> through its end
/// hook, an iterator by being disposed, which runs its finally blocks. A routine that ends
/// itself inside its own step (it hides its object) is told after that step returns.</item>
/// </list>
/// Slots are reused, but routines resume in the order they were started, not in their slots'
/// order: which slots are free depends on every routine that ever ran, and a run must play the
/// same in a replay's fresh world as in a world that has played for hours. For the same reason
/// the routines a hide ends are ended in the order they were started. Each object keeps a list of
/// the slots running on it, so that hiding it ends its routines without a look at everyone
/// else's; a routine made as a <see cref="ReusableRoutine"/> is stepped as one, without the calls
/// through the iterator interface.
/// </summary>
internal sealed class RoutineRunner(World world)
{
    private Slot[] slots = new Slot[64];
    private int count;
    private readonly Stack<int> free = new();

    // The running routines' slots in the order they were started; ended ones are dropped as the
    // routine phase walks past them.
    private (int Slot, int Generation)[] order = new (int, int)[64];
    private int orderCount;

    // Every start's number, in the order of starts: what a stop sorts the routines it ends by.
    private long starts;

    // The routines a stop is ending, as (start number, slot, generation), one run per stop in
    // progress: ending one may hide another object and stop its routines meanwhile.
    private (long Start, int Slot, int Generation)[] stopping = new (long, int, int)[16];
    private int stoppingTop;

    // The routines whose steps are running now, innermost last (a step may start a routine, whose
    // first step runs inside it), and whether something ended each meanwhile: a routine hears of
    // its end only once its step has returned.
    private StepInProgress[] stepping = new StepInProgress[8];
    private int steppingDepth;

    public int ActiveCount { get; private set; }

    public RoutineHandle Start(Behaviour owner, IEnumerator<Wait> routine)
    {
        var reusable = routine as ReusableRoutine;
        reusable?.Begin();

        int index = free.Count > 0 ? free.Pop() : count++;
        if (index >= slots.Length)
        {
            Array.Resize(ref slots, slots.Length * 2);
        }

        ref Slot slot = ref slots[index];
        slot.Generation++;
        slot.Owner = owner;
        slot.Routine = routine;
        slot.Reusable = reusable;
        slot.Start = starts++;
        Link(index, owner.gameObject);
        slot.LastStepFrame = world.Time.FrameCount;
        slot.Alive = true;
        ActiveCount++;
        if (orderCount == order.Length)
        {
            Array.Resize(ref order, order.Length * 2);
        }

        order[orderCount++] = (index, slot.Generation);
        var handle = new RoutineHandle(index, slot.Generation);
        Step(index);
        return handle;
    }

    public bool IsRunning(RoutineHandle handle) =>
        !handle.IsNone && handle.Slot < count && slots[handle.Slot].Alive && slots[handle.Slot].Generation == handle.Generation;

    public void Stop(RoutineHandle handle)
    {
        if (IsRunning(handle))
        {
            End(handle.Slot);
        }
    }

    /// <summary>Ends every routine whose owner is on this object (its components, not children).</summary>
    public void StopAllOn(GameObject gameObject) => StopOnObject(gameObject, null);

    public void StopAllOf(Behaviour owner) => StopOnObject(owner.gameObject, owner);

    /// <summary>
    /// Ends the routines running on the object (of one owner, or all) in the order they were
    /// started. Routines started while they end are left running.
    /// </summary>
    private void StopOnObject(GameObject gameObject, Behaviour? owner)
    {
        if (gameObject.FirstRoutine < 0)
        {
            return;
        }

        int start = stoppingTop;
        for (int s = gameObject.FirstRoutine; s >= 0; s = slots[s].NextOnObject)
        {
            if (owner is null || slots[s].Owner == owner)
            {
                if (stoppingTop == stopping.Length)
                {
                    Array.Resize(ref stopping, stopping.Length * 2);
                }

                stopping[stoppingTop++] = (slots[s].Start, s, slots[s].Generation);
            }
        }

        int end = stoppingTop;
        stopping.AsSpan(start, end - start).Sort(Ascending<(long Start, int Slot, int Generation)>.Order);
        for (int k = start; k < end; k++)
        {
            (_, int index, int generation) = stopping[k];
            if (slots[index].Alive && slots[index].Generation == generation)
            {
                End(index);
            }
        }

        stoppingTop = start;
    }

    /// <summary>The routine phase of a frame: every routine whose wait is over takes one step, in the order they were started.</summary>
    public void ResumeAll()
    {
        long frame = world.Time.FrameCount;
        double now = world.Time.TimeAsDouble + GameTime.WaitTolerance;
        double realNow = world.Time.RealTime + GameTime.WaitTolerance;
        int n = orderCount;
        int kept = 0;
        for (int k = 0; k < n; k++)
        {
            (int i, int generation) = order[k];
            ref Slot slot = ref slots[i];
            if (!slot.Alive || slot.Generation != generation)
            {
                // Ended, or its slot taken by a routine started since, which has its own entry.
                continue;
            }

            order[kept++] = order[k];
            if (slot.LastStepFrame >= frame)
            {
                continue;
            }

            bool due = slot.WaitKind switch
            {
                WaitKind.Seconds => now >= slot.ResumeAt,
                WaitKind.RealSeconds => realNow >= slot.ResumeAt,
                _ => true,
            };
            if (due)
            {
                slot.LastStepFrame = frame;
                Step(i);
            }
        }

        // Routines started during the walk were appended after it; they move down behind the kept ones.
        int added = orderCount - n;
        Array.Copy(order, n, order, kept, added);
        orderCount = kept + added;
    }

    private void Step(int index)
    {
        IEnumerator<Wait> routine = slots[index].Routine!;
        ReusableRoutine? reusable = slots[index].Reusable;
        int generation = slots[index].Generation;
        if (steppingDepth == stepping.Length)
        {
            Array.Resize(ref stepping, stepping.Length * 2);
        }

        int depth = steppingDepth++;
        stepping[depth] = new StepInProgress(index, generation);
        bool more;
        try
        {
            more = reusable is not null ? reusable.MoveNext() : routine.MoveNext();
        }
        catch (Exception e)
        {
            world.ReportException(e, "a timed routine");
            more = false;
        }

        bool endedDuringStep = stepping[depth].Ended;
        steppingDepth = depth;

        // The step may have ended this routine (its object was hidden) and a new one may even
        // have taken the slot; only a routine still in its own slot is looked at again.
        if (endedDuringStep)
        {
            TellEnded(routine, reusable);
            return;
        }

        ref Slot slot = ref slots[index];
        if (!slot.Alive || slot.Generation != generation)
        {
            return;
        }

        if (!more)
        {
            End(index);
            return;
        }

        Wait wait = reusable is not null ? reusable.Current : routine.Current;
        slot.WaitKind = wait.Kind;
        slot.ResumeAt = wait.Kind switch
        {
            WaitKind.Seconds => world.Time.TimeAsDouble + wait.Duration,
            WaitKind.RealSeconds => world.Time.RealTime + wait.Duration,
            _ => 0,
        };
    }

    private void End(int index)
    {
        Unlink(index);
        ref Slot slot = ref slots[index];
        IEnumerator<Wait> routine = slot.Routine!;
        int generation = slot.Generation;
        ReusableRoutine? reusable = slot.Reusable;
        slot.Alive = false;
        slot.Owner = null;
        slot.Routine = null;
        slot.Reusable = null;
        ActiveCount--;
        free.Push(index);
        for (int d = 0; d < steppingDepth; d++)
        {
            if (stepping[d].Slot == index && stepping[d].Generation == generation)
            {
                stepping[d].Ended = true;
                return;
            }
        }

        TellEnded(routine, reusable);
    }

    /// <summary>Puts a slot at the head of its object's list.</summary>
    private void Link(int index, GameObject gameObject)
    {
        ref Slot slot = ref slots[index];
        slot.Object = gameObject;
        slot.PreviousOnObject = -1;
        slot.NextOnObject = gameObject.FirstRoutine;
        if (gameObject.FirstRoutine >= 0)
        {
            slots[gameObject.FirstRoutine].PreviousOnObject = index;
        }

        gameObject.FirstRoutine = index;
    }

    private void Unlink(int index)
    {
        ref Slot slot = ref slots[index];
        if (slot.PreviousOnObject >= 0)
        {
            slots[slot.PreviousOnObject].NextOnObject = slot.NextOnObject;
        }
        else
        {
            slot.Object!.FirstRoutine = slot.NextOnObject;
        }

        if (slot.NextOnObject >= 0)
        {
            slots[slot.NextOnObject].PreviousOnObject = slot.PreviousOnObject;
        }

        slot.Object = null;
    }

    private void TellEnded(IEnumerator<Wait> routine, ReusableRoutine? reusable)
    {
        try
        {
            if (reusable is not null)
            {
                reusable.End();
            }
            else
            {
                routine.Dispose();
            }
        }
        catch (Exception e)
        {
            world.ReportException(e, "the end of a timed routine");
        }
    }

    /// <summary>A step running now, by its slot and the slot's generation: no reference to keep or clear.</summary>
    private struct StepInProgress(int slot, int generation)
    {
        public int Slot = slot;
        public int Generation = generation;
        public bool Ended;
    }

    private struct Slot
    {
        public Behaviour? Owner;
        public IEnumerator<Wait>? Routine;

        /// <summary>The routine again when it is a reusable one, to step it without the interface.</summary>
        public ReusableRoutine? Reusable;

        /// <summary>The owner's object, and the neighbours in its list of running slots (-1: none).</summary>
        public GameObject? Object;
        public int PreviousOnObject, NextOnObject;

        /// <summary>The routine's start number.</summary>
        public long Start;
        public int Generation;
        public bool Alive;
        public long LastStepFrame;
        public WaitKind WaitKind;
        public double ResumeAt;
    }
}
