using System.Collections;
using Tivoka.Engine;

namespace Tivoka.Game.Ads;

/// <summary>
/// Advertising: the interstitial slot. Keeps one ad loaded, retrying a failed load after 30 s doubling
/// to 300 s, and shows it when the game manager's timer asks: the curtain first, then the ad.
/// </summary>
public sealed class YandexInterstitialAd : Behaviour, IInterstitialSlot
{
    public const float InitialRetryDelay = 30.0f;
    public const float MaxRetryDelay = 300.0f;

    public string adUnitId = "";
    public GameObject? adCurtain;
    public float curtainDelay = 3f;
    public float maxShowWait = 8f;

    /// <summary>Made when the component starts; a test may set another before.</summary>
    public IAdLoader? interstitialAdLoader;
    private IAd? interstitial;
    private float _retryDelay = InitialRetryDelay;
    private Coroutine? _retry;
    private Coroutine? _curtainWait;

    public bool IsLoaded => interstitial is not null;
    public float RetryDelay => _retryDelay;
    public bool RetryWaiting => _retry is not null;

    protected override void Start() => SetupLoader();

    private void SetupLoader()
    {
        interstitialAdLoader ??= new HouseAdLoader(this, AdFormat.Interstitial);
        interstitialAdLoader.Loaded += HandleInterstitialLoaded;
        interstitialAdLoader.FailedToLoad += HandleInterstitialFailedToLoad;
        RequestInterstitial();
    }

    private void RequestInterstitial() => interstitialAdLoader?.Load(adUnitId);

    public void ShowInterstitial()
    {
        if (interstitial is null) return;
        AdState.Begin();
        if (adCurtain is null)
        {
            interstitial.Show();
            return;
        }
        adCurtain.SetActive(true);
        if (_curtainWait is not null) StopCoroutine(_curtainWait);
        _curtainWait = StartCoroutine(ShowAfterCurtain());
    }

    private IEnumerator ShowAfterCurtain()
    {
        yield return new WaitForSecondsRealtime(curtainDelay);
        if (interstitial is null)
        {
            _curtainWait = null;
            HideCurtain();
            // Nothing will show and nothing will report an end: the ad state goes off now rather than in 180 s.
            AdState.End();
            yield break;
        }
        interstitial.Show();
        yield return new WaitForSecondsRealtime(maxShowWait);
        _curtainWait = null;
        HideCurtain();
    }

    private void HideCurtain()
    {
        if (adCurtain is not null) adCurtain.SetActive(false);
    }

    /// <summary>
    /// Releases the ad that just ended. The next one may have loaded while this one was on screen; that
    /// one stays, and no further load is asked for it.
    /// </summary>
    private void DestroyInterstitial(IAd ended)
    {
        ended.Destroy();
        if (interstitial is null || interstitial == ended)
        {
            interstitial = null;
            RequestInterstitial();
        }
    }

    private void HandleInterstitialLoaded(IAd ad)
    {
        _retryDelay = InitialRetryDelay;
        interstitial = ad;
        ad.Shown += () => HandleInterstitialShown(ad);
        ad.FailedToShow += message => HandleInterstitialFailedToShow(ad, message);
        ad.Dismissed += () => HandleInterstitialDismissed(ad);
        ad.Clicked += HandleAdClicked;
        ad.Impression += HandleImpression;
        Debug.Log("HandleInterstitialLoaded event received");
    }

    private void HandleInterstitialFailedToLoad(string message)
    {
        // A reload that fails while an ad is on screen must not switch that ad's state off.
        if (AdScreen.Current?.Showing is null) AdState.End();
        if (_retry is null) _retry = StartCoroutine(RetryRequestAfterDelay());
        Debug.Log("HandleInterstitialFailedToLoad event received with message: " + message);
    }

    private IEnumerator RetryRequestAfterDelay()
    {
        yield return new WaitForSecondsRealtime(_retryDelay);
        _retry = null;
        _retryDelay = Math.Min(_retryDelay * 2, MaxRetryDelay);
        RequestInterstitial();
    }

    private void HandleInterstitialShown(IAd ad)
    {
        HideCurtain();
        DestroyInterstitial(ad);
        Debug.Log("HandleInterstitialShown event received");
    }

    private void HandleInterstitialFailedToShow(IAd ad, string message)
    {
        AdState.End();
        HideCurtain();
        DestroyInterstitial(ad);
        Debug.Log("HandleInterstitialFailedToShow event received with message: " + message);
    }

    private void HandleInterstitialDismissed(IAd ad)
    {
        AdState.End();
        HideCurtain();
        DestroyInterstitial(ad);
        Debug.Log("HandleInterstitialDismissed event received");
    }

    internal static void HandleAdClicked() => Debug.Log("HandleAdClicked event received");

    internal static void HandleImpression(string? data) =>
        Debug.Log("HandleImpression event received with data: " + (data ?? "null"));
}
