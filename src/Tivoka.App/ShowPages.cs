using System.Collections;
using Tivoka.Engine;

namespace Tivoka.App;

/// <summary>
/// Opens and closes named pages once the game has decided its first screen, so a screenshot can
/// show a page the player would reach by tapping; then writes the given texts and presses the
/// given buttons, a tenth of a second apart. An opened page's parents are opened with it. A name may be a path ("Main/Invite")
/// when several objects share the last name: the first segment is found anywhere, each next one
/// among the children of the one before, else deeper under it.
/// </summary>
public sealed class ShowPages : Behaviour
{
    /// <summary>Frames to wait: the login picks its screen in the first frame.</summary>
    private const int SettleFrames = 3;
    private const float ClickGap = 0.1f;

    private IReadOnlyList<string> _show = [];
    private IReadOnlyList<string> _hide = [];
    private IReadOnlyList<KeyValuePair<string, string>> _texts = [];
    private IReadOnlyList<string> _click = [];
    private string? _ad;
    /// <summary>How long to wait for the ad slot's first load.</summary>
    private const float AdLoadWait = 15f;

    public static void Attach(AppOptions options)
    {
        if (options.Show.Count == 0 && options.Hide.Count == 0 && options.Texts.Count == 0 && options.Click.Count == 0 && options.Ad is null) return;
        var go = new GameObject("~ShowPages") { HideFlags = HideFlags.HideAndDontSave };
        var pages = go.AddComponent<ShowPages>();
        pages._show = options.Show;
        pages._hide = options.Hide;
        pages._texts = options.Texts;
        pages._click = options.Click;
        pages._ad = options.Ad;
    }

    protected override IEnumerator StartRoutine()
    {
        for (var i = 0; i < SettleFrames; i++) yield return null;
        foreach (var name in _hide)
            Find(name, "--hide")?.SetActive(false);
        foreach (var name in _show)
            if (Find(name, "--show") is { } page)
                for (var t = page.Transform; t is not null; t = t.Parent) t.GameObject.SetActive(true);
        // Texts after the opened pages have started, so what they set at the start does not cover them.
        yield return null;
        foreach (var (name, value) in _texts)
            if (Find(name, "--text")?.GetComponentInChildren<Text>(true) is { } text)
                text.Value = value;
        // A page opened just now wires its buttons when it starts, in the next frame; and a button
        // pressed twice gets the time a tap takes in between.
        foreach (var name in _click)
        {
            yield return new WaitForSecondsRealtime(ClickGap);
            if (Find(name, "--click")?.GetComponent<Button>() is { } button)
                button.OnClick.Invoke();
        }
        if (_ad is not null) yield return ShowAd(_ad);
    }

    /// <summary>Shows the ad of the format once its slot holds one; the interstitial without its curtain.</summary>
    private static IEnumerator ShowAd(string format)
    {
        var started = Time.RealtimeSinceStartup;
        var interstitial = FindObjectOfType<Tivoka.Game.Ads.YandexInterstitialAd>(includeInactive: true);
        var rewarded = FindObjectOfType<Tivoka.Game.Ads.YandexRewardedAd>(includeInactive: true);
        bool Loaded() => format == "rewarded" ? rewarded?.IsLoaded == true : interstitial?.IsLoaded == true;
        while (!Loaded())
        {
            if (Time.RealtimeSinceStartup - started > AdLoadWait)
            {
                Debug.LogWarning("--ad: реклама «" + format + "» не загрузилась");
                yield break;
            }
            yield return null;
        }
        if (format == "rewarded") rewarded!.ShowRewardedAd();
        else
        {
            interstitial!.adCurtain = null;
            interstitial.ShowInterstitial();
        }
    }

    private static GameObject? Find(string name, string option)
    {
        var parts = name.Split('/');
        var found = GameObject.FindIncludingInactive(parts[0])?.Transform;
        for (var i = 1; i < parts.Length && found is not null; i++) found = found.Find(parts[i]) ?? Below(found, parts[i]);
        if (found is null) Debug.LogWarning(option + ": нет объекта «" + name + "»");
        return found?.GameObject;
    }

    private static Transform? Below(Transform t, string name)
    {
        foreach (var child in t.Children)
            if ((child.Name == name ? child : Below(child, name)) is { } hit) return hit;
        return null;
    }
}
