using Countfall.Engine.Core;
using Countfall.Engine.UI;

/// <summary>
/// The settings panel's frame-rate switch: the window draws at the display's own rate, or at
/// most 60 or 30 frames a second to save power. Stored with the other preferences and handed to
/// the world, whose window host caps its drawing by it; the rules step at the same rate whatever it says.
/// </summary>
public sealed partial class UIManager
{
    public const string FRAME_RATE_PREF_KEY = "FrameRatePreference";

    /// <summary>The caps the switch steps through, in order: the display's rate first.</summary>
    private static readonly int[] FrameRateCaps = [0, 60, 30];

    public Button? frameRateBtn;

    public void FrameRateBtn()
    {
        int at = Array.IndexOf(FrameRateCaps, World.DrawRateCap);
        int next = FrameRateCaps[(at + 1) % FrameRateCaps.Length];
        World.Store.SetInt(FRAME_RATE_PREF_KEY, next);
        World.DrawRateCap = next;
        UpdateFrameRateButton();
    }

    /// <summary>A stored value that is none of the caps (a damaged store) is read as the display's rate.</summary>
    private void ApplyStoredFrameRate()
    {
        int stored = World.Store.GetInt(FRAME_RATE_PREF_KEY, 0);
        World.DrawRateCap = Array.IndexOf(FrameRateCaps, stored) >= 0 ? stored : 0;
        UpdateFrameRateButton();
    }

    private void UpdateFrameRateButton()
    {
        if (frameRateBtn is null)
        {
            return;
        }

        int cap = World.DrawRateCap;
        frameRateBtn.caption = cap > 0 ? "FPS: " + NumberText.Of(cap) : "FPS: DISPLAY";
        frameRateBtn.color = cap > 0 ? reduceMotionOnColor : reduceMotionOffColor;
        frameRateBtn.gradientBottom = cap > 0 ? reduceMotionOnColorDark : reduceMotionOffColorDark;
    }
}
