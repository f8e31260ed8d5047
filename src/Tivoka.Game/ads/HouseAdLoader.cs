/*
 * Fetches one house ad per request and hands it over as an object that can be shown once. A slot
 * calls Load, a coroutine on the host component sends the request, and the reply goes through
 * Parse, ending in Loaded with a new HouseAd or in FailedToLoad with a reason. HouseAd.Show then
 * passes the ad to the current AdScreen, and the internal Raise methods turn what happens there
 * into the events the slots subscribed to.
 */
using System.Collections;
using System.Text.Json;
using Tivoka.Engine;
using Tivoka.Game.Net;
using Tivoka.Protocol;

namespace Tivoka.Game.Ads;

/// <summary>
/// Advertising: loads the game service's own ads ("GET /ads/next?unit=ID"), each a creative with its
/// title, text, picture key, link and seconds, and the id of that showing. Anything but a well-formed
/// answer of the expected format with status 200 is a failed load, so a service that is away makes
/// the slots' retries run.
/// </summary>
public sealed class HouseAdLoader(Behaviour host, AdFormat format) : IAdLoader
{
    public const int TimeoutSeconds = 10;

    public event Action<IAd>? Loaded;
    public event Action<string>? FailedToLoad;

    public void Load(string adUnitId)
    {
        // With the host destroyed neither event is raised, so a caller must not count on an answer
        // to each Load.
        if (host.IsDestroyed) return;
        host.StartCoroutine(Fetch(adUnitId));
    }

    /// <summary>The address of the next creative for the unit.</summary>
    public static string Address(string adUnitId) =>
        ApiBase.Page(HouseAds.NextPath + "?unit=" + Uri.EscapeDataString(adUnitId));

    private IEnumerator Fetch(string adUnitId)
    {
        if (string.IsNullOrEmpty(adUnitId))
        {
            FailedToLoad?.Invoke("ad unit id is not set");
            yield break;
        }
        using var request = WebRequest.Get(Address(adUnitId));
        request.Timeout = TimeoutSeconds;
        yield return request.SendWebRequest();
        var text = request.DownloadedText;
        if (request.Result != WebRequestResult.Success)
        {
            FailedToLoad?.Invoke(Describe(request.ResponseCode, request.Error, text));
            yield break;
        }
        if (Parse(text, format) is { } creative) Loaded?.Invoke(new HouseAd(creative));
        else FailedToLoad?.Invoke("malformed ad reply");
    }

    /// <summary>
    /// Builds the failure text from the status and, when the body is JSON with a string "message",
    /// that message. Status 503 with the message "busy" gives "HTTP 503: busy"; status 0 with no
    /// error gives "no connection". A body that is not JSON just adds nothing.
    /// </summary>
    private static string Describe(long status, string? error, string body)
    {
        var reason = "";
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.TryGetProperty("message", out var m) && m.ValueKind == JsonValueKind.String) reason = m.GetString() ?? "";
        }
        catch (JsonException)
        {
        }
        var head = status > 0 ? "HTTP " + status : error ?? "no connection";
        return reason.Length > 0 ? head + ": " + reason : head;
    }

    /// <summary>The creative of an answer, or null when it is not one of the expected format.</summary>
    internal static HouseCreative? Parse(string json, AdFormat expected)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            // The kind is checked first because TryGetProperty throws InvalidOperationException on
            // a root that is not an object, which the catch below would not handle.
            if (root.ValueKind != JsonValueKind.Object || Text(root, "status") != "ok") return null;
            var format = Text(root, "format") switch
            {
                HouseAds.Interstitial => AdFormat.Interstitial,
                HouseAds.Rewarded => AdFormat.Rewarded,
                _ => (AdFormat?)null,
            };
            // An unknown format is null and so differs from any expected one, which is why
            // format.Value can be read further down.
            if (format != expected) return null;
            var viewId = Text(root, HouseAds.ViewIdMember);
            var seconds = root.TryGetProperty("seconds", out var s) && s.TryGetInt32(out var n) ? n : 0;
            // The showing's id and a positive duration are required. A missing creative id becomes
            // 0 and missing texts become empty without failing the load.
            if (viewId.Length == 0 || seconds <= 0) return null;
            var creative = root.TryGetProperty("creative", out var c) && c.TryGetInt64(out var id) ? id : 0;
            // The duration is capped: 500 seconds become 120, while 30 stay 30.
            return new HouseCreative(format.Value, Text(root, "unit"), viewId, creative, Text(root, "title"), Text(root, "text"),
                Text(root, "picture"), Text(root, "link"), Math.Min(seconds, 120));
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
}

/// <summary>One creative as the service served it.</summary>
public sealed record HouseCreative(AdFormat Format, string Unit, string ViewId, long Creative, string Title, string Text,
    string Picture, string Link, int Seconds);

/// <summary>A loaded house ad; showing it puts it on the ad screen.</summary>
public sealed class HouseAd(HouseCreative creative) : IAd
{
    public HouseCreative Creative { get; } = creative;
    public AdFormat Format => Creative.Format;
    public string ViewId => Creative.ViewId;
    public bool IsDestroyed { get; private set; }
    private bool _shown;

    public event Action? Shown;
    public event Action<string>? FailedToShow;
    public event Action? Dismissed;
    public event Action? Clicked;
    public event Action<string?>? Impression;
    public event Action<int, string>? Rewarded;

    public void Show()
    {
        // Each refusal raises FailedToShow, on which the slots switch the ad state off and ask for
        // another ad.
        if (IsDestroyed || _shown)
        {
            FailedToShow?.Invoke(IsDestroyed ? "the ad was destroyed" : "the ad was already shown");
            return;
        }
        if (AdScreen.Current is not { } screen)
        {
            FailedToShow?.Invoke("no ad screen in the scene");
            return;
        }
        if (!screen.Present(this))
        {
            FailedToShow?.Invoke("another ad is on screen");
            return;
        }
        // Set only once the screen has accepted the ad, so a refusal does not count as a showing.
        _shown = true;
    }

    /// <summary>
    /// Only sets a flag, and the Raise methods do not look at it. The interstitial slot relies on
    /// this: it destroys the ad as soon as Shown arrives and still needs Dismissed later.
    /// </summary>
    public void Destroy() => IsDestroyed = true;

    internal void RaiseShown()
    {
        Shown?.Invoke();
        // The JSON is put together by hand, so the unit is escaped first. Unit "a" with creative 7
        // gives {"unit":"a","creative":7}.
        Impression?.Invoke("{\"unit\":\"" + JsonEncodedText.Encode(Creative.Unit) + "\",\"creative\":" + Creative.Creative + "}");
    }

    internal void RaiseClicked() => Clicked?.Invoke();
    internal void RaiseRewarded() => Rewarded?.Invoke(1, "booster");
    internal void RaiseDismissed() => Dismissed?.Invoke();
}
