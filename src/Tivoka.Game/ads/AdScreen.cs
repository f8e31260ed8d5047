using System.Numerics;
using Tivoka.Engine;
using Tivoka.Game.Scene;
using Tivoka.Game.Scene.Art;
using Tivoka.Game.Shell;

namespace Tivoka.Game.Ads;

/// <summary>
/// The ad screen: a canvas of its own over the whole game and under the loading overlay. It shows one
/// house ad at a time full-window (the creative's picture, title and text, a link to its page and the
/// close control) and holds the curtain that stands before an interstitial and the ad-block notice.
/// A rewarded ad counts its seconds down in real time and pays only when they have run out; closed
/// earlier it is dismissed without the reward, and its close control says so. An interstitial can be
/// closed once its few seconds are over.
/// </summary>
public sealed class AdScreen : Behaviour
{
    /// <summary>Above the captcha (30000), below the loading overlay (32000).</summary>
    public const int SortingOrder = 31000;
    /// <summary>The longest an interstitial keeps its close control locked.</summary>
    public const float InterstitialLockSeconds = 5f;

    public const string AdTag = "Реклама";
    public const string MoreCaption = "Подробнее";
    public const string CloseCaption = "Закрыть";
    public const string CloseWithoutReward = "Закрыть без награды";
    public const string RewardEarned = "Награда получена: бустер x2 на 30 минут";
    public const string CurtainText = "Сейчас будет реклама…";
    public const string BlockedText = "Похоже, рекламу блокирует фильтр или блокировщик. Пока реклама недоступна, автокликер стоит.";
    public const string NoAdYet = "Ролик ещё загружается. Попробуйте через минуту.";

    public static AdScreen? Current { get; private set; }

    public GameObject? layer;
    public GameObject? curtain;
    public GameObject? blockNotice;
    public Image? picture;
    public Text? title;
    public Text? body;
    public Text? countdown;
    public Button? linkButton;
    public Button? closeButton;
    public Text? closeLabel;

    private HouseAd? _ad;
    private double _since;
    private double _pausedAt = -1;
    private bool _paid;

    /// <summary>The ad on screen, or null.</summary>
    public HouseAd? Showing => _ad;

