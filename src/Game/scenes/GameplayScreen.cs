using System.Numerics;
using Countfall.Game.Art;
using Countfall.Engine.Core;
using Countfall.Engine.Graphics;
using Countfall.Engine.Input;
using Countfall.Engine.UI;

namespace Countfall.Game.Scenes;

/// <summary>
/// The gameplay screen's layout on the 540 x 960 logical screen: the in-play display along the
/// top and the weapon strip along the bottom; the title and game-over panel; the revive offer;
/// the sliding services row and settings panel; the desktop's pause panel.
/// </summary>
internal static class GameplayScreen
{
    private const float W = UiKit.ScreenWidth;
    private const float H = UiKit.ScreenHeight;

    public static void Build(World w, GameArt art)
    {
        UIManager ui = w.CreateObject("UIManager").AddComponent<UIManager>();
        DesktopControls keys = w.CreateObject("DesktopControls").AddComponent<DesktopControls>();
        ui.desktopControls = keys;
        Action click = ui.PlayButtonSound;

        Label newBest = BuildInPlay(w, art, ui, keys, click);
        BuildTitleAndGameOver(w, art, ui, click, newBest);
        BuildWatch(w, ui, keys, click);
        BuildRevive(w, art, ui, click);
        BuildPause(w, art, ui, keys, click);
        LeaderboardOverlay board = LeaderboardOverlayView.Build(w, art, click, new Vector2(W, H));
        DailyBoardOverlay daily = DailyBoardOverlayView.Build(w, art, click, new Vector2(W, H), ui.replayWatch!);
        ShareToast toast = ShareToastView.Build(w, click, new Vector2(W, H));
        BindKeys(ui, keys);
        BindOverlayKeys(keys, board, daily, toast);

        RewardPanelScreen.Build(w, art, ui);
    }

    /// <summary>
    /// The desktop's keys: Esc pauses and resumes a run, M mutes (also on the pause panel), and
    /// 1, 2, 3 launch the missile, the bomb and the laser while a run is played. A pad's Start
    /// pauses and resumes, its face buttons and shoulders launch the weapons.
    /// </summary>
    private static void BindKeys(UIManager ui, DesktopControls keys)
    {
        Func<bool> playing = static () => GameManager.Instance?.GameState == GameState.Playing;
        keys.canPause = playing;
        keys.Bind(Key.Escape, keys.TogglePause, whilePaused: true);
        keys.Bind(Key.M, ui.ToggleSound, whilePaused: true);
        keys.Bind(Key.Digit1, ui.MissileBtn, playing);
        keys.Bind(Key.Digit2, ui.BombBtn, playing);
        keys.Bind(Key.Digit3, ui.LaserBtn, playing);

        // On a pad the face buttons sit as the weapon strip does: west, north, east; the
        // shoulders reach the outer two without leaving the stick.
        keys.BindPad(PadButton.Start, keys.TogglePause, whilePaused: true);
        keys.BindPad(PadButton.West, ui.MissileBtn, playing);
        keys.BindPad(PadButton.LeftShoulder, ui.MissileBtn, playing);
        keys.BindPad(PadButton.North, ui.BombBtn, playing);
        keys.BindPad(PadButton.East, ui.LaserBtn, playing);
        keys.BindPad(PadButton.RightShoulder, ui.LaserBtn, playing);
    }

    /// <summary>Esc closes the leaderboard or the daily board, or else the share toast: one thing a press.</summary>
    private static void BindOverlayKeys(DesktopControls keys, LeaderboardOverlay board, DailyBoardOverlay daily, ShareToast toast)
    {
        keys.Bind(Key.Escape, toast.Hide, () => toast.IsShown && !board.IsOpen && !daily.IsOpen);
        keys.Bind(Key.Escape, board.Close, () => board.IsOpen);
        keys.Bind(Key.Escape, daily.Close, () => daily.IsOpen && !board.IsOpen);
    }

