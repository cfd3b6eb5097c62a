using System.Numerics;
using Countfall.Engine.Core;
using Countfall.Engine.UI;

namespace Countfall.Game.Scenes;

/// <summary>
/// The share toast's layout: a slim solid panel along the top edge, over everything, with an OK
/// button. It sits above the game-over title and the title screen's name, and below nothing a
/// player must read: on the title it passes over the decorative balls only.
/// </summary>
internal static class ShareToastView
{
    private const int Order = 30;

    public static ShareToast Build(World w, Action click, Vector2 screen)
    {
        GameObject root = UiKit.Group(w, "ShareToast", null, Vector2.Zero);
        ShareToast toast = root.AddComponent<ShareToast>();

        Image panel = UiKit.SolidPanel(w, "ShareToastUI", root, new Vector2(screen.X / 2, screen.Y - 48), new Vector2(510, 80), 22f);
        panel.order = Order;
        toast.toastUI = panel.gameObject;
        toast.messageTxt = UiKit.Text(w, "MessageTxt", panel.gameObject, new Vector2(-42, 14), new Vector2(400, 32), "", 23, null, TextAlign.Left);
        toast.messageTxt.order = Order;
        toast.detailTxt = UiKit.Text(w, "DetailTxt", panel.gameObject, new Vector2(-42, -17), new Vector2(400, 28), "", 18, UiKit.TextSoft, TextAlign.Left);
        toast.detailTxt.order = Order;
        Button ok = UiKit.Button(w, "ShareToastOkBtn", panel.gameObject, new Vector2(208, 0), new Vector2(72, 50), "OK", UiKit.Primary, UiKit.PrimaryDark, toast.CloseBtn, null, click);
        ok.order = Order;
        ok.isBack = true;
        ok.captionSize = 24;
        panel.gameObject.SetActive(false);
        return toast;
    }
}
