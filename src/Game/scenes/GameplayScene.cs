using System.Numerics;
using BrimsolGames;
using Countfall.Engine.Audio;
using Countfall.Engine.Core;
using Countfall.Engine.Graphics;
using Countfall.Engine.Physics;
using Countfall.Game.Art;
using Countfall.Game.Sound;

namespace Countfall.Game.Scenes;

/// <summary>
/// The gameplay scene: the long-lived services (placed here, made by the first load that finds
/// them missing and kept across loads from then on: a copy would only remove itself again), the
/// match controller with its tuning and templates, the shooter, and the screen. All designer
/// values of the match live here.
///
/// The camera shows 9 x 16 world units (60 logical pixels a unit). The spawn line sits just above
/// the top edge; the floor line is 2.2 units above the bottom, over the weapon strip.
/// </summary>
public static class GameplayScene
{
    /// <summary>The floor line, world y: balls that fall entirely below it end the run.</summary>
    public const float FloorLine = -5.8f;

    /// <summary>
    /// World units across a ball of scale 1: a quarter of the screen's width keeps the spawn line
    /// to a few balls at a time.
    /// </summary>
    public const float BallDiameter = 2.2f;

    /// <summary>What each character of the table costs, in table order; a price of 0 makes it free, as the first is.</summary>
    public static readonly int[] CharacterPrices = [0, 30, 60, 100, 150, 220, 300, 400, 520, 650];

    /// <summary>The daily reward: a gift every so many hours, of so many coins (the house ad card says so too).</summary>
    public const int DailyRewardHours = 6;
    public const int DailyRewardMinCoins = 50;
    public const int DailyRewardMaxCoins = 100;

    /// <summary>
    /// Bands from the smallest ball to the largest: the bigger the ball, the bigger its number.
    /// Like the palette, read and never written, so every load's match controller is handed the same array.
    /// </summary>
    private static readonly BallNumberConfig[] NumberBands =
    [
        new BallNumberConfig(0.45f, 0.60f, 1, 4),
        new BallNumberConfig(0.60f, 0.75f, 2, 7),
        new BallNumberConfig(0.75f, 0.90f, 4, 13),
        new BallNumberConfig(0.90f, 1.00f, 8, 19),
    ];

    private static readonly Color[] Palette = [.. BallColors.All];

    public static void Build(World w)
    {
        GameArt art = ArtLibrary.Get;
        w.MainCamera.OrthographicSize = 8f;
        w.MainCamera.BackgroundTop = Color.FromHex(0x142457);
        w.MainCamera.BackgroundBottom = Color.FromHex(0x060B1F);

        BuildServices(w);
        if (!Kept<AdManager>(w))
        {
            GameplayAds.Build(w, art);
        }

        BuildMatch(w);
        BuildShooter(w, art);
        BuildFloorLine(w, art);
        GameplayScreen.Build(w, art);
    }

    /// <summary>The long-lived services, those not kept from an earlier load; a scene that may open first carries them too.</summary>
    internal static void BuildServices(World w)
    {
        // A player earns the first upgrade in a run or two and a new character every few runs.
        if (!Kept<CoinManager>(w))
        {
            w.CreateObject("CoinManager").AddComponent<CoinManager>().initialCoins = 20;
        }

        if (!Kept<ScoreManager>(w))
        {
            w.CreateObject("ScoreManager").AddComponent<ScoreManager>();
        }

        if (!Kept<ItemsManager>(w))
        {
            w.CreateObject("ItemsManager").AddComponent<ItemsManager>();
        }

        if (!Kept<SoundManager>(w))
        {
            GameObject sound = w.CreateObject("SoundManager");
            sound.AddComponent<AudioSource>();
            SoundManager sounds = sound.AddComponent<SoundManager>();
            sounds.button.clip = SoundLibrary.Get(SoundNames.Button);
            sounds.item.clip = SoundLibrary.Get(SoundNames.Item);
            sounds.bulletExplore.clip = SoundLibrary.Get(SoundNames.BulletExplore);
            sounds.ballExplore.clip = SoundLibrary.Get(SoundNames.BallExplore);
            sounds.gameOver.clip = SoundLibrary.Get(SoundNames.GameOver);
            sounds.tick.clip = SoundLibrary.Get(SoundNames.Tick);
            sounds.rewarded.clip = SoundLibrary.Get(SoundNames.Rewarded);
            sounds.unlock.clip = SoundLibrary.Get(SoundNames.Unlock);
        }

        if (!Kept<CharacterManager>(w))
        {
            CharacterManager characters = w.CreateObject("CharacterManager").AddComponent<CharacterManager>();
            characters.characters = TemplateSet.Get.Characters;
        }

        if (!Kept<DailyRewardManager>(w))
        {
            DailyRewardManager daily = w.CreateObject("DailyRewardManager").AddComponent<DailyRewardManager>();
            daily.rewardHours = DailyRewardHours;
            daily.rewardMinutes = 0;
            daily.rewardSeconds = 0;
            daily.minRewardValue = DailyRewardMinCoins;
            daily.maxRewardValue = DailyRewardMaxCoins;
        }

        w.CreateObject("Music").AddComponent<BackgroundMusic>().music.clip = SoundLibrary.Get(SoundNames.Music);

        // Found by its object's name at every game over and by the leaderboard button.
        if (!Kept<GoogleHandler>(w))
        {
            w.CreateObject(ObjectNames.GoogleHandler).AddComponent<GoogleHandler>();
        }

        if (!Kept<DailyChallengeHandler>(w))
        {
            w.CreateObject("DailyChallengeHandler").AddComponent<DailyChallengeHandler>();
        }

        if (!Kept<ShareManager>(w))
        {
            w.CreateObject("ShareManager").AddComponent<ShareManager>();
        }
    }

