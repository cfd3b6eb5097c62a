using Countfall.Engine.UI;

/// <summary>The sharing and leaderboard side of the gameplay screen.</summary>
public sealed partial class UIManager
{
    public Button? webShareBtn;
    public Button? tweetBtn;

    /// <summary>The tweet link, which no other control opens: this button is its way in.</summary>
    public void TwitterShareBtn() => ExternalServices.Share?.TwitterShare();

    /// <summary>Each button is lit while its service is there and its settings name something.</summary>
    private void GreyOutSharingAndLeaderboard()
    {
        IShareService? share = ExternalServices.Share;
        SetInteractable(shareBtn, share is { CanNativeShare: true });
        SetInteractable(rateBtn, share is { CanRate: true });
        SetInteractable(webShareBtn, share is { CanFacebookShare: true });
        SetInteractable(tweetBtn, share is { CanTwitterShare: true });
        SetInteractable(leaderboardBtn, ExternalServices.Leaderboard is not null && ServiceSettings.Has("leaderboard.id"));
    }
}