    /// <summary>The in-play display; returns its "NEW BEST!" line, which the game-over panel's marker drives.</summary>
    private static Label BuildInPlay(World w, GameArt art, UIManager ui, DesktopControls keys, Action click)
    {
        GameObject play = UiKit.Group(w, "GameplayUI", null, Vector2.Zero);
        ui.gameplayUI = play;

        Image bar = UiKit.Panel(w, "TopBar", play, new Vector2(W / 2, H - 36), new Vector2(W - 16, 60), 22f);
        bar.blocksPointer = false;
        ui.coinImgTrans = UiKit.Picture(w, "CoinIcon", play, new Vector2(38, H - 36), new Vector2(38, 38), art.Coin);
        ui.coinsTxt = UiKit.Text(w, "CoinsTxt", play, new Vector2(118, H - 36), new Vector2(120, 40), "0", 28, UiKit.Gold, TextAlign.Left);
        ui.scoreTxt = UiKit.Text(w, "ScoreTxt", play, new Vector2(W / 2, H - 38), new Vector2(200, 56), "0", 48);
        // The in-play buttons have pad buttons of their own (Start, the face buttons); the pad's focus leaves them be.
        UiKit.IconButton(w, "PauseBtn", play, new Vector2(W - 44, H - 36), 46, art.Icons.Settings, UiKit.Muted, UiKit.MutedDark, keys.Pause, click).navigable = false;
        UiKit.Hint(w, "PauseHint", play, new Vector2(W - 44, H - 82), new Vector2(64, 22), "ESC", "START", 14, backed: true);

        // In the top bar between the score and the pause button, while the day's run is played.
        Image tag = UiKit.Group(w, "DailyTag", play, new Vector2((W / 2) + 148, H - 36)).AddComponent<Image>();
        tag.size = new Vector2(84, 30);
        tag.cornerRadius = 15f;
        tag.color = UiKit.Daily;
        tag.gradientBottom = UiKit.DailyDark;
        UiKit.Text(w, "Caption", tag.gameObject, new Vector2(0, 1), new Vector2(84, 30), "DAILY", 18);
        ui.dailyTag = tag.gameObject;

        Image strip = UiKit.Panel(w, "WeaponStrip", play, new Vector2(W / 2, 44), new Vector2(W - 16, 76), 24f);
        strip.blocksPointer = false;
        ui.missileTxt = WeaponButton(w, play, new Vector2(W * 0.2f, 44), art.MissileItem, ui.MissileBtn, click, ObjectNames.MissileBtn);
        ui.bombTxt = WeaponButton(w, play, new Vector2(W * 0.5f, 44), art.BombItem, ui.BombBtn, click, ObjectNames.BombBtn);
        ui.laserTxt = WeaponButton(w, play, new Vector2(W * 0.8f, 44), art.LaserItem, ui.LaserBtn, click, ObjectNames.LaserBtn);

        // The key or pad button for each weapon, above its button.
        UiKit.Hint(w, "MissileHint", play, new Vector2(W * 0.2f, 96), new Vector2(76, 22), "1", "X / LB", backed: true);
        UiKit.Hint(w, "BombHint", play, new Vector2(W * 0.5f, 96), new Vector2(76, 22), "2", "Y", backed: true);
        UiKit.Hint(w, "LaserHint", play, new Vector2(W * 0.8f, 96), new Vector2(76, 22), "3", "B / RB", backed: true);

        BuildHiddenGuns(w, art, play);
        // On a dark pill, as the hints over the play field are, so that it reads over the balls.
        Image back = UiKit.Panel(w, "NewBestTxt", play, new Vector2(W / 2, H - 96), new Vector2(196, 44), 22f);
        back.blocksPointer = false;
        return UiKit.Text(w, "Caption", back.gameObject, Vector2.Zero, new Vector2(196, 44), "NEW BEST!", 28, UiKit.Gold);
    }