    /// <summary>Whether the one service of this class lives on from an earlier load, so this load makes none.</summary>
    private static bool Kept<T>(World w) where T : Behaviour => OneInstance.Of<T>(w) is not null;

    private static void BuildMatch(World w)
    {
        GameManager gm = w.CreateObject("GameManager").AddComponent<GameManager>();

        // Balls smaller than 0.45 are too small for a readable number on a desktop window.
        gm.minBallScale = 0.45f;
        gm.originalBallFallingSpeed = 1.5f;
        gm.maxBallFallingSpeed = 15f;
        gm.ballFallingSpeedIncreaseFactor = 1f;
        gm.scoreToIncreaseBallFallingSpeed = 500;

        gm.ballNumberConfig = NumberBands;
        gm.ballColors = Palette;

        // A coin in every seven or so releases: a good run buys an upgrade.
        gm.coinFequency = 0.15f;

        TemplateSet templates = TemplateSet.Get;
        gm.ballTemplate = templates.Ball;
        gm.bulletTemplate = templates.Bullet;
        gm.bulletExplodeTemplate = templates.BulletImpact;
        gm.ballExplodeParticleTemplate = templates.BallExplosion;
        gm.coinTemplate = templates.Coin;
        gm.missileItemTemplate = templates.MissileItem;
        gm.bombItemTemplate = templates.BombItem;
        gm.laserItemTemplate = templates.LaserItem;
        gm.hiddenGunsItemTemplate = templates.HiddenGunsItem;
        gm.missileTemplate = templates.Missile;
        gm.bombTemplate = templates.Bomb;
        gm.laserTemplate = templates.Laser;
    }

    private static void BuildShooter(World w, GameArt art)
    {
        GameObject shooter = w.CreateObject("Player");
        shooter.tag = "Player";
        shooter.transform.Position = new Vector3(0, -5.2f, 0);
        shooter.AddComponent<SpriteRenderer>().sortingOrder = GameplayTemplates.ShooterOrder;
        shooter.AddComponent<PolygonCollider2D>();
        PlayerController player = shooter.AddComponent<PlayerController>();
        player.limitBottom = FloorLine;
        player.limitTop = -2.5f;
        player.centerGun = Gun(w, shooter, art, new Vector2(0f, 0.62f), 0f);
        player.leftGun = Gun(w, shooter, art, new Vector2(-0.42f, 0.42f), 10f);
        player.rightGun = Gun(w, shooter, art, new Vector2(0.42f, 0.42f), -10f);
    }

    private static GameObject Gun(World w, GameObject shooter, GameArt art, Vector2 at, float tilt)
    {
        GameObject gun = w.CreateObject("Gun", shooter);
        gun.transform.LocalPosition = new Vector3(at, 0);
        gun.transform.LocalEulerAngles = new Vector3(0, 0, tilt);
        SpriteRenderer barrel = gun.AddComponent<SpriteRenderer>();
        barrel.sprite = art.GunBarrel;
        barrel.sortingOrder = GameplayTemplates.ShooterOrder - 1;
        return gun;
    }

    /// <summary>A faint glowing line where the run is lost; only for the eye.</summary>
    private static void BuildFloorLine(World w, GameArt art) =>
        SoftGlow.Build(w, art, "FloorLine", new Vector3(0, FloorLine, 0), new Vector2(20f, 0.18f), Color.FromHex(0xFF4D6D, 120));
}
