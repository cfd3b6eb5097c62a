/*
 * Builds the widget tree that shows ads and hands its parts to an AdOverlay component, which is
 * given the presses and the references; nothing here moves, times or picks an ad. Build is the way
 * in: it makes the overlay first, then the card with the house promotions and the video, the close
 * button and the banners, storing what must be reached later in the overlay's fields. Two steps
 * have to come at the end, raising the finished tree to one drawing order and hiding the window.
 * Positions are offsets from the parent's centre, with y growing upward.
 */
using System.Numerics;
using static System.FormattableString;
using Countfall.Engine.Core;
using Countfall.Engine.Graphics;
using Countfall.Engine.UI;
using Countfall.Game.Art;

namespace Countfall.Game.Scenes;

/// <summary>
/// The ad cards' layout on the 540 x 960 logical screen, above every other panel: the dimmed
/// window with one card and its close button, the three house promotions an interstitial
/// rotates through (every claim on them read from the game itself), the rewarded video's little
/// match with its progress bar, and the banner strips at the top and the bottom.
/// </summary>
internal static class AdCards
{
    private const float W = UiKit.ScreenWidth;
    private const float H = UiKit.ScreenHeight;

    /// <summary>Above the pause panel, so nothing of the game can be pressed through a card.</summary>
    private const int CardOrder = 20;

    public static void Build(World w, GameArt art, GameObject parent)
    {
        // Made before its parts, because the close and promotion buttons take methods of this
        // overlay as their handlers.
        AdOverlay overlay = UiKit.Group(w, "AdOverlay", parent, Vector2.Zero).AddComponent<AdOverlay>();
        GameObject root = overlay.gameObject;

        // The dim is centred at (270, 480) and sized 540 x 960, so it covers the screen exactly,
        // and what hangs under it is placed from the screen's centre.
        Image dim = UiKit.Group(w, ObjectNames.AdUI, root, new Vector2(W / 2, H / 2)).AddComponent<Image>();
        dim.size = new Vector2(W, H);
        dim.color = new Color(2, 4, 14, 236);
        // Needed over the whole screen and not just the card: the 476 wide card leaves 32 units
        // uncovered on each side.
        dim.blocksPointer = true;
        // Hiding this one object takes the card, the promotions, the video and the close button
        // with it. The banners hang from the root instead, so they can show without the window.
        overlay.adUI = dim.gameObject;

        Image card = UiKit.Panel(w, "AdCard", dim.gameObject, Vector2.Zero, new Vector2(476, 780), 32f);
        UiKit.Text(w, "AdTag", card.gameObject, new Vector2(-196, 356), new Vector2(60, 30), "AD", 20, UiKit.TextSoft);

        overlay.interstitialCard = UiKit.Group(w, "InterstitialCard", card.gameObject, Vector2.Zero);
        // The three promotions are stacked on the same spot and left active here; each one's root
        // is kept so that it can be shown or hidden alone.
        overlay.housePromos =
        [
            CharacterPromo(w, art, overlay.interstitialCard, overlay),
            UpgradePromo(w, art, overlay.interstitialCard, overlay),
            DailyRewardPromo(w, art, overlay.interstitialCard, overlay),
        ];

        BuildVideo(w, art, card.gameObject, overlay);

        // Hangs from the card, not from the interstitial or video group, so both kinds of ad share
        // it. At (190, 342) and 64 wide, its right edge is at 222, inside the card's half width of
        // 238.
        Button close = UiKit.Button(w, ObjectNames.AdCloseBtn, card.gameObject, new Vector2(190, 342), new Vector2(64, 64), "X", UiKit.Muted, UiKit.MutedDark, overlay.CloseBtn);
        close.captionSize = 30;
        close.isBack = true;
        overlay.closeBtn = close;
        // Lies over the button's X at the button's own size; as its child it goes wherever the
        // button goes.
        overlay.closeCountdownTxt = UiKit.Text(w, "AdCloseCountdown", close.gameObject, Vector2.Zero, new Vector2(64, 64), "2", 30, UiKit.Gold);

        // The strips are 64 high and placed by their centres, so 928 and 32 set them flush: 896 to
        // 960 at the top, 0 to 64 at the bottom.
        overlay.bannerTop = Banner(w, art, root, "BannerTop", H - 32);
        overlay.bannerBottom = Banner(w, art, root, "BannerBottom", 32);

        // Walks the tree as it stands now, so a widget added after this call would keep its own
        // order and could end up under the game's panels.
        Lift(root, CardOrder);
        // The dim is switched off and not the root, which leaves the AdOverlay component on an
        // active object.
        dim.gameObject.SetActive(false);
    }

