using Tivoka.Engine;
using Tivoka.Game.Net;
using Tivoka.Game.Shell;

namespace Tivoka.Game.Shop;

/// <summary>Shop: the ad-reduction purchase, paid on the game's site; the profile says whether it is owned.</summary>
public sealed class BuyBlockAd : Behaviour
{
    public Button? button;
    /// <summary>The mark shown while the purchase is owned.</summary>
    public GameObject? text;

    /// <summary>The ad reduction's payment page on the game's site, for the stored login.</summary>
    public static string PageUrl => ApiBase.Page("/api/donate.php?email=" + Uri.EscapeDataString(PlayerPrefs.GetString(PrefKeys.Login, "")));

    public void Buy() => OwnSite.Open(PageUrl);

    public void DisableButton(int i)
    {
        var owned = i == 1;
        if (button is not null) button.Interactable = !owned;
        text?.SetActive(owned);
        GameManager.interTime = owned ? GameManager.ReducedInterTime : GameManager.DefaultInterTime;
    }
}
