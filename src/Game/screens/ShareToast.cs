using Countfall.Engine.Core;
using Countfall.Engine.UI;

/// <summary>
/// A short line at the top of the screen that says what a share did (the desktop has no share
/// sheet to show it). It goes by itself after a few seconds, or with its button or Esc.
/// </summary>
public sealed class ShareToast : Behaviour
{
    public GameObject? toastUI;
    public Label? messageTxt;
    public Label? detailTxt;
    public float showSeconds = 4f;

    private RoutineHandle hiding = RoutineHandle.None;

    public static ShareToast? Instance => OneInstance.Of<ShareToast>();

    public bool IsShown => toastUI is not null && toastUI.activeSelf;

    /// <summary>What the toast says now, headline and detail; for tests.</summary>
    internal (string Message, string Detail) Said => (messageTxt?.text ?? "", detailTxt?.text ?? "");

    protected override void Awake() => OneInstance.NewestReplaces(this);

    protected override void OnDestroy() => OneInstance.Release(this);

    public void Show(string message, string detail)
    {
        if (messageTxt is not null)
        {
            messageTxt.text = message;
        }

        if (detailTxt is not null)
        {
            detailTxt.text = detail;
        }

        toastUI?.SetActive(true);
        StopCoroutine(hiding);
        hiding = StartCoroutine(HideLater());
    }

    public void Hide()
    {
        StopCoroutine(hiding);
        toastUI?.SetActive(false);
    }

    public void CloseBtn() => Hide();

    private IEnumerator<Wait> HideLater()
    {
        yield return Wait.RealSeconds(showSeconds);
        toastUI?.SetActive(false);
    }
}
