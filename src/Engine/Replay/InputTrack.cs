using Countfall.Engine.Input;

namespace Countfall.Engine.Replay;

/// <summary>
/// What changed in a run's input, step by step, and the outside answers at their steps, kept as
/// four columns of LEB128 numbers so that a general compressor finds their patterns:
/// <list type="number">
/// <item>marks: for each step with something to say, the steps skipped since the last such step,
/// then a byte of what it says (<see cref="Changes"/>);</item>
/// <item>pointer: the pointer's move in whole pixels, x then y (zig-zag);</item>
/// <item>other: the keys' changed bits, the pad's changed bits shifted left once with its
/// connection's change in bit 0, the stick's move in 127ths, x then y (zig-zag), the wheel's
/// ticks (zig-zag), each only when its mark says so and in this order;</item>
/// <item>answers: how many, then each answer's number.</item>
/// </list>
/// Writing allocates nothing once the columns have grown to what a run needs.
/// </summary>
public sealed class InputTrackWriter
{
    private readonly ByteTrack marks = new(8 * 1024);
    private readonly ByteTrack pointer = new(16 * 1024);
    private readonly ByteTrack other = new(1024);
    private readonly ByteTrack answers = new(256);
    private InputSnapshot last;
    private int lastStep;

    /// <summary>The marks a step may carry.</summary>
    [Flags]
    public enum Changes : byte
    {
        None = 0,
        PointerMoved = 1,
        PointerDownChanged = 2,
        Keys = 4,
        Pad = 8,
        Stick = 16,
        FocusChanged = 32,
        Scroll = 64,
        Answers = 128,
    }

    /// <summary>Starts a run whose first step's input is measured from <paramref name="before"/>.</summary>
    public void Begin(in InputSnapshot before)
    {
        marks.Clear();
        pointer.Clear();
        other.Clear();
        answers.Clear();
        last = before with { ScrollTicks = 0 };
        lastStep = -1;
    }

    /// <summary>Notes step <paramref name="step"/> (counted from the run's first, 0) of the run.</summary>
    public void Step(int step, in InputSnapshot s, ReadOnlySpan<byte> outside)
    {
        Changes c = Changes.None;
        if (s.PointerX != last.PointerX || s.PointerY != last.PointerY)
        {
            c |= Changes.PointerMoved;
        }

        if (s.PointerDown != last.PointerDown)
        {
            c |= Changes.PointerDownChanged;
        }

        if (s.Keys != last.Keys)
        {
            c |= Changes.Keys;
        }

        if (s.PadConnected != last.PadConnected || s.PadButtons != last.PadButtons)
        {
            c |= Changes.Pad;
        }

        if (s.StickX != last.StickX || s.StickY != last.StickY)
        {
            c |= Changes.Stick;
        }

        if (s.HasFocus != last.HasFocus)
        {
            c |= Changes.FocusChanged;
        }

        if (s.ScrollTicks != 0)
        {
            c |= Changes.Scroll;
        }

        if (outside.Length > 0)
        {
            c |= Changes.Answers;
        }

        if (c == Changes.None)
        {
            return;
        }

        marks.Leb((ulong)(step - lastStep - 1));
        marks.Byte((byte)c);
        lastStep = step;
        if ((c & Changes.PointerMoved) != 0)
        {
            pointer.ZigZag(s.PointerX - (long)last.PointerX);
            pointer.ZigZag(s.PointerY - (long)last.PointerY);
        }

        if ((c & Changes.Keys) != 0)
        {
            other.Leb((uint)(s.Keys ^ last.Keys));
        }

        if ((c & Changes.Pad) != 0)
        {
            other.Leb(((ulong)(uint)(s.PadButtons ^ last.PadButtons) << 1) | (s.PadConnected != last.PadConnected ? 1UL : 0UL));
        }

        if ((c & Changes.Stick) != 0)
        {
            other.ZigZag(s.StickX - (long)last.StickX);
            other.ZigZag(s.StickY - (long)last.StickY);
        }

        if ((c & Changes.Scroll) != 0)
        {
            other.ZigZag(s.ScrollTicks);
        }

        if ((c & Changes.Answers) != 0)
        {
            answers.Leb((ulong)outside.Length);
            answers.Bytes(outside);
        }

        last = s with { ScrollTicks = 0 };
    }

