using Countfall.Engine.Core;

namespace BrimsolGames;

/// <summary>
/// The score of the current run and the best score ever reached, which is stored. The first
/// instance stays for the whole process; a later copy removes its own object at once.
/// </summary>
public sealed class ScoreManager : Behaviour
{
    public const string BESTSCORE = "BESTSCORE";

    private static readonly ClassEvent<Action<int>> ScoreUpdatedEvent = new();
    private static readonly ClassEvent<Action<int>> BestScoreUpdatedEvent = new();

    public static ScoreManager? Instance => OneInstance.Of<ScoreManager>();

    public static event Action<int> ScoreUpdated
    {
        add => ScoreUpdatedEvent.Add(value);
        remove => ScoreUpdatedEvent.Remove(value);
    }

    public static event Action<int> BestScoreUpdated
    {
        add => BestScoreUpdatedEvent.Add(value);
        remove => BestScoreUpdatedEvent.Remove(value);
    }

    public int Score { get; private set; }

    public int BestScore { get; private set; }

    /// <summary>True when the last addition took the score above the best held before it.</summary>
    public bool HasNewBestScore { get; private set; }

    protected override void Awake() => OneInstance.FirstStays(this);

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
        ScoreUpdatedEvent.Handlers?.Invoke(Score);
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
        BestScoreUpdatedEvent.Handlers?.Invoke(BestScore);
    }
}
