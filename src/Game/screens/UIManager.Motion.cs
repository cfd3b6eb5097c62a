using Countfall.Engine.Core;
using Countfall.Engine.UI;
using Countfall.Game.Scenes;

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
        reduceMotionBtn.color = reduced ? UiKit.Primary : UiKit.Muted;
        reduceMotionBtn.gradientBottom = reduced ? UiKit.PrimaryDark : UiKit.MutedDark;
    }
}