    /// <summary>Under the coins, while hidden guns fire: their picture, how many, and the seconds left, draining in a bar.</summary>
    private static void BuildHiddenGuns(World w, GameArt art, GameObject play)
    {
        HiddenGunsDisplay display = UiKit.Group(w, "HiddenGuns", play, Vector2.Zero).AddComponent<HiddenGunsDisplay>();
        Image pill = UiKit.Panel(w, "HiddenGunsUI", display.gameObject, new Vector2(96, H - 96), new Vector2(168, 50), 25f);
        pill.blocksPointer = false;
        GameObject p = pill.gameObject;
        UiKit.Picture(w, "Icon", p, new Vector2(-58, 0), new Vector2(40, 40), art.HiddenGunsItem);
        display.gunsTxt = UiKit.Text(w, "GunsTxt", p, new Vector2(-6, 4), new Vector2(56, 30), "x2", 26, align: TextAlign.Center);
        display.timeTxt = UiKit.Text(w, "TimeTxt", p, new Vector2(48, 4), new Vector2(56, 30), "", 22, UiKit.TextSoft);
        display.timeBar = UiKit.ProgressBar(w, "TimeBack", "TimeBar", p, new Vector2(20, -14), new Vector2(104, 6));
        display.root = p;
        p.SetActive(false);
    }

    /// <summary>A weapon button: the pick-up's picture and the stock beside it. Returns the stock label.</summary>
    private static Label WeaponButton(World w, GameObject parent, Vector2 at, Sprite icon, Action launch, Action click, string name)
    {
        Button b = UiKit.Button(w, name, parent, at, new Vector2(140, 60), "", UiKit.Secondary, UiKit.SecondaryDark, launch, null, click);
        b.navigable = false;
        UiKit.Picture(w, "Icon", b.gameObject, new Vector2(-30, 0), new Vector2(46, 46), icon);
        return UiKit.Text(w, "Stock", b.gameObject, new Vector2(26, 0), new Vector2(60, 40), "0", 30);
    }

