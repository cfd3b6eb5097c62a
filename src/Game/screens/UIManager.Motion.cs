using Countfall.Engine.Core;
using Countfall.Engine.Graphics;
using Countfall.Engine.UI;

/// <summary>
/// The settings panel's "reduce motion" switch: stored with the other preferences, and handed to
/// the world, whose drawing then leaves out the screen shake and softens the flashes.
/// </summary>
public sealed partial class UIManager
{
    public const string REDUCE_MOTION_PREF_KEY = "ReduceMotionPreference";
    public const int MOTION_FULL = 0;
    public const int MOTION_REDUCED = 1;

    public Button? reduceMotionBtn;

    // The switch's two looks, top and bottom of its gradient, as the scene paints them.
    public Color reduceMotionOnColor;
    public Color reduceMotionOnColorDark;
    public Color reduceMotionOffColor;
    public Color reduceMotionOffColorDark;

    public void ReduceMotionBtn()
    {
        bool reduce = !World.ReduceMotion;
        World.Store.SetInt(REDUCE_MOTION_PREF_KEY, reduce ? MOTION_REDUCED : MOTION_FULL);
        World.ReduceMotion = reduce;
        UpdateMotionButton();
    }

    private void ApplyStoredMotion()
    {
        World.ReduceMotion = World.Store.GetInt(REDUCE_MOTION_PREF_KEY, MOTION_FULL) == MOTION_REDUCED;
        UpdateMotionButton();
    }

    private void UpdateMotionButton()
    {
        if (reduceMotionBtn is null)
        {
            return;
        }

        bool reduced = World.ReduceMotion;
        reduceMotionBtn.caption = reduced ? "REDUCE MOTION: ON" : "REDUCE MOTION: OFF";
        reduceMotionBtn.color = reduced ? reduceMotionOnColor : reduceMotionOffColor;
        reduceMotionBtn.gradientBottom = reduced ? reduceMotionOnColorDark : reduceMotionOffColorDark;
    }
}