    /// <summary>The character carousel: as many shooters as the table holds, bought with coins.</summary>
    private static HousePromo CharacterPromo(World w, GameArt art, GameObject parent, AdOverlay overlay)
    {
        GameObject promo = UiKit.Group(w, "PromoCharacters", parent, Vector2.Zero);
        UiKit.Text(w, "Title", promo, new Vector2(0, 250), new Vector2(420, 70), "NEW LOOKS", 58, UiKit.Gold);
        UiKit.Picture(w, "Glow", promo, new Vector2(0, 40), new Vector2(360, 360), art.SoftParticle, Color.FromHex(0x5A7BFF, 150));
        IReadOnlyList<CharacterArtEntry> looks = art.Characters;
        // Prefers entry 4 and falls back to the last: 10 looks give index 4, 3 looks give index 2.
        // An empty list gets no picture, since the index would be -1.
        if (looks.Count > 0)
        {
            UiKit.Picture(w, "Hero", promo, new Vector2(0, 40), new Vector2(210, 210), looks[Math.Min(4, looks.Count - 1)].Sprite);
        }

        // Entries 1 and 2 are both read, so at least three looks are needed.
        if (looks.Count > 2)
        {
            UiKit.Picture(w, "Left", promo, new Vector2(-150, -40), new Vector2(96, 96), looks[1].Sprite, Color.FromHex(0xFFFFFF, 200));
            UiKit.Picture(w, "Right", promo, new Vector2(150, -40), new Vector2(96, 96), looks[2].Sprite, Color.FromHex(0xFFFFFF, 200));
        }

        // The number comes from the character templates, while the pictures come from the art
        // list; the two are separate sources.
        int shooters = TemplateSet.Get.Characters.Length;
        UiKit.Text(w, "Line", promo, new Vector2(0, -160), new Vector2(420, 40), Invariant($"{shooters} shooters to collect"), 30);
        UiKit.Text(w, "Line2", promo, new Vector2(0, -200), new Vector2(420, 36), "Buy them with the coins you win", 24, UiKit.TextSoft);
        // The offer is a delegate, so the scene list is asked at the time of the call and not
        // while the card is built.
        return new HousePromo
        {
            root = promo,
            callToAction = CallToAction(w, promo, "SEE THEM", overlay),
            isOffered = () => w.Scenes.Has(SceneNames.Character),
            follow = static ui => ui.CharacterBtn(),
        };
    }

    /// <summary>The upgrade screen: what it sells, pictured as it pictures them, and how far each goes.</summary>
    private static HousePromo UpgradePromo(World w, GameArt art, GameObject parent, AdOverlay overlay)
    {
        GameObject promo = UiKit.Group(w, "PromoUpgrades", parent, Vector2.Zero);
        UiKit.Text(w, "Title", promo, new Vector2(0, 250), new Vector2(420, 70), "POWER UP", 58, UiKit.Primary);
        UiKit.Picture(w, "Glow", promo, new Vector2(0, 50), new Vector2(400, 340), art.SoftParticle, Color.FromHex(0x2FD27A, 120));
        UpgradeBadge(w, promo, new Vector2(-100, 40), UpgradeScene.ShootingSpeedIcon(art), "SHOOTING SPEED");
        UpgradeBadge(w, promo, new Vector2(100, 40), UpgradeScene.BulletPowerIcon(art), "BULLET POWER");
        UiKit.Text(w, "Line", promo, new Vector2(0, -160), new Vector2(420, 40), "Quicker volleys, faster bullets", 27);
        UiKit.Text(w, "Line2", promo, new Vector2(0, -200), new Vector2(420, 36), Invariant($"{(int)DataController.Max_SS_Level} levels of each"), 24, UiKit.TextSoft);
        return new HousePromo
        {
            root = promo,
            callToAction = CallToAction(w, promo, "UPGRADE", overlay),
            isOffered = () => w.Scenes.Has(SceneNames.Upgrade),
            follow = static ui => ui.UpgradeBtn(),
        };
    }