    private static void BuildTitleAndGameOver(World w, GameArt art, UIManager ui, Action click, Label newBestInPlay)
    {
        GameObject over = UiKit.Group(w, "GameOverUI", null, Vector2.Zero);
        ui.gameOverUI = over;

        ui.gameName = TitleArt.Build(w, over, new Vector2(W / 2, 720));
        ui.bestScoreTxt = UiKit.Text(w, "BestScoreTxt", over, new Vector2(W / 2, 632), new Vector2(460, 50), "Best: 0", 38, UiKit.Gold);
        ui.dailyStatusTxt = UiKit.Text(w, ObjectNames.DailyStatusTxt, over, new Vector2(W / 2, 594), new Vector2(500, 26), "", 21, UiKit.TextSoft);
        ui.dailyWaitingColor = UiKit.TextSoft;
        ui.dailyVerifiedColor = UiKit.Verified;
        ui.dailyRefusedColor = UiKit.Refused;

        GameObject summary = UiKit.Group(w, "RunSummary", over, new Vector2(W / 2, 740));
        UiKit.Text(w, "GameOverTitle", summary, new Vector2(0, 60), new Vector2(480, 70), "GAME OVER", 56, Color.FromHex(0xFFF3D6));
        Label caption = UiKit.Text(w, "ScoreCaption", summary, new Vector2(0, 4), new Vector2(300, 30), "SCORE", 24, UiKit.TextSoft);
        ui.scoreCaptionTxt = caption;
        ui.runScoreTxt = UiKit.Text(w, "RunScoreTxt", summary, new Vector2(0, -48), new Vector2(300, 70), "0", 64);
        ui.runSummary = summary;

        // A run past the best it set out to beat wears a badge in place of the score's caption.
        Image badge = UiKit.Group(w, "NewBestBadge", summary, new Vector2(0, 4)).AddComponent<Image>();
        badge.size = new Vector2(190, 36);
        badge.cornerRadius = 18f;
        badge.color = UiKit.Warm;
        badge.gradientBottom = UiKit.WarmDark;
        UiKit.Text(w, "Caption", badge.gameObject, Vector2.Zero, new Vector2(190, 36), "NEW BEST!", 24);
        NewBestMarker marker = UiKit.Group(w, "NewBestMarker", null, Vector2.Zero).AddComponent<NewBestMarker>();
        marker.inPlayTxt = newBestInPlay;
        marker.inPlayBack = newBestInPlay.transform.Parent?.GameObject.GetComponent<Image>();
        marker.gameOverBadge = badge.gameObject;
        marker.scoreCaption = caption.gameObject;

        Button playButton = UiKit.Button(w, ObjectNames.PlayBtn, over, new Vector2(W / 2, 520), new Vector2(280, 100), "PLAY", UiKit.Primary, UiKit.PrimaryDark, ui.PlayBtn, art.Icons.Play, click);
        playButton.captionSize = 44;
        ui.playBtn = playButton.gameObject;
        Button restart = UiKit.Button(w, ObjectNames.RestartBtn, over, new Vector2(W / 2, 520), new Vector2(280, 100), "AGAIN", UiKit.Primary, UiKit.PrimaryDark, () => ui.RestartBtn(0.2f), art.Icons.Restart, click);
        restart.captionSize = 44;
        ui.restartBtn = restart.gameObject;
        BuildDailyRow(w, art, ui, over, click);

        // Made before the services row and the settings panel, which slide over it.
        ReplayWatch watch = w.CreateObject("ReplayWatch").AddComponent<ReplayWatch>();
        ui.replayWatch = watch;
        ui.watchBtn = UiKit.Button(w, "WatchBtn", over, new Vector2(W / 2, 258), new Vector2(200, 52), "WATCH", UiKit.Secondary, UiKit.SecondaryDark, watch.WatchBtn, art.Icons.Video, click);
        ui.watchBtn.captionSize = 24;

        ui.dailyRewardBtn = UiKit.Button(w, ObjectNames.DailyRewardBtn, over, new Vector2(150, 334), new Vector2(220, 66), "", UiKit.Warm, UiKit.WarmDark, ui.DailyRewardBtn, art.Icons.Gift, click);
        ui.dailyRewardBtn.icon = null;
        UiKit.Picture(w, "Gift", ui.dailyRewardBtn.gameObject, new Vector2(-70, 0), new Vector2(42, 42), art.Icons.Gift);
        ui.dailyRewardTxt = UiKit.Text(w, "DailyRewardTxt", ui.dailyRewardBtn.gameObject, new Vector2(22, 0), new Vector2(150, 46), "", 28);
        ui.watchAdForCoinsBtn = UiKit.Button(w, ObjectNames.WatchAdForCoinsBtn, over, new Vector2(390, 334), new Vector2(220, 66), "+ COINS", UiKit.Secondary, UiKit.SecondaryDark, ui.WatchAdForCoinsBtn, art.Icons.Video, click).gameObject;

        // The services row slides down out of sight while the settings panel slides in from the right.
        GameObject services = UiKit.Group(w, "ServicesUI", over, new Vector2(W / 2, 170));
        Animator servicesAnim = services.AddComponent<Animator>();
        servicesAnim.AddState(new SlideClip(ui.servicesUI_Show, new Vector2(W / 2, -120), new Vector2(W / 2, 170), 0.35f));
        servicesAnim.AddState(new SlideClip(ui.servicesUI_Hide, new Vector2(W / 2, 170), new Vector2(W / 2, -120), 0.3f));
        ui.servicesUIAnim = servicesAnim;
        float[] xs = [-200, -100, 0, 100, 200];
        UiKit.IconButton(w, "UpgradeBtn", services, new Vector2(xs[0], 0), 80, art.Icons.Upgrade, UiKit.Primary, UiKit.PrimaryDark, ui.UpgradeBtn, click);
        ui.characterBtn = UiKit.IconButton(w, "CharacterBtn", services, new Vector2(xs[1], 0), 80, art.Icons.Character, UiKit.Warm, UiKit.WarmDark, ui.CharacterBtn, click);
        LeaderboardButton? leaderboard = null;
        ui.leaderboardBtn = UiKit.IconButton(w, "LeaderboardBtn", services, new Vector2(xs[2], 0), 80, art.Icons.Trophy, UiKit.Secondary, UiKit.SecondaryDark, () => leaderboard?.OnClick_Leaderboard(), click);
        leaderboard = ui.leaderboardBtn.gameObject.AddComponent<LeaderboardButton>();
        ui.shareBtn = UiKit.IconButton(w, "ShareBtn", services, new Vector2(xs[3], 0), 80, art.Icons.Share, UiKit.Secondary, UiKit.SecondaryDark, ui.NativeShareBtn, click);
        UiKit.IconButton(w, "SettingBtn", services, new Vector2(xs[4], 0), 80, art.Icons.Settings, UiKit.Muted, UiKit.MutedDark, ui.SettingBtn, click);

        // Low and compact, so that at game over it clears the daily-reward and coin buttons above it.
        Image settings = UiKit.Panel(w, "SettingUI", over, new Vector2(W + 260, 150), new Vector2(420, 296));
        Animator settingsAnim = settings.gameObject.AddComponent<Animator>();
        settingsAnim.AddState(new SlideClip(ui.settingUI_Show, new Vector2(W + 260, 150), new Vector2(W / 2, 150), 0.35f));
        settingsAnim.AddState(new SlideClip(ui.settingUi_Hide, new Vector2(W / 2, 150), new Vector2(W + 260, 150), 0.3f));
        ui.settingUIAnim = settingsAnim;
        UiKit.Text(w, "Title", settings.gameObject, new Vector2(0, 116), new Vector2(300, 40), "SETTINGS", 30, UiKit.TextSoft);
        ui.soundOnBtn = UiKit.IconButton(w, "SoundOnBtn", settings.gameObject, new Vector2(-153, 48), 78, art.Icons.SoundOn, UiKit.Primary, UiKit.PrimaryDark, ui.ToggleSound, click).gameObject;
        ui.soundOffBtn = UiKit.IconButton(w, "SoundOffBtn", settings.gameObject, new Vector2(-153, 48), 78, art.Icons.SoundOff, UiKit.Muted, UiKit.MutedDark, ui.ToggleSound, click).gameObject;
        ui.musicOnBtn = UiKit.IconButton(w, "MusicOnBtn", settings.gameObject, new Vector2(-68, 48), 78, art.Icons.MusicOn, UiKit.Primary, UiKit.PrimaryDark, ui.ToggleMusic, click).gameObject;
        ui.musicOffBtn = UiKit.IconButton(w, "MusicOffBtn", settings.gameObject, new Vector2(-68, 48), 78, art.Icons.MusicOff, UiKit.Muted, UiKit.MutedDark, ui.ToggleMusic, click).gameObject;
        ui.rateBtn = UiKit.IconButton(w, "RateBtn", settings.gameObject, new Vector2(17, 48), 78, art.Icons.Star, UiKit.Warm, UiKit.WarmDark, ui.RateAppBtn, click);
        UiKit.Button(w, "BackBtn", settings.gameObject, new Vector2(138, 48), new Vector2(124, 70), "BACK", UiKit.Secondary, UiKit.SecondaryDark, ui.BackBtn, null, click).isBack = true;

        // The two share links open in the browser.
        ui.tweetBtn = UiKit.Button(w, "TweetBtn", settings.gameObject, new Vector2(-98, -36), new Vector2(176, 64), "TWEET", UiKit.Secondary, UiKit.SecondaryDark, ui.TwitterShareBtn, art.Icons.Share, click);
        ui.webShareBtn = UiKit.Button(w, "WebShareBtn", settings.gameObject, new Vector2(98, -36), new Vector2(176, 64), "POST", UiKit.Secondary, UiKit.SecondaryDark, ui.FacebookShareBtn, art.Icons.Share, click);

        // For players whom a shaking, flashing picture bothers; its caption says which way it is set.
        ui.reduceMotionBtn = UiKit.Button(w, "ReduceMotionBtn", settings.gameObject, new Vector2(-78, -106), new Vector2(232, 56), "", UiKit.Muted, UiKit.MutedDark, ui.ReduceMotionBtn, null, click);
        ui.reduceMotionBtn.captionSize = 19;
        ui.reduceMotionOnColor = UiKit.Primary;
        ui.reduceMotionOnColorDark = UiKit.PrimaryDark;
        ui.reduceMotionOffColor = UiKit.Muted;
        ui.reduceMotionOffColorDark = UiKit.MutedDark;

        // For players who would rather save power than draw at the display's full rate; it shows
        // like the switch beside it: lit when it caps the drawing.
        ui.frameRateBtn = UiKit.Button(w, "FrameRateBtn", settings.gameObject, new Vector2(124, -106), new Vector2(156, 56), "", UiKit.Muted, UiKit.MutedDark, ui.FrameRateBtn, null, click);
        ui.frameRateBtn.captionSize = 19;
    }

