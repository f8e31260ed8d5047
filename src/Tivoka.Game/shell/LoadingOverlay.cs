using System.Numerics;
using Tivoka.Engine;

namespace Tivoka.Game.Shell;

/// <summary>
/// App shell: the full-screen loading screen the login shows while it waits: a spinning coin over
/// a dark veil with coins falling behind it, above everything, made on first use and kept across
/// scene changes until it has faded out. A wait that lasts gets a notice under the coin.
/// </summary>
public sealed class LoadingOverlay : Behaviour
{
    public const int SortingOrder = 32000;
    public const int FallingCount = 14;
    public const float SpinSpeed = 160.0f;
    public const float FadeTime = 0.18f;
    public const string SpriteName = "Robux";
    private const float CenterSize = 260;
    private const float Bottom = -1160;

    private static readonly Color Veil = new(0.04f, 0.05f, 0.07f, 0.93f);
    private static readonly Color NoticeInk = Color.Html("#F4F6FB");
    private static readonly Color NoticeMuted = Color.Html("#B4BED6");
    private static readonly System.Random Rng = new();
    private static LoadingOverlay? _instance;

    private readonly List<Faller> _fallers = new(FallingCount);
    private CanvasGroup _group = null!;
    private RectTransform _center = null!;
    private GameObject _notice = null!;
    private Text _noticeTitle = null!;
    private Text _noticeText = null!;
    private Sprite _sprite = null!;
    private float _centerAngle;
    private bool _hiding;

    /// <summary>Whether an overlay is on screen, fading out included.</summary>
    public static bool IsShown => _instance != null;

    /// <summary>Whether an overlay takes the touches: shown and not fading out.</summary>
    public static bool IsBlocking => _instance != null && !_instance._hiding;

    /// <summary>The notice under the coin as title and text on two lines, or null when none shows.</summary>
    public static string? Notice =>
        _instance != null && _instance._notice.ActiveSelf ? _instance._noticeTitle.Value + "\n" + _instance._noticeText.Value : null;

    /// <summary>Says under the coin why the wait lasts; a null title takes the notice away. Nothing without an overlay.</summary>
    public static void SetNotice(string? title, string? text = null)
    {
        if (_instance == null) return;
        var notice = _instance;
        if (title is null)
        {
            if (notice._notice.ActiveSelf) notice._notice.SetActive(false);
            return;
        }
        // Set every frame by a waiting caller: only a change touches the texts.
        if (notice._noticeTitle.Value != title) notice._noticeTitle.Value = title;
        if (notice._noticeText.Value != (text ?? "")) notice._noticeText.Value = text ?? "";
        if (!notice._notice.ActiveSelf) notice._notice.SetActive(true);
    }

    public static void Show() => Show(atOnce: false);

    /// <summary>
    /// Shows the overlay in full from its first frame, with no fade in: the game's start puts it up
    /// before anything else is on screen.
    /// </summary>
    public static void ShowAtOnce() => Show(atOnce: true);

    private static void Show(bool atOnce)
    {
        if (_instance != null)
        {
            _instance._hiding = false;
            _instance._group.BlocksRaycasts = true;
            if (atOnce) _instance._group.Alpha = 1;
            return;
        }
        var sprite = Resources.Load<Sprite>(SpriteName);
        if (sprite is null)
        {
            Debug.LogWarning("LoadingOverlay: не нашёл Resources/Robux — заставка пропущена");
            return;
        }
        var go = new GameObject("~LoadingOverlay", typeof(RectTransform));
        DontDestroyOnLoad(go);
        _instance = go.AddComponent<LoadingOverlay>();
        _instance.Build(sprite);
        if (atOnce) _instance._group.Alpha = 1;
    }

    /// <summary>Lets touches through at once and fades out; a <see cref="Show"/> before it is gone brings it back.</summary>
    public static void Hide()
    {
        if (_instance == null) return;
        _instance._hiding = true;
        _instance._group.BlocksRaycasts = false;
    }

