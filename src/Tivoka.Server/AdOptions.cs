using Tivoka.Protocol;

namespace Tivoka.Server;

/// <summary>The service's own ads ("/ads/next") and the rewards of rewarded views ("shop_get" "adreward").</summary>
public sealed class AdOptions
{
    /// <summary>The ad unit id the game's interstitial slot asks with.</summary>
    public string InterstitialUnit { get; set; } = HouseAds.DefaultInterstitialUnit;

    /// <summary>The ad unit id the game's rewarded slot asks with.</summary>
    public string RewardedUnit { get; set; } = HouseAds.DefaultRewardedUnit;

    /// <summary>Least time between two paid rewards of one account.</summary>
    public int RewardGapSeconds { get; set; } = 20;

    /// <summary>Most rewards paid to one account in any 24 hours.</summary>
    public int RewardsPerDay { get; set; } = 20;

    /// <summary>How long a served view can still be reported; older ones are forgotten.</summary>
    public int ViewHours { get; set; } = 48;

    /// <summary>Creatives served per client address in a window of <see cref="LimitOptions.WindowMinutes"/>.</summary>
    public int ServesPerAddress { get; set; } = 600;
}
