/// <summary>
/// The names of the objects that code finds by name: the match finds the score poster, the
/// bots find the buttons they press and the cards they wait out. The scene builders name those
/// objects with these same constants, so a renamed object cannot quietly lose whoever looks for
/// it. A name that only its own builder uses stays beside it there.
/// </summary>
public static class ObjectNames
{
    /// <summary>The kept object of the game services' handler, which posts the score at a game over.</summary>
    public const string GoogleHandler = "GoogleHandler";

    // The title and the game-over panel.
    public const string PlayBtn = "PlayBtn";
    public const string RestartBtn = "RestartBtn";
    public const string DailyRewardBtn = "DailyRewardBtn";
    public const string WatchAdForCoinsBtn = "WatchAdForCoinsBtn";

    // The daily challenge: its button, its board's button, and the line on the game-over panel that says how the run stands.
    public const string DailyBtn = "DailyBtn";
    public const string DailyBoardBtn = "DailyBoardBtn";
    public const string DailyStatusTxt = "DailyStatusTxt";

    /// <summary>The coin-reward panel, shown while a reward's coins are counted in.</summary>
    public const string RewardPanel = "RewardPanel";

    // The revive offer.
    public const string ReviveBtn = "ReviveBtn";
    public const string SkipBtn = "SkipBtn";

    // The heavy weapons' buttons during a run.
    public const string MissileBtn = "MissileBtn";
    public const string BombBtn = "BombBtn";
    public const string LaserBtn = "LaserBtn";

    // The ad cards: the dimmed layer under any card, the video card, its finished state, and the close button.
    public const string AdUI = "AdUI";
    public const string VideoCard = "VideoCard";
    public const string VideoDone = "VideoDone";
    public const string AdCloseBtn = "AdCloseBtn";
}