    private static void UpgradeBadge(World w, GameObject promo, Vector2 at, Sprite icon, string name)
    {
        Image badge = UiKit.Group(w, "Badge", promo, at).AddComponent<Image>();
        badge.size = new Vector2(168, 168);
        // Half of 168, which rounds the square into a circle.
        badge.cornerRadius = 84;
        badge.color = UiKit.MutedDark;
        badge.outlineWidth = 3f;
        badge.outlineColor = UiKit.Primary;
        UiKit.Picture(w, "UpgradeIcon", badge.gameObject, Vector2.Zero, new Vector2(108, 108), icon);
        // A child of the promotion, not of the badge, hence the added position: a badge at (-100,
        // 40) gets its name at (-100, -70). At 196 wide, two names 200 apart just clear each
        // other.
        UiKit.Text(w, "UpgradeName", promo, at + new Vector2(0, -110), new Vector2(196, 30), name, 20, UiKit.TextSoft);
    }

    /// <summary>The daily reward, as its service is set: offered only while one is due, and the button claims it.</summary>
    private static HousePromo DailyRewardPromo(World w, GameArt art, GameObject parent, AdOverlay overlay)
    {
        GameObject promo = UiKit.Group(w, "PromoDailyReward", parent, Vector2.Zero);
        UiKit.Text(w, "Title", promo, new Vector2(0, 250), new Vector2(420, 70), "FREE COINS", 58, UiKit.Warm);
        UiKit.Picture(w, "Glow", promo, new Vector2(0, 50), new Vector2(360, 360), art.SoftParticle, Color.FromHex(0xFFB020, 120));
        UiKit.Picture(w, "Gift", promo, new Vector2(0, 60), new Vector2(180, 180), art.Icons.Gift);
        // Placed around the gift, which spans -90 to 90 across and -30 to 150 up, so no coin
        // covers it.
        Vector2[] coins = [new(-150, 130), new(140, 150), new(-120, -50), new(130, -40), new(0, -80)];
        for (int i = 0; i < coins.Length; i++)
        {
            UiKit.Picture(w, "Coin", promo, coins[i], new Vector2(52, 52), art.Coin);
        }

        UiKit.Text(w, "Line", promo, new Vector2(0, -160), new Vector2(420, 40), Invariant($"A gift of {GameplayScene.DailyRewardMinCoins} to {GameplayScene.DailyRewardMaxCoins} coins"), 30);
        UiKit.Text(w, "Line2", promo, new Vector2(0, -200), new Vector2(420, 36), Invariant($"Come back for more every {GameplayScene.DailyRewardHours} hours"), 24, UiKit.TextSoft);
        return new HousePromo
        {
            root = promo,
            callToAction = CallToAction(w, promo, "CLAIM", overlay),
            isOffered = DailyRewardDue,
            follow = static ui =>
            {
                // Asked again at the press, because the reward may have been due when the card was
                // offered and not be any more; then the press claims nothing.
                if (DailyRewardDue())
                {
                    ui.DailyRewardBtn();
                }
            },
        };
    }

    /// <summary>
    /// With no daily reward service the answer is false, so the promotion is not offered.
    /// </summary>
    private static bool DailyRewardDue() => ExternalServices.DailyReward?.CanRewardNow() ?? false;

    /// <summary>The promotion's big button; it works once the card may close, and leads where it says.</summary>
    private static Button CallToAction(World w, GameObject promo, string caption, AdOverlay overlay)
    {
        // The promotions' buttons all call this same handler; what sets them apart is the follow
        // action kept in each HousePromo.
        Button button = UiKit.Button(w, "CallToAction", promo, new Vector2(0, -292), new Vector2(300, 84), caption, UiKit.Primary, UiKit.PrimaryDark, overlay.PromoBtn);
        button.captionSize = 36;
        return button;
    }