    /// <summary>
    /// Under PLAY and AGAIN: DAILY, the day's run, beside the button of the daily board, in the
    /// daily challenge's own colour.
    /// </summary>
    private static void BuildDailyRow(World w, GameArt art, UIManager ui, GameObject over, Action click)
    {
        ui.dailyBtn = UiKit.Button(w, ObjectNames.DailyBtn, over, new Vector2((W / 2) - 40, 424), new Vector2(232, 68), "DAILY", UiKit.Daily, UiKit.DailyDark, ui.DailyBtn, art.Icons.Calendar, click);
        ui.dailyBtn.captionSize = 32;
        ui.dailyBoardBtn = UiKit.IconButton(w, ObjectNames.DailyBoardBtn, over, new Vector2((W / 2) + 122, 424), 68, art.Icons.Podium, UiKit.Daily, UiKit.DailyDark, ui.DailyBoardBtn, click);
    }

    /// <summary>
    /// The bar the best run plays back under (WATCH, under the play button): its title and
    /// progress on top, pause, speed and back below.
    /// </summary>
    private static void BuildWatch(World w, UIManager ui, DesktopControls keys, Action click)
    {
        ReplayWatch watch = ui.replayWatch!;
        watch.putAway = [ui.gameOverUI!];
        GameObject bar = UiKit.Group(w, "WatchUI", null, Vector2.Zero);
        watch.watchUI = bar;
        // Under the replay's own score and coins, and over its weapon strip, whose buttons the record presses.
        Image top = UiKit.Panel(w, "WatchTop", bar, new Vector2(W / 2, H - 106), new Vector2(W - 16, 64), 22f);
        top.blocksPointer = false;
        watch.titleTxt = UiKit.Text(w, "WatchTitle", top.gameObject, new Vector2(0, 10), new Vector2(W - 60, 34), "", 26, UiKit.Gold);
        watch.progressImg = UiKit.ProgressBar(w, "WatchTrack", "WatchProgress", top.gameObject, new Vector2(0, -18), new Vector2(W - 60, 8));

        Image bottom = UiKit.SolidPanel(w, "WatchBottom", bar, new Vector2(W / 2, 48), new Vector2(W - 16, 88), 24f);
        bottom.blocksPointer = false;
        watch.pauseBtn = UiKit.Button(w, "WatchPauseBtn", bar, new Vector2(W * 0.22f, 48), new Vector2(170, 60), "PAUSE", UiKit.Primary, UiKit.PrimaryDark, watch.PauseBtn, null, click);
        watch.speedBtn = UiKit.Button(w, "WatchSpeedBtn", bar, new Vector2(W * 0.5f, 48), new Vector2(110, 60), "x1", UiKit.Secondary, UiKit.SecondaryDark, watch.SpeedBtn, null, click);
        Button back = UiKit.Button(w, "WatchBackBtn", bar, new Vector2(W * 0.78f, 48), new Vector2(170, 60), "BACK", UiKit.Muted, UiKit.MutedDark, watch.BackBtn, null, click);
        back.isBack = true;
        keys.Bind(Key.Escape, watch.BackBtn, () => watch.IsWatching);
        bar.SetActive(false);
    }

