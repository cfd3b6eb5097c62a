using Countfall.Engine.Core;
using Countfall.Engine.Graphics;
using Countfall.Engine.UI;

/// <summary>The widgets of one row of the daily board, and the run it shows.</summary>
public sealed class DailyRowView
{
    public GameObject? root;
    public Image? backdrop;
    public Label? rank;
    public Label? name;
    public Label? score;
    public Button? watchBtn;

    public bool IsMine { get; private set; }

    /// <summary>The verified run that made the row, to watch; 0 for none.</summary>
    public long Run { get; private set; }

    public void Set(string rankText, string nameText, string scoreText, bool mine, long run, Color back, Color text)
    {
        IsMine = mine;
        Run = run;
        rank!.text = rankText;
        name!.text = nameText;
        name.color = text;
        score!.text = scoreText;
        score.color = text;
        backdrop!.color = back;
        watchBtn?.gameObject.SetActive(run > 0);
    }
}
