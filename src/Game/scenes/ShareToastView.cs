using System.Numerics;
using Countfall.Engine.Core;
using Countfall.Engine.UI;

namespace Countfall.Game.Scenes;

/// <summary>The share toast's layout: a slim panel near the top of the screen, over everything, with an OK button.</summary>
internal static class ShareToastView
{
    private const int Order = 30;

    public static ShareToast Build(World w, Action click, Vector2 screen)
    {
        GameObject root = UiKit.Group(w, "ShareToast", null, Vector2.Zero);
        ShareToast toast = root.AddComponent<ShareToast>();

        Image panel = UiKit.Panel(w, "ShareToastUI", root, new Vector2(screen.X / 2, screen.Y - 120), new Vector2(510, 100), 24f);
        panel.order = Order;
        toast.toastUI = panel.gameObject;
        toast.messageTxt = UiKit.Text(w, "MessageTxt", panel.gameObject, new Vector2(-42, 17), new Vector2(400, 34), "", 23, null, TextAlign.Left);
        toast.messageTxt.order = Order;
        toast.detailTxt = UiKit.Text(w, "DetailTxt", panel.gameObject, new Vector2(-42, -19), new Vector2(400, 30), "", 18, UiKit.TextSoft, TextAlign.Left);
        toast.detailTxt.order = Order;
        Button ok = UiKit.Button(w, "ShareToastOkBtn", panel.gameObject, new Vector2(208, 0), new Vector2(72, 52), "OK", UiKit.Primary, UiKit.PrimaryDark, toast.CloseBtn, null, click);
        ok.order = Order;
        ok.isBack = true;
        ok.captionSize = 24;
        panel.gameObject.SetActive(false);
        return toast;
    }
}
