namespace Countfall.Engine.Raylib;

/// <summary>
/// How often the window draws. The rules step at their fixed rate whatever it is; this only
/// chooses the cap handed to the window library (0 for none).
/// <list type="bullet">
/// <item>A cap asked for on the command line wins (0 draws as fast as the machine goes: tests do it on purpose).</item>
/// <item>Else the player's setting: 60 or 30 to save power.</item>
/// <item>Else the display's own rate, paced by its vertical sync. A display whose rate is unknown
/// (a virtual one) cannot be trusted to pace, so it gets 60; one whose frames come well faster
/// than its rate, over the first frames, is not pacing either and gets its rate as the cap.</item>
/// </list>
/// A minimised or hidden window is capped at <see cref="HiddenCap"/> unless the command line
/// asked for a rate: many desktops stop pacing a window nobody sees, so vertical sync would let
/// it spin as fast as the processor goes while the player does something else.
/// </summary>
internal sealed class DrawPacer(int? commandLineCap, int displayHz)
{
    /// <summary>The cap for a display that does not say its rate.</summary>
    public const int UnknownDisplayCap = 60;

    /// <summary>The most a window nobody can see draws: enough to keep the music fed and the steps on time.</summary>
    public const int HiddenCap = 30;

    /// <summary>Frames watched before deciding whether the display paces them.</summary>
    public const int FramesWatched = 30;

    private readonly double[] watched = new double[FramesWatched];
    private int seen;
    private bool? vsyncPaces;

    public int DisplayHz { get; } = displayHz;

    /// <summary>Whether vertical sync was seen pacing the frames; null until known.</summary>
    public bool? VsyncPaces => vsyncPaces;

    /// <summary>The cap for the next frame, from the player's setting (0: the display's rate).</summary>
    public int Cap(int playerCap, bool windowHidden = false)
    {
        if (commandLineCap is { } asked)
        {
            return Math.Max(0, asked);
        }

        if (windowHidden)
        {
            return playerCap > 0 ? Math.Min(playerCap, HiddenCap) : HiddenCap;
        }

        if (playerCap > 0)
        {
            return playerCap;
        }

        if (DisplayHz <= 0)
        {
            return UnknownDisplayCap;
        }

        return vsyncPaces == false ? DisplayHz : 0;
    }

    /// <summary>
    /// Notes how long a frame drawn at the display's rate took. Once enough are seen, a median
    /// under two thirds of the display's period says nothing waited for the display.
    /// </summary>
    public void Drawn(double frameSeconds, int capInForce)
    {
        if (vsyncPaces is not null || capInForce != 0 || DisplayHz <= 0 || !(frameSeconds > 0))
        {
            return;
        }

        watched[seen++] = frameSeconds;
        if (seen < FramesWatched)
        {
            return;
        }

        Array.Sort(watched);
        double median = watched[FramesWatched / 2];
        vsyncPaces = median >= (2.0 / 3.0) / DisplayHz;
    }
}
