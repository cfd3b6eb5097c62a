using Countfall.Engine.Core;

namespace BrimsolGames;

/// <summary>
/// The score of the current run and the best score ever reached, which is stored. The first
/// instance stays for the whole process; a later copy removes its own object at once.
/// </summary>
public sealed class ScoreManager : Behaviour
{
    public const string BESTSCORE = "BESTSCORE";

    private sealed class Statics
    {
        public ScoreManager? Instance;
        public Action<int> ScoreUpdated = static _ => { };
        public Action<int> BestScoreUpdated = static _ => { };
    }

    private static Statics S => ClassWide<Statics>.Get;

    public static ScoreManager? Instance => S.Instance is { IsDestroyed: false } live ? live : null;

    public static event Action<int> ScoreUpdated
    {
        add => S.ScoreUpdated += value;
        remove => S.ScoreUpdated = (S.ScoreUpdated - value)!;
    }

    public static event Action<int> BestScoreUpdated
    {
        add => S.BestScoreUpdated += value;
        remove => S.BestScoreUpdated = (S.BestScoreUpdated - value)!;
    }

    public int Score { get; private set; }

    public int BestScore { get; private set; }

    /// <summary>True when the last addition took the score above the best held before it.</summary>
    public bool HasNewBestScore { get; private set; }

    protected override void Awake() => OneInstance.KeepFirst(this, ref S.Instance);

    protected override void Start() => Reset();

    public void Reset()
    {
        Score = 0;
        BestScore = World.Store.GetInt(BESTSCORE, 0);
        HasNewBestScore = false;
    }

    public void AddScore(int amount)
    {
        Score = Saturating.Add(Score, amount);
        S.ScoreUpdated(Score);
        if (Score > BestScore)
        {
            UpdateHighScore(Score);
            HasNewBestScore = true;
        }
        else
        {
            HasNewBestScore = false;
        }
    }

    public void UpdateHighScore(int newHighScore)
    {
        if (newHighScore <= BestScore)
        {
            return;
        }

        BestScore = newHighScore;
        World.Store.SetInt(BESTSCORE, BestScore);
        S.BestScoreUpdated(BestScore);
    }
}
