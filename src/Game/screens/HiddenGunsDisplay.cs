using Countfall.Engine.Core;
using Countfall.Engine.UI;

/// <summary>
/// While a hidden-guns pick-up is working, a pill under the top bar says so: the pick-up's
/// picture, how many guns fire ("x2", "x3"), the whole seconds left and a bar that drains with
/// them. It reads the shooter's own count-down and changes nothing.
/// </summary>
public sealed class HiddenGunsDisplay : Behaviour
{
    public GameObject? root;
    public Label? gunsTxt;
    public Label? timeTxt;
    public Image? timeBar;

    // The longest time left seen since the extra guns came: a second pick-up adds to the time,
    // and the bar then starts again from full.
    private float span;

    protected override void Update()
    {
        PlayerController? shooter = PlayerController.Instance;
        bool playing = GameManager.Instance?.GameState == GameState.Playing;
        float left = shooter?.HiddenGunsTime ?? 0f;
        int guns = shooter?.GunCount ?? 1;
        bool active = playing && guns > 1 && left > 0f;
        root?.SetActive(active);
        if (!active)
        {
            span = 0f;
            return;
        }

        span = MathF.Max(span, left);
        if (gunsTxt is not null)
        {
            gunsTxt.text = guns >= 3 ? "x3" : "x2";
        }

        // "10s", "9s" ... written into the label's own characters: no string per second.
        timeTxt?.SetNumber((int)MathF.Ceiling(left), suffix: "s");

        if (timeBar is not null)
        {
            timeBar.fillAmount = left / span;
        }
    }
}