    /// <summary>The four columns, each after its length.</summary>
    public void WriteTo(ByteTrack body)
    {
        foreach (ByteTrack column in (ReadOnlySpan<ByteTrack>)[marks, pointer, other, answers])
        {
            body.Leb((ulong)column.Length);
            body.Bytes(column.Written);
        }
    }
}

/// <summary>
/// Plays back what an <see cref="InputTrackWriter"/> wrote: asked for each step in turn, it
/// gives the input that step saw and the outside answers that came in it.
/// </summary>
public sealed class InputTrackReader
{
    private readonly ByteCursor marks;
    private readonly ByteCursor pointer;
    private readonly ByteCursor other;
    private readonly ByteCursor answers;
    private readonly byte[] due = new byte[MaxAnswersPerStep];
    private int nextStep;
    private int step = -1;

    /// <summary>More answers than this in one step is not a record this game wrote.</summary>
    public const int MaxAnswersPerStep = 64;

    /// <summary>Reads the columns from <paramref name="body"/>; throws <see cref="FormatException"/> when they do not add up.</summary>
    public InputTrackReader(ByteCursor body, in InputSnapshot before)
    {
        marks = body.Slice(body.Count(body.Left));
        pointer = body.Slice(body.Count(body.Left));
        other = body.Slice(body.Count(body.Left));
        answers = body.Slice(body.Count(body.Left));
        if (!body.AtEnd)
        {
            throw new FormatException("there is more after its input than its input");
        }

        Current = before with { ScrollTicks = 0 };
        nextStep = marks.AtEnd ? int.MaxValue : marks.Count(int.MaxValue - 1);
    }

    /// <summary>The input of the step last asked for.</summary>
    public InputSnapshot Current { get; private set; }

    /// <summary>The outside answers of the step last asked for.</summary>
    public ReadOnlySpan<byte> Answers => due.AsSpan(0, AnswerCount);

    private int AnswerCount { get; set; }

    /// <summary>Moves on to the next step; throws <see cref="FormatException"/> on a damaged track.</summary>
    public void Next()
    {
        step++;
        AnswerCount = 0;
        InputSnapshot s = Current with { ScrollTicks = 0 };
        if (step == nextStep)
        {
            var c = (InputTrackWriter.Changes)marks.Byte();
            if ((c & InputTrackWriter.Changes.PointerMoved) != 0)
            {
                s = s with { PointerX = checked(s.PointerX + pointer.Whole()), PointerY = checked(s.PointerY + pointer.Whole()) };
            }

            if ((c & InputTrackWriter.Changes.PointerDownChanged) != 0)
            {
                s = s with { PointerDown = !s.PointerDown };
            }

            if ((c & InputTrackWriter.Changes.Keys) != 0)
            {
                s = s with { Keys = s.Keys ^ (int)other.Leb() };
            }

            if ((c & InputTrackWriter.Changes.Pad) != 0)
            {
                ulong v = other.Leb();
                s = s with { PadButtons = s.PadButtons ^ (int)(v >> 1), PadConnected = s.PadConnected ^ ((v & 1) != 0) };
            }

            if ((c & InputTrackWriter.Changes.Stick) != 0)
            {
                s = s with { StickX = checked(s.StickX + other.Whole()), StickY = checked(s.StickY + other.Whole()) };
            }

            if ((c & InputTrackWriter.Changes.FocusChanged) != 0)
            {
                s = s with { HasFocus = !s.HasFocus };
            }

            if ((c & InputTrackWriter.Changes.Scroll) != 0)
            {
                s = s with { ScrollTicks = other.Whole() };
            }

            if ((c & InputTrackWriter.Changes.Answers) != 0)
            {
                AnswerCount = answers.Count(MaxAnswersPerStep);
                for (int i = 0; i < AnswerCount; i++)
                {
                    due[i] = answers.Byte();
                }
            }

            nextStep = marks.AtEnd ? int.MaxValue : checked(step + 1 + marks.Count(int.MaxValue - 1));
        }

        Current = s;
    }

    /// <summary>Whether every column was read to its end: a whole record leaves nothing unread after its last step.</summary>
    public bool Exhausted => marks.AtEnd && pointer.AtEnd && other.AtEnd && answers.AtEnd;
}
