using Tivoka.Engine;
using Tivoka.Game.Clicker;
using Tivoka.Game.Net;

namespace Tivoka.Game.Shop;

/// <summary>
/// Shop: the auto-clicker, paid on the game's site. Ownership the server reports in any reply wins
/// over what the profile said once such a reply has come.
/// </summary>
public sealed class BuyAutoclicker : Behaviour
{
    public Button? button;
    /// <summary>The mark shown while the auto-clicker is owned for ever.</summary>
    public GameObject? ownedText;
    /// <summary>Switched to the auto-clicker as ownership says.</summary>
    public PlayerClicker? playerClicker;

    private bool _authOwned;

    /// <summary>Ownership as the profile reported it (<c>donate2</c> = 1).</summary>
    public bool AuthOwned
    {
        get => _authOwned;
        set
        {
            _authOwned = value;
            Apply();
        }
    }

    /// <summary>The auto-clicker's payment page on the game's site, for the stored login.</summary>
    public static string PageUrl => ApiBase.Page("/api/donate.php?email="
        + Uri.EscapeDataString(PlayerPrefs.GetString(PrefKeys.Login, "")) + "&donate=2");

    public void Buy() => OwnSite.Open(PageUrl);

    public void SetOwned(int i) => AuthOwned = i == 1;

    protected override void OnEnable()
    {
        ServerOwnership.Changed += Apply;
        Apply();
    }

    protected override void OnDisable() => ServerOwnership.Changed -= Apply;

    /// <summary>Whether the auto-clicker runs now, as the clicker should apply it.</summary>
    public bool Active => ServerOwnership.HasData ? ServerOwnership.AutoclickerActive : _authOwned;

    private void Apply()
    {
        var forever = ServerOwnership.HasData ? ServerOwnership.AutoclickerForever : _authOwned;
        if (button is not null) button.Interactable = !forever;
        ownedText?.SetActive(forever);
        playerClicker?.SetAutoclickerOwned(Active);
    }
}
