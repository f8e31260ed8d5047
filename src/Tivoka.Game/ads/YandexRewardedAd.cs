using System.Collections;
using Tivoka.Engine;
using Tivoka.Engine.Platform;
using Tivoka.Game.Clicker;
using Tivoka.Protocol;

namespace Tivoka.Game.Ads;

/// <summary>
/// Advertising: the rewarded slot. Keeps one ad loaded (a failed load is retried after 30 s doubling to
/// 300 s) and shows it when the shop asks. Watched to the end it grants the rewarded booster on the
/// device and reports the view, so the service grants it too.
/// </summary>
public sealed class YandexRewardedAd : Behaviour
{
    public const float InitialRetryDelay = 30.0f;
    public const float MaxRetryDelay = 300.0f;

    public string adUnitId = "";

    /// <summary>Made when the component starts; a test may set another before.</summary>
    public IAdLoader? rewardedAdLoader;
    private IAd? rewardedAd;
    private float _retryDelay = InitialRetryDelay;
    private Coroutine? _retry;

    public bool IsLoaded => rewardedAd is not null;
    public float RetryDelay => _retryDelay;

    protected override void Start()
    {
        SetupLoader();
        // Reports that were not delivered before the game last ended go out again now.
        AdRewardSync.Resume();
    }

    private void SetupLoader()
    {
        rewardedAdLoader ??= new HouseAdLoader(this, AdFormat.Rewarded);
        rewardedAdLoader.Loaded += HandleRewardedAdLoaded;
        rewardedAdLoader.FailedToLoad += HandleRewardedAdFailedToLoad;
        RequestRewardedAd();
    }

    private void RequestRewardedAd()
    {
        rewardedAd?.Destroy();
        rewardedAd = null;
        rewardedAdLoader?.Load(adUnitId);
    }

    /// <summary>
    /// The shop's call, after it has started the clicker's pause. With no ad loaded yet the player is
    /// told to try again shortly; the ad state is left alone.
    /// </summary>
    public void ShowRewardedAd()
    {
        if (rewardedAd is null)
        {
            PlatformServices.Current.Toasts.Show(AdScreen.NoAdYet);
            return;
        }
        AdState.Begin();
        rewardedAd.Show();
    }

    private void HandleRewardedAdLoaded(IAd ad)
    {
        _retryDelay = InitialRetryDelay;
        rewardedAd?.Destroy();
        rewardedAd = ad;
        ad.Shown += HandleRewardedAdShown;
        ad.FailedToShow += message => HandleRewardedAdFailedToShow(ad, message);
        ad.Dismissed += () => HandleRewardedAdDismissed(ad);
        ad.Clicked += YandexInterstitialAd.HandleAdClicked;
        ad.Impression += YandexInterstitialAd.HandleImpression;
        ad.Rewarded += (amount, type) => HandleRewarded(ad, amount, type);
        Debug.Log("HandleRewardedAdLoaded event received");
    }

    private void HandleRewardedAdFailedToLoad(string message)
    {
        // A reload that fails while an ad is on screen must not switch that ad's state off.
        if (AdScreen.Current?.Showing is null) AdState.End();
        if (_retry is null) _retry = StartCoroutine(RetryRequestAfterDelay());
        Debug.Log("HandleRewardedAdFailedToLoad event received with message: " + message);
    }

    private IEnumerator RetryRequestAfterDelay()
    {
        yield return new WaitForSecondsRealtime(_retryDelay);
        _retry = null;
        _retryDelay = Math.Min(_retryDelay * 2, MaxRetryDelay);
        RequestRewardedAd();
    }

    /// <summary>The reward is always the rewarded booster, whatever amount and type come with it.</summary>
    private void HandleRewarded(IAd ad, int amount, string type)
    {
        PlayerBoosters.GiveBooster(BoosterCatalogue.RewardedAd);
        AdRewardSync.Report(ad.ViewId);
        Debug.Log("HandleRewarded event received: amount = " + amount + ", type = " + type);
        RequestRewardedAd();
    }

    private static void HandleRewardedAdShown() => Debug.Log("HandleRewardedAdShown event received");

    private void HandleRewardedAdFailedToShow(IAd ad, string message)
    {
        AdState.End();
        RenewAfter(ad);
        Debug.Log("HandleRewardedAdFailedToShow event received with message: " + message);
    }

    private void HandleRewardedAdDismissed(IAd ad)
    {
        AdState.End();
        RenewAfter(ad);
        Debug.Log("HandleRewardedAdDismissed event received");
    }

    /// <summary>A new ad after this one ended, unless the next one has already come in meanwhile (after its reward).</summary>
    private void RenewAfter(IAd ended)
    {
        ended.Destroy();
        if (rewardedAd is null || rewardedAd == ended) RequestRewardedAd();
    }
}
