using System.Numerics;
using Countfall.Engine.Core;
using Countfall.Engine.Input;
using Countfall.Engine.Timing;
using Countfall.Engine.UI;

namespace Countfall.Engine.Hosting;

/// <summary>
/// Runs a world with no window: a fixed time step (1/60 s unless told), as fast as the machine
/// goes, with a scripted pointer, keyboard and gamepad. Tests and the bot drive the game through it exactly
/// as a player's hand would: presses land on whatever is drawn at that point. The world is the
/// current one on this thread from the host's making (so the first scene can be built in it)
/// until the host is disposed.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private Vector2 pointer;
    private bool pointerDown;

    public HeadlessHost(World world, float step = FixedStep.Seconds)
    {
        World = world;
        StepSeconds = step;
        World.Current = world;
    }

    /// <summary>
    /// A host for a world run inside another's steps (a replay shown in the window): the world is
    /// current only while this host works on it, and the one that was current before is again after.
    /// </summary>
    public static HeadlessHost Nested(World world)
    {
        World? outer = World.Current;
        var host = new HeadlessHost(world) { nested = true };
        World.Current = outer;
        return host;
    }

    private bool nested;

    /// <summary>Runs some work with this host's world current (a nested host's setting up).</summary>
    public void Within(Action work)
    {
        World? outer = World.Current;
        World.Current = World;
        try
        {
            work();
        }
        finally
        {
            if (nested)
            {
                World.Current = outer;
            }
        }
    }

    public World World { get; }

    public float StepSeconds { get; }

    /// <summary>Plays in a player's place when set (the bot).</summary>
    public IInputScript? Script { get; set; }

    /// <summary>Runs whole frames: update, no drawing, end of frame.</summary>
    public void Step(int frames = 1)
    {
        World? outer = World.Current;
        for (int i = 0; i < frames; i++)
        {
            World.Current = World;
            Script?.BeforeFrame(World);
            World.Update(StepSeconds);
            World.EndFrame();
        }

        if (nested)
        {
            World.Current = outer;
        }
    }

    /// <summary>Runs frames until the condition holds (checked after each frame); false if it never did.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 60 * 60)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            Step();
            if (condition())
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Runs frames covering this much game time.</summary>
    public void StepFor(float seconds) => Step((int)MathF.Ceiling((seconds / StepSeconds) - 1e-4f));

    public Vector2 PointerPosition => pointer;

    public void PointerDown(Vector2 screenPoint)
    {
        pointer = screenPoint;
        pointerDown = true;
        World.Input.SetPointer(true, pointer);
    }

    public void PointerMove(Vector2 screenPoint)
    {
        pointer = screenPoint;
        World.Input.SetPointer(pointerDown, pointer);
    }

    public void PointerUp()
    {
        pointerDown = false;
        World.Input.SetPointer(false, pointer);
    }

    /// <summary>A tap at the button's centre: one frame down, one frame up.</summary>
    public void Press(Button button) => Tap(button.Centre);

    public void Tap(Vector2 screenPoint)
    {
        PointerDown(screenPoint);
        Step();
        PointerUp();
        Step();
    }

    /// <summary>Presses at one point, moves evenly to another over some frames, and lets go.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames)
    {
        PointerDown(from);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            PointerMove(from + ((to - from) * ((float)i / frames)));
            Step();
        }

        PointerUp();
        Step();
    }

    public void SetKey(Key key, bool down) => World.Input.SetKey(key, down);

    /// <summary>Plugs a pad in (or pulls it out) before the next frame.</summary>
    public void SetPadConnected(bool connected) => World.Input.Pad.SetConnected(connected);

    public void SetPadButton(PadButton button, bool down) => World.Input.Pad.SetButton(button, down);

    /// <summary>Tilts the left stick (each axis -1..1, y up); it stays there until moved again.</summary>
    public void SetStick(Vector2 stick) => World.Input.Pad.SetLeftStick(stick);

    /// <summary>A pad button held for one frame, then let go for one.</summary>
    public void PressPad(PadButton button)
    {
        SetPadButton(button, true);
        Step();
        SetPadButton(button, false);
        Step();
    }

    /// <summary>Turns the mouse wheel by some notches (positive is up) during the next frame.</summary>
    public void Scroll(float notches)
    {
        World.Input.AddScroll(notches);
        Step();
    }

    /// <summary>The world stops being current on this thread, if it still is.</summary>
    public void Dispose()
    {
        if (World.Current == World && !nested)
        {
            World.Current = null;
        }
    }
}
