using BrimsolGames;
using Countfall.Engine.Audio;
using Countfall.Engine.Core;
using Countfall.Engine.UI;
using Countfall.Game;
using Countfall.Game.Replays;

/// <summary>
/// WATCH on the title and the game-over panel: the best run kept in replays/ plays back in a
/// world of its own, shown in the window under this screen's replay bar (pause, ×1 / ×2 / ×4,
/// a progress bar, back). This world steps the replay itself, one, two or four of its steps to
/// each of its own, none while paused; the replay stores, pays and posts nothing. The title or
/// game-over panel is put away while it plays and comes back after.
/// </summary>
public sealed class ReplayWatch : Behaviour
{
    private static readonly int[] Speeds = [1, 2, 4];

    public GameObject? watchUI;
    public GameObject[] putAway = [];
    public Image? progressImg;
    public Label? titleTxt;
    public Button? pauseBtn;
    public Button? speedBtn;

    private readonly List<GameObject> wereShown = [];
    private RunRecord? record;
    private string shownTitle = "";
    private RunReplay? replay;
    private bool paused;
    private int speed;

    public bool IsWatching => replay is not null;

    /// <summary>Whether a best run is there to watch and this world can show one.</summary>
    public bool CanWatch => OutsideServices.Of(World).Replays is not null && GameSetup.ShelfOf(World) is { } shelf && File.Exists(shelf.BestPath);

    public void WatchBtn()
    {
        if (IsWatching || OutsideServices.Of(World).Replays is null || GameSetup.ShelfOf(World) is not { } shelf)
        {
            return;
        }

        RunRecord? best = shelf.ReadBest(out string? problem);
        if (best is null)
        {
            World.Log.Warning($"Watch: the best run cannot be shown: {problem}");
            return;
        }

        Watch(best, "BEST RUN  " + NumberText.Of(best.Score));
    }

    /// <summary>Plays any run's record under the replay bar, with this title (a daily board's runs come this way).</summary>
    public void Watch(RunRecord run, string title)
    {
        if (IsWatching || OutsideServices.Of(World).Replays is null)
        {
            return;
        }

        record = run;
        shownTitle = title;
        wereShown.Clear();
        foreach (GameObject panel in putAway)
        {
            if (panel.activeSelf)
            {
                wereShown.Add(panel);
                panel.SetActive(false);
            }
        }

        watchUI?.SetActive(true);
        speed = 0;
        Begin();
    }

    /// <summary>Pauses and goes on; at the end, plays the run again from its start.</summary>
    public void PauseBtn()
    {
        if (replay is { Done: true })
        {
            Begin();
            return;
        }

        paused = !paused;
        Caption();
    }

    public void SpeedBtn()
    {
        speed = (speed + 1) % Speeds.Length;
        Caption();
    }

    public void BackBtn()
    {
        if (!IsWatching)
        {
            return;
        }

        End();
        watchUI?.SetActive(false);
        foreach (GameObject panel in wereShown)
        {
            panel.SetActive(true);
        }

        wereShown.Clear();
    }

    protected override void Update()
    {
        if (replay is null)
        {
            return;
        }

        if (!paused)
        {
            for (int i = 0; i < Speeds[speed] && !replay.Done; i++)
            {
                replay.Step();
            }
        }

        World.GuestHeld = paused || replay.Done;
        if (progressImg is not null)
        {
            progressImg.fillAmount = replay.Steps == 0 ? 1f : replay.StepsPlayed / (float)replay.Steps;
        }

        if (replay.Done && pauseBtn is not null && pauseBtn.caption != "AGAIN")
        {
            Caption();
        }
    }

    protected override void OnDisable() => End();

    private void Begin()
    {
        End();
        bool muted = SoundManager.Instance?.IsMuted() ?? false;
        IAudioBackend? audio = muted ? null : World.Audio;
        try
        {
            replay = RunReplay.Start(record!, OutsideServices.Of(World).Replays!, audio, World.Log, nested: true);
        }
        catch (RunRecordException e)
        {
            World.Log.Warning($"Watch: the run cannot be shown: {e.Message}");
            BackBtn();
            return;
        }

        World.Guest = replay.World;
        paused = false;
        if (titleTxt is not null)
        {
            titleTxt.text = shownTitle;
        }

        Caption();
    }

    private void End()
    {
        if (replay is null)
        {
            return;
        }

        if (World.Guest == replay.World)
        {
            World.Guest = null;
            World.GuestHeld = false;
        }

        replay.Dispose();
        replay = null;
    }

    private void Caption()
    {
        if (pauseBtn is not null)
        {
            pauseBtn.caption = replay is { Done: true } ? "AGAIN" : paused ? "PLAY" : "PAUSE";
        }

        if (speedBtn is not null)
        {
            speedBtn.caption = "x" + NumberText.Of(Speeds[speed]);
        }
    }
}