    private static void BuildVideo(World w, GameArt art, GameObject card, AdOverlay overlay)
    {
        GameObject video = UiKit.Group(w, ObjectNames.VideoCard, card, Vector2.Zero);
        overlay.videoCard = video;
        UiKit.Text(w, "Title", video, new Vector2(0, 290), new Vector2(400, 50), "WATCH TO EARN", 40, UiKit.Gold);

        Image picture = UiKit.Group(w, "VideoPicture", video, new Vector2(0, 30)).AddComponent<Image>();
        picture.size = new Vector2(380, 420);
        picture.cornerRadius = 20f;
        picture.color = Color.FromHex(0x142457);
        picture.gradientBottom = Color.FromHex(0x060B1F);
        picture.outlineWidth = 2f;
        picture.outlineColor = UiKit.PanelEdge;
        // Bounds of the little match in the picture's own coordinates, where its balls and bullets
        // live. The top, 150, is also the height the balls are built at, within the picture's half
        // height of 210.
        overlay.videoTop = 150f;
        overlay.videoBottom = -90f;
        overlay.videoHalfWidth = 150f;

        // A fixed set, built once and stacked at (0, -100), just above the shooter, whose top edge
        // is at -160 + 38 = -122.
        var bullets = new UiElement[4];
        for (int i = 0; i < bullets.Length; i++)
        {
            bullets[i] = UiKit.Picture(w, "Bullet", picture.gameObject, new Vector2(0, -100), new Vector2(14, 28), art.Bullet);
        }

        overlay.videoBullets = bullets;

        // The two arrays share an index: numbers[i] is a child of balls[i], so the digit travels
        // with its ball.
        var balls = new UiElement[3];
        var numbers = new Label[3];
        for (int i = 0; i < balls.Length; i++)
        {
            // Steps by three through the palette so neighbours differ: with 10 colours the balls
            // take 0, 3 and 6. The palette must hold at least one colour, as the remainder by zero
            // throws.
            Image ball = UiKit.Picture(w, "Ball", picture.gameObject, new Vector2(0, 150), new Vector2(86, 86), art.Ball, art.BallColors[(i * 3) % art.BallColors.Count]);
            balls[i] = ball;
            numbers[i] = UiKit.Text(w, "Number", ball.gameObject, Vector2.Zero, new Vector2(86, 86), "5", 38);
        }

        overlay.videoBalls = balls;
        overlay.videoBallNumbers = numbers;
        // With no character art the overlay's videoShooter is left unset.
        if (art.Characters.Count > 0)
        {
            overlay.videoShooter = UiKit.Picture(w, "Shooter", picture.gameObject, new Vector2(0, -160), new Vector2(76, 76), art.Characters[0].Sprite);
        }

        // The call returns the filling part, not the back, so fillAmount can be set on it
        // directly; it starts empty.
        Image fill = UiKit.ProgressBar(w, "ProgressBack", "VideoProgress", video, new Vector2(0, -232), new Vector2(380, 24));
        fill.fillAmount = 0f;
        overlay.videoProgressImg = fill;

        overlay.videoTimeTxt = UiKit.Text(w, "VideoTimeTxt", video, new Vector2(0, -290), new Vector2(400, 44), "Reward in 5", 30, UiKit.TextSoft);
        // Takes the same place as the time text, so the two are alternatives, each handed to the
        // overlay separately.
        GameObject done = UiKit.Group(w, ObjectNames.VideoDone, video, new Vector2(0, -290));
        UiKit.Picture(w, "Coin", done, new Vector2(-150, 0), new Vector2(44, 44), art.Coin);
        UiKit.Text(w, "Caption", done, new Vector2(30, 0), new Vector2(300, 44), "REWARD EARNED", 32, UiKit.Gold);
        overlay.videoDoneTxt = done;
    }

    private static GameObject Banner(World w, GameArt art, GameObject parent, string name, float y)
    {
        // The y given is the strip's centre, in the root's coordinates.
        Image strip = UiKit.Group(w, name, parent, new Vector2(W / 2, y)).AddComponent<Image>();
        strip.size = new Vector2(W, 64);
        strip.color = Color.FromHex(0x2A1B5E);
        strip.gradientBottom = Color.FromHex(0x160E36);
        strip.outlineWidth = 2f;
        strip.outlineColor = UiKit.PanelEdge;
        strip.blocksPointer = true;
        UiKit.Picture(w, "Coin", strip.gameObject, new Vector2(-230, 0), new Vector2(40, 40), art.Coin);
        UiKit.Text(w, "Caption", strip.gameObject, new Vector2(20, 0), new Vector2(440, 40), "COUNTFALL - new shooters to unlock", 24, UiKit.Gold, TextAlign.Left);
        UiKit.Text(w, "AdTag", strip.gameObject, new Vector2(240, 14), new Vector2(40, 20), "AD", 14, UiKit.TextSoft);
        // Built hidden; the returned object is what the overlay keeps to show it by.
        strip.gameObject.SetActive(false);
        return strip.gameObject;
    }

    /// <summary>Puts every widget under the root at one order, so the cards draw above the game's panels.</summary>
    private static void Lift(GameObject go, int order)
    {
        // Sets the order outright instead of adding to it, so any value a widget was built with is
        // lost. The type test also catches classes derived from UiElement and passes over other
        // components.
        IReadOnlyList<Component> components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UiElement element)
            {
                element.order = order;
            }
        }

        IReadOnlyList<Transform> children = go.transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            // Goes down even from an object with no widget of its own, such as a plain group,
            // since its children may have some.
            Lift(children[i].GameObject, order);
        }
    }
}
