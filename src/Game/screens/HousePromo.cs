using Countfall.Engine.Core;
using Countfall.Engine.UI;

/// <summary>
/// One of the house promotions an interstitial card rotates through: its picture and its call to
/// action, a button that closes the card and then does what its caption says. A promotion whose
/// offer does not stand at the moment (no daily reward due) is passed over for the next.
/// </summary>
public sealed class HousePromo
{
    public GameObject? root;
    public Button? callToAction;

    /// <summary>Whether the call to action can be taken now.</summary>
    public Func<bool> isOffered = static () => true;

    /// <summary>What the call to action does once the card is closed.</summary>
    public Action<UIManager> follow = static _ => { };
}
