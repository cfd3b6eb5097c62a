using System.Numerics;
using BrimsolGames;
using Countfall.Engine.Core;
using Countfall.Engine.Maths;
using Countfall.Engine.UI;
using Countfall.Game;
using Countfall.Platform.Ads;

/// <summary>
/// Draws what the ad network has up, with the game's own widgets: a full-window card for an
/// interstitial (one of the house promotions, closable after a moment, whose button leads to
/// what it promotes once the card may close) or a rewarded video (a
/// little match that plays for a few seconds under a progress bar), and the banner strip. While
/// a card is up the game under it stands still, as a phone's game does under an ad. It steps the
/// network's screen every frame, paused or not, and tells it when the player closes the card.
/// Kept across scene loads with the ad manager, so a card that comes up on another screen is
/// drawn there too.
/// </summary>
public sealed class AdOverlay : Behaviour
{
    public GameObject? adUI;
    public GameObject? interstitialCard;
    public HousePromo[] housePromos = [];
    public GameObject? videoCard;
    public Image? videoProgressImg;
    public Label? videoTimeTxt;
    public GameObject? videoDoneTxt;
    public Button? closeBtn;
    public Label? closeCountdownTxt;
    public GameObject? bannerTop;
    public GameObject? bannerBottom;

    /// <summary>The video's little match: falling balls with their numbers and the shooter under them.</summary>
    public UiElement[] videoBalls = [];
    public Label[] videoBallNumbers = [];
    public UiElement? videoShooter;
    public UiElement[] videoBullets = [];

    /// <summary>Half the width of the video's picture and the top and bottom of the balls' fall, in card pixels.</summary>
    public float videoHalfWidth = 150f;
    public float videoTop = 150f;
    public float videoBottom = -90f;

    private readonly CachedText rewardIn = new("Reward in ");
    private IAdScreen? screen;
    private IShownAd? drawn;
    private HousePromo? shownPromo;
    private bool pausedByAd;

    protected override void Awake()
    {
        // The card's clock and its close button must go on while the game under it is paused.
        updateWhilePaused = true;
        screen = OutsideServices.Of(World).Ads as IAdScreen;
    }

    protected override void OnDestroy() => Unpause();

    /// <summary>The close button: the network decides whether the card may close yet.</summary>
    public void CloseBtn() => screen?.Close();

    /// <summary>A promotion's button: once the card may close, it closes it and goes where it said.</summary>
    public void PromoBtn()
    {
        if (shownPromo is not { } promo || screen?.Showing is not { CanClose: true })
        {
            return;
        }

        screen.Close();
        if (UIManager.Instance is { } ui)
        {
            promo.follow(ui);
        }
    }

    protected override void Update()
    {
        if (screen is null)
        {
            return;
        }

        screen.Tick(World.Time.UnscaledDeltaTime);
        IShownAd? ad = screen.Showing;
        if (ad != drawn)
        {
            Open(ad);
        }

        if (ad is not null)
        {
            // Only a card may hold the game still; a desktop resume under it does not last.
            if (!World.Paused)
            {
                World.Paused = true;
                pausedByAd = true;
            }

            Refresh(ad);
        }

        AdPosition? banner = screen.Banner;
        bannerTop?.SetActive(banner == AdPosition.Top);
        bannerBottom?.SetActive(banner == AdPosition.Bottom);
    }

    private void Open(IShownAd? ad)
    {
        drawn = ad;
        adUI?.SetActive(ad is not null);
        if (ad is null)
        {
            Unpause();
            return;
        }

        bool video = ad.Kind == AdKind.RewardedVideo;
        interstitialCard?.SetActive(!video);
        videoCard?.SetActive(video);
        shownPromo = video ? null : PromoFor(ad.Serial);
        for (int i = 0; i < housePromos.Length; i++)
        {
            housePromos[i].root?.SetActive(housePromos[i] == shownPromo);
        }

        if (!World.Paused)
        {
            World.Paused = true;
            pausedByAd = true;
            SoundManager.Instance?.PauseMusic();
        }
    }

    /// <summary>The promotion whose turn it is, or the next one whose offer stands.</summary>
    private HousePromo? PromoFor(int serial)
    {
        for (int k = 0; k < housePromos.Length; k++)
        {
            HousePromo promo = housePromos[(int)(((uint)serial + (uint)k) % (uint)housePromos.Length)];
            if (promo.isOffered())
            {
                return promo;
            }
        }

        return null;
    }

    private void Unpause()
    {
        if (!pausedByAd)
        {
            return;
        }

        pausedByAd = false;
        World.Paused = false;
        SoundManager.Instance?.ResumeMusic();
    }

    private void Refresh(IShownAd ad)
    {
        if (closeBtn is not null)
        {
            // Until it may close, the seconds left stand where the cross will be.
            closeBtn.interactable = ad.CanClose;
            closeBtn.caption = ad.CanClose ? "X" : "";
        }

        if (shownPromo?.callToAction is { } action)
        {
            action.interactable = ad.CanClose;
        }

        if (closeCountdownTxt is not null)
        {
            int left = (int)MathF.Ceiling(ad.ClosableAfter - ad.Seconds);
            closeCountdownTxt.gameObject.SetActive(left > 0);
            closeCountdownTxt.text = NumberText.Of(Math.Max(0, left));
        }

        if (ad.Kind != AdKind.RewardedVideo)
        {
            return;
        }

        if (videoProgressImg is not null)
        {
            videoProgressImg.fillAmount = ad.Progress;
        }

        videoDoneTxt?.SetActive(ad.Finished);
        if (videoTimeTxt is not null)
        {
            videoTimeTxt.gameObject.SetActive(!ad.Finished);
            videoTimeTxt.text = rewardIn.For((long)MathF.Ceiling(ad.Length - ad.Seconds));
        }

        AnimateVideo(ad.Seconds);
    }

    /// <summary>Balls fall in turn and count down as they go; the shooter slides under the lowest one and fires.</summary>
    private void AnimateVideo(float t)
    {
        float lowestY = float.MaxValue;
        float lowestX = 0f;
        float fall = videoTop - videoBottom;
        for (int i = 0; i < videoBalls.Length; i++)
        {
            float phase = ((t * 0.55f) + (i / (float)videoBalls.Length)) % 1f;
            float x = videoHalfWidth * 0.7f * PortableMath.Sin((i * 2.1f) + 0.7f);
            float y = videoTop - (phase * fall);
            videoBalls[i].transform.LocalPosition = new Vector3(x, y, 0);
            if (i < videoBallNumbers.Length)
            {
                videoBallNumbers[i].text = NumberText.Of(1 + (int)((1f - phase) * 5f));
            }

            if (y < lowestY)
            {
                lowestY = y;
                lowestX = x;
            }
        }

        if (videoShooter is not null)
        {
            Vector3 at = videoShooter.transform.LocalPosition;
            float x = at.X + ((lowestX - at.X) * 0.15f);
            videoShooter.transform.LocalPosition = new Vector3(x, at.Y, 0);
            for (int i = 0; i < videoBullets.Length; i++)
            {
                float rise = ((t * 2.4f) + (i / (float)videoBullets.Length)) % 1f;
                videoBullets[i].transform.LocalPosition = new Vector3(x, at.Y + 40f + (rise * (lowestY - at.Y - 40f)), 0);
            }
        }
    }
}