    private static void BuildRevive(World w, GameArt art, UIManager ui, Action click)
    {
        Image dim = UiKit.Group(w, "ReviveUI", null, new Vector2(W / 2, H / 2)).AddComponent<Image>();
        dim.size = new Vector2(W, H);
        dim.color = new Color(4, 8, 24, 150);
        dim.blocksPointer = true;
        ui.reviveUI = dim.gameObject;

        Image panel = UiKit.Panel(w, "Offer", dim.gameObject, new Vector2(0, 20), new Vector2(440, 420));
        UiKit.Text(w, "Title", panel.gameObject, new Vector2(0, 160), new Vector2(400, 50), "CONTINUE?", 44);

        Image ring = UiKit.Group(w, "CountdownBack", panel.gameObject, new Vector2(0, 40)).AddComponent<Image>();
        ring.size = new Vector2(150, 150);
        ring.cornerRadius = 75;
        ring.color = UiKit.MutedDark;
        Image cover = UiKit.Group(w, "CountdownCover", panel.gameObject, new Vector2(0, 40)).AddComponent<Image>();
        cover.size = new Vector2(150, 150);
        cover.cornerRadius = 75;
        cover.color = UiKit.Warm;
        cover.fillMethod = FillMethod.Radial;
        ui.reviveCoverImg = cover;
        UiKit.Picture(w, "Video", panel.gameObject, new Vector2(0, 40), new Vector2(72, 72), art.Icons.Video);

        UiKit.Button(w, ObjectNames.ReviveBtn, panel.gameObject, new Vector2(0, -90), new Vector2(300, 80), "REVIVE", UiKit.Primary, UiKit.PrimaryDark, ui.ReviveBtn, art.Icons.Video, click);
        Button skip = UiKit.Button(w, ObjectNames.SkipBtn, panel.gameObject, new Vector2(0, -170), new Vector2(200, 56), "No thanks", UiKit.Muted, UiKit.MutedDark, ui.SkipBtn, null, click);
        skip.captionSize = 26;
        skip.isBack = true;
    }

