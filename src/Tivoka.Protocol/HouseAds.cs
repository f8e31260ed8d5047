namespace Tivoka.Protocol;

/// <summary>
/// What the game and its service agree on for the service's own ads: the address a creative is asked
/// for, the default ad unit ids (the game's build settings and the service's defaults), and the member
/// of the reward report that names the view the service served.
/// </summary>
public static class HouseAds
{
    /// <summary>GET with <c>?unit=ID</c>: the next creative for that unit and a fresh view id.</summary>
    public const string NextPath = "/ads/next";

    public const string DefaultInterstitialUnit = "tivoka-interstitial-1";
    public const string DefaultRewardedUnit = "tivoka-rewarded-1";

    public const string Interstitial = "interstitial";
    public const string Rewarded = "rewarded";

    /// <summary>The member of the "adreward" report that carries the view id, a text like every member of that request.</summary>
    public const string ViewIdMember = "view_id";

    /// <summary>The reply code of a reward report refused for now: the report is sent again later with the same op id.</summary>
    public const string WaitCode = "ad_wait";
}
