using Tivoka.Engine;
using Tivoka.Game.Net;

namespace Tivoka.Game.Ads;

/// <summary>The scene's "Ads" object: both ad slots with the build's unit ids, the web bridge and the ad-block detection.</summary>
public static class AdSlots
{
    public const string ObjectName = "Ads";

    public static GameObject Create(AdScreen screen)
    {
        var ads = new GameObject(ObjectName);
        var settings = GameBuild.Settings;
        var interstitial = ads.AddComponent<YandexInterstitialAd>();
        interstitial.adUnitId = settings.InterstitialUnit;
        interstitial.adCurtain = screen.curtain;
        ads.AddComponent<YandexRewardedAd>().adUnitId = settings.RewardedUnit;
        ads.AddComponent<WebAds>();
        ads.AddComponent<AdBlockerDetection>().networkPanel = screen.blockNotice;
        return ads;
    }
}
