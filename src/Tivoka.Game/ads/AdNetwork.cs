namespace Tivoka.Game.Ads;

/// <summary>The two ad formats a slot asks for.</summary>
public enum AdFormat
{
    Interstitial,
    Rewarded,
}

/// <summary>
/// Advertising: issues load requests for one format and reports their outcome. Each slot makes one
/// loader when it is created and subscribes both events before the first load.
/// </summary>
public interface IAdLoader
{
    /// <summary>A load ended with an ad ready to show.</summary>
    event Action<IAd>? Loaded;

    /// <summary>A load ended without an ad; the text says why, for the log.</summary>
    event Action<string>? FailedToLoad;

    /// <summary>Starts a load for the ad unit; its outcome comes as one of the two events, on the main thread.</summary>
    void Load(string adUnitId);
}

/// <summary>
/// Advertising: one loaded ad. Its events come on the main thread: shown (it is on screen), failed to
/// show, impression (its first showing counted, with a raw data text), clicked (its link opened),
/// rewarded (rewarded format only: watched to the end) and dismissed (closed by the player).
/// </summary>
public interface IAd
{
    AdFormat Format { get; }

    /// <summary>The service's id of this showing, reported with a reward; empty when there is none.</summary>
    string ViewId { get; }

    event Action? Shown;
    event Action<string>? FailedToShow;
    event Action? Dismissed;
    event Action? Clicked;
    event Action<string?>? Impression;
    event Action<int, string>? Rewarded;

    void Show();

    /// <summary>Releases the ad. An ad on screen stays there until the player closes it and still reports its end.</summary>
    void Destroy();
}