    protected override void Awake()
    {
        Current = this;
    }

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }

    /// <summary>Puts the ad on screen; false when another one is there already.</summary>
    internal bool Present(HouseAd ad)
    {
        if (_ad is not null || layer is null) return false;
        _ad = ad;
        _since = Time.RealtimeSinceStartupAsDouble;
        _paid = false;
        var c = ad.Creative;
        if (picture is not null) picture.Sprite = AdArt.Picture(c.Picture);
        if (title is not null) title.Value = c.Title;
        if (body is not null) body.Value = c.Text;
        linkButton?.GameObject.SetActive(SafeLink(c.Link) is not null);
        curtain?.SetActive(false);
        layer.SetActive(true);
        Refresh();
        ad.RaiseShown();
        return true;
    }

    /// <summary>The seconds of an ad count only while the game runs: a minimised window holds the countdown.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        var now = Time.RealtimeSinceStartupAsDouble;
        if (paused) _pausedAt = now;
        else if (_pausedAt >= 0)
        {
            _since += now - _pausedAt;
            _pausedAt = -1;
        }
    }

    protected override void Update()
    {
        if (_ad is null) return;
        // The desktop's back key: the same as the close control.
        if (GameHost.Current?.Input.GetKeyDown(Key.Escape) == true)
        {
            Close();
            if (_ad is null) return;
        }
        if (_ad.Format == AdFormat.Rewarded && !_paid && Elapsed >= _ad.Creative.Seconds)
        {
            _paid = true;
            Refresh();
            _ad.RaiseRewarded();
            return;
        }
        Refresh();
    }

    private double Elapsed => Time.RealtimeSinceStartupAsDouble - _since;

    private float LockSeconds => _ad is null ? 0 : Math.Min(_ad.Creative.Seconds, InterstitialLockSeconds);

    private void Refresh()
    {
        if (_ad is null) return;
        var left = (int)Math.Ceiling(Math.Max(0, (_ad.Format == AdFormat.Rewarded ? _ad.Creative.Seconds : LockSeconds) - Elapsed));
        if (_ad.Format == AdFormat.Rewarded)
        {
            SetText(countdown, _paid ? RewardEarned : "Награда через " + left + " с");
            SetText(closeLabel, _paid ? CloseCaption : CloseWithoutReward);
            if (closeButton is not null) closeButton.Interactable = true;
        }
        else
        {
            var locked = left > 0;
            SetText(countdown, locked ? "Закрыть можно через " + left + " с" : AdTag);
            SetText(closeLabel, CloseCaption);
            if (closeButton is not null) closeButton.Interactable = !locked;
        }
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null && text.Value != value) text.Value = value;
    }

    /// <summary>The close control: ends the showing (an interstitial only once it is unlocked).</summary>
    public void Close()
    {
        if (_ad is not { } ad) return;
        if (ad.Format == AdFormat.Interstitial && Elapsed < LockSeconds) return;
        _ad = null;
        layer?.SetActive(false);
        ad.RaiseDismissed();
    }

    /// <summary>The link control: the creative's page in the browser, for http and https addresses only.</summary>
    public void OpenLink()
    {
        if (_ad is not { } ad || SafeLink(ad.Creative.Link) is not { } link) return;
        WebLink.Open(link);
        ad.RaiseClicked();
    }

    /// <summary>The link as an absolute http or https address, or null.</summary>
    internal static string? SafeLink(string? link) =>
        Uri.TryCreate(link, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? uri.AbsoluteUri
            : null;

    internal static void Reset() => Current = null;

    /// <summary>Builds the ad screen's canvas; everything on it starts hidden.</summary>
    public static AdScreen Create()
    {
        var canvas = UiKit.RootCanvas("AdCanvas", SortingOrder);
        var go = canvas.GameObject;

        var layer = UiKit.Page(canvas.Transform, "AdLayer");
        var card = UiKit.Rounded(layer, "AdCard", 56, UiKit.CardFill);
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(UiKit.ContentWidth, 0));
        UiKit.Stack(card.RectTransform, new RectOffset(60, 60, 44, 44), expandWidth: false);
        card.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var edge = UiKit.Free(UiKit.Rounded(card.RectTransform, "Edge", 56, UiKit.CardLine, outline: 2));
        edge.RaycastTarget = false;
        edge.RectTransform.Stretch();

        var countdown = UiKit.Sized(UiKit.Line(card.RectTransform, "Countdown", AdTag, 36, 24, UiKit.Muted, FontStyles.Bold), 56);
        UiKit.Gap(card.RectTransform, 16);
        var picture = UiKit.Sized(UiKit.Picture(card.RectTransform, "Picture", AccountArt.Gift, Color.White, keepAspect: true), 440, 440);
        picture.RaycastTarget = false;
        UiKit.Gap(card.RectTransform, 24);
        var title = UiKit.Sized(UiKit.Title(card.RectTransform, "Title", "", 64, UiKit.Ink), 92);
        UiKit.Gap(card.RectTransform, 12);
        var body = UiKit.Flow(UiKit.Paragraph(card.RectTransform, "Text", "", 40, UiKit.Muted, lineSpacing: 6));
        UiKit.Gap(card.RectTransform, 40);
        var link = UiKit.Sized(UiKit.PrimaryButton(card.RectTransform, "AdLink", MoreCaption), UiKit.ButtonHeight);
        UiKit.Gap(card.RectTransform, 20);
        var close = UiKit.Sized(UiKit.SecondaryButton(card.RectTransform, "AdClose", CloseCaption), UiKit.ButtonHeight);
        layer.GameObject.SetActive(false);

        var curtain = UiKit.Page(canvas.Transform, "AdCurtain");
        UiKit.Line(curtain, "Text", CurtainText, 56, 36, UiKit.Ink, FontStyles.Bold).RectTransform.Stretch(60, 0, 60, 0);
        curtain.GameObject.SetActive(false);

        var notice = UiKit.Rounded(canvas.Transform, "AdBlockNotice", 44, UiKit.DangerFill);
        notice.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(UiKit.ContentWidth, 0));
        UiKit.Stack(notice.RectTransform, new RectOffset(48, 48, 32, 24), expandWidth: false);
        notice.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        UiKit.Flow(UiKit.Paragraph(notice.RectTransform, "Text", BlockedText, 36, UiKit.Ink));
        var understood = UiKit.Sized(UiKit.LinkButton(notice.RectTransform, "Hide", "Понятно"), 80);
        understood.OnClick.AddListener(() => notice.GameObject.SetActive(false));
        notice.GameObject.SetActive(false);

        var screen = go.AddComponent<AdScreen>();
        screen.layer = layer.GameObject;
        screen.curtain = curtain.GameObject;
        screen.blockNotice = notice.GameObject;
        screen.picture = picture;
        screen.title = title;
        screen.body = body;
        screen.countdown = countdown;
        screen.linkButton = link;
        screen.closeButton = close;
        screen.closeLabel = close.GetComponentInChildren<Text>(true);
        link.OnClick.AddListener(screen.OpenLink);
        close.OnClick.AddListener(screen.Close);
        return screen;
    }
}