    private static void BuildPause(World w, GameArt art, UIManager ui, DesktopControls keys, Action click)
    {
        Image dim = UiKit.Group(w, "PauseUI", null, new Vector2(W / 2, H / 2)).AddComponent<Image>();
        dim.size = new Vector2(W, H);
        dim.color = new Color(4, 8, 24, 170);
        dim.blocksPointer = true;
        dim.order = 10;
        keys.pauseUI = dim.gameObject;

        Image panel = UiKit.Panel(w, "Panel", dim.gameObject, Vector2.Zero, new Vector2(400, 380));
        panel.order = 10;
        UiKit.Text(w, "Title", panel.gameObject, new Vector2(0, 130), new Vector2(360, 50), "PAUSED", 44).order = 10;
        Button resume = UiKit.Button(w, "ResumeBtn", panel.gameObject, new Vector2(0, 40), new Vector2(280, 80), "RESUME", UiKit.Primary, UiKit.PrimaryDark, keys.Resume, art.Icons.Play, click);
        resume.order = 10;
        resume.isBack = true;
        Button sound = UiKit.Button(w, "SoundBtn", panel.gameObject, new Vector2(0, -50), new Vector2(280, 70), "SOUND: ON", UiKit.Primary, UiKit.PrimaryDark, ui.ToggleSound, art.Icons.SoundOn, click);
        sound.order = 10;
        ui.pauseSoundBtn = sound;
        Button end = UiKit.Button(w, "EndRunBtn", panel.gameObject, new Vector2(0, -130), new Vector2(280, 60), "END RUN", UiKit.Muted, UiKit.MutedDark, ui.EndRunBtn, null, click);
        end.order = 10;
        UiKit.Hint(w, "PauseHints", panel.gameObject, new Vector2(0, -174), new Vector2(360, 24), "ESC RESUMES  •  M MUTES", "START OR B RESUMES  •  A PRESSES", 16).label!.order = 10;
        dim.gameObject.SetActive(false);
    }
}