    private void Build(Sprite sprite)
    {
        _sprite = sprite;
        var canvas = GameObject.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        var scaler = GameObject.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
        scaler.MatchWidthOrHeight = 0.5f;
        _group = GameObject.AddComponent<CanvasGroup>();
        _group.Alpha = 0;
        _group.BlocksRaycasts = true;

        // The veil is the overlay's only touch target: it takes every touch while the group lets it.
        var veil = Ui.Create<Image>("Veil", Transform);
        veil.Color = Veil;
        veil.RectTransform.Stretch();

        for (int i = 0; i < FallingCount; i++)
        {
            var coin = Coin("Faller", Color.White.WithAlpha(Range(0.18f, 0.45f)), Range(60, 130));
            var faller = new Faller { rt = coin.RectTransform, speed = Range(220, 520), spin = Range(-90, 90), drift = Range(-30, 30) };
            Reset(faller, spread: true);
            _fallers.Add(faller);
        }
        _center = Coin("Center", Color.White, CenterSize).RectTransform;

        _notice = Ui.Create("Notice", Transform);
        _notice.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -CenterSize / 2 - 190), new Vector2(960, 300));
        _noticeTitle = NoticeLine("NoticeTitle", 60, NoticeInk, FontStyles.Bold);
        _noticeTitle.RectTransform.Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(960, 90));
        _noticeText = NoticeLine("NoticeText", 42, NoticeMuted, FontStyles.Normal);
        _noticeText.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(960, 200));
        _notice.SetActive(false);
    }

    private Text NoticeLine(string name, float size, Color color, FontStyles style)
    {
        var text = Ui.Create<Text>(name, _notice.Transform);
        text.FontSize = size;
        text.Color = color;
        text.FontStyle = style;
        text.Alignment = TextAlignmentOptions.Top;
        text.EnableAutoSizing = true;
        text.FontSizeMax = size;
        text.FontSizeMin = size * 0.6f;
        text.RaycastTarget = false;
        return text;
    }

    private Image Coin(string name, Color color, float size)
    {
        var image = Ui.Create<Image>(name, Transform);
        image.Sprite = _sprite;
        image.PreserveAspect = true;
        image.Color = color;
        image.RaycastTarget = false;
        image.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
        return image;
    }

    protected override void Update()
    {
        float t = Time.UnscaledDeltaTime;
        FrameThrottle.KeepAwake(0.5f);

        _centerAngle = (_centerAngle - SpinSpeed * t) % 360f;
        _center.LocalRotation = Spin(_centerAngle);
        for (int i = 0; i < _fallers.Count; i++)
        {
            var f = _fallers[i];
            var p = f.rt.AnchoredPosition + new Vector2(f.drift * t, -f.speed * t);
            f.angle = (f.angle + f.spin * t) % 360f;
            f.rt.AnchoredPosition = p;
            f.rt.LocalRotation = Spin(f.angle);
            if (p.Y < Bottom) Reset(f, spread: false);
        }

        _group.Alpha = Mathf.MoveTowards(_group.Alpha, _hiding ? 0f : 1f, t / FadeTime);
        if (_hiding && _group.Alpha <= 0f)
        {
            _instance = null;
            Destroy(GameObject);
        }
    }

    /// <summary>A coin placed anywhere across the screen (first placement) or just above its top, at a random angle.</summary>
    private static void Reset(Faller f, bool spread)
    {
        float x = Range(-540, 540);
        float y = spread ? Range(-960, 1260) : 960 + Range(80, 500);
        f.rt.AnchoredPosition = new Vector2(x, y);
        f.angle = Range(0, 360);
        f.rt.LocalRotation = Spin(f.angle);
    }

    private static Quaternion Spin(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * (MathF.PI / 180f));

    private static float Range(float min, float max) => min + (float)Rng.NextDouble() * (max - min);

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    internal static void Reset() => _instance = null;

    private sealed class Faller
    {
        public RectTransform rt = null!;
        public float speed;
        public float spin;
        public float drift;
        public float angle;
    }
}
