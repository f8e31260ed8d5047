/*
 * Shows how a fight ended on a card over a dark shade, built once from the server's message and
 * not updated from it later. Create runs Build, which settles the outcome first, because the
 * accent, icon and headline depend on it. Update then fades the card in and, after a guard time,
 * looks for a fresh press. That press and the continue button both end in Close, which lets the
 * card finish only once.
 */
using System.Numerics;
using Tivoka.Engine;
using Tivoka.Game.Kit;
using Tivoka.Game.Shell;
using Tivoka.Protocol.Arena;

namespace Tivoka.Game.Arena.Screens;

/// <summary>
/// The card that reports a fight's end from the server's game-over message: died, time out or left
/// alive, what was earned, and «ПРОДОЛЖИТЬ». After its first second a fresh tap anywhere closes it too.
/// </summary>
public sealed class WarResult : Behaviour
{
    /// <summary>How the fight ended for this player.</summary>
    public enum Outcome { Died, TimedOut, LeftAlive }

    /// <summary>
    /// FadeIn and TapGuard are in seconds, both counted by _t from the card's first update.
    /// </summary>
    private const float CardW = 600, CardH = 600, FadeIn = 0.3f, TapGuard = 1f;
    private static readonly Color Ink = new(0.06f, 0.035f, 0.115f, 1);
    private static readonly Color CardFill = new(0.086f, 0.055f, 0.145f, 1);
    internal static readonly Color Label = new(0.74f, 0.7f, 0.86f, 1);
    internal static readonly Color Good = new(0.35f, 0.92f, 0.48f, 1);
    internal static readonly Color Bad = new(1, 0.42f, 0.38f, 1);
    internal static readonly Color Neutral = new(0.93f, 0.91f, 0.98f, 1);

    /// <summary>Raised once, when the card closes; the card is gone after it.</summary>
    public event Action? OnClose;

    private WarStage _stage = null!;
    private Font _font = null!;
    private CanvasGroup _group = null!;
    /// <summary>
    /// Adds up unscaled time, so the fade and the tap guard run on even when the game's time scale
    /// is zero.
    /// </summary>
    private float _t;
    private bool _closed;

    internal WarStage Stage => _stage;
    internal Outcome Result { get; private set; }
    internal Text Headline { get; private set; } = null!;
    internal Text Earned { get; private set; } = null!;
    internal Text Caption { get; private set; } = null!;
    internal Image Icon { get; private set; } = null!;
    internal float Opacity => _group.Alpha;

    public static WarResult Create(Transform parent, Font? font, WarProto.Over over)
    {
        var root = Ui.Create("WarResult", parent).RectTransform!;
        root.Stretch();
        var result = root.GameObject.AddComponent<WarResult>();
        result._font = WarUi.BoldFont() ?? font ?? Font.Default;
        result.Build(root, over);
        return result;
    }

    /// <summary>The outcome the message reports: died when lost without a draw, timed out on a draw, else left alive.</summary>
    public static Outcome OutcomeOf(WarProto.Over over) =>
        over.draw ? Outcome.TimedOut : over.lost > 0 ? Outcome.Died : Outcome.LeftAlive;

    /// <summary>Closes the card once: raises <see cref="OnClose"/> and removes the card.</summary>
    public void Close()
    {
        // The button and the tap check in Update can both answer the same press. The flag is set
        // before the event is raised, so a handler that calls Close again returns here and OnClose
        // is not raised twice.
        if (_closed) return;
        _closed = true;
        OnClose?.Invoke();
        Destroy(GameObject);
    }

    protected override void Update()
    {
        _stage.Fit();
        _t += Time.UnscaledDeltaTime;
        // The group starts at alpha 0 and is written only until it reaches 1. Half way through the
        // fade, at 0.15 s, Ease is given 0.5.
        if (_group.Alpha < 1) _group.Alpha = WarStage.Ease(_t / FadeIn);
        // Only a press that begins in this frame counts, so a finger still held down from the
        // fight does not close the card once the guard time is over.
        if (_t > TapGuard && FreshPress()) Close();
    }

    private static bool FreshPress()
    {
        // With no running host there is no input to read, which counts as no press.
        var input = GameHost.Current?.Input;
        if (input is null) return false;
        foreach (var p in input.Pointers)
            if (p.PressedThisFrame) return true;
        return false;
    }

    private void Build(RectTransform root, WarProto.Over over)
    {
        var shade = root.GameObject.AddComponent<Image>();
        shade.Color = new Color(0.02f, 0.012f, 0.035f, 0.82f);
        // The shade fills the parent and takes the pointer, so taps beside the card do not reach
        // what lies beneath it.
        shade.RaycastTarget = true;
        // The group sits on the root, so the shade, the card and all its contents fade in
        // together.
        _group = WarDraw.Group(root);
        _group.Alpha = 0;
        _stage = new WarStage(root);

        var card = WarUi.Panel(_stage.Rect, "card", CardFill);
        var c = card.RectTransform;
        c.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CardW, CardH));
        WarDraw.Outline(c, new Color(0.62f, 0.42f, 0.95f, 0.8f));

        // A draw is tested before a loss: a draw with lost at 50 is TimedOut, the same loss
        // without a draw is Died, and no draw with lost at 0 is LeftAlive.
        Result = OutcomeOf(over);
        var accent = Result switch
        {
            Outcome.Died => new Color(0.62f, 0.3f, 0.95f, 1),
            Outcome.TimedOut => new Color(0.55f, 0.45f, 0.92f, 1),
            _ => new Color(0.3f, 0.85f, 0.42f, 1),
        };
        WarDraw.Picture(c, "halo", WarUi.Glow(), WarDraw.A(accent, 0.3f), new Vector2(0, 200), new Vector2(280, 280));
        // Only a death gets the skull; running out of time shares the coin with leaving alive.
        Icon = Result == Outcome.Died
            ? WarDraw.Picture(c, "icon", WarUi.Skull(), new Color(0.95f, 0.93f, 1, 1), new Vector2(0, 200), new Vector2(96, 96))
            : WarDraw.Picture(c, "icon", WarUi.Coin(), new Color(1, 0.86f, 0.4f, 1), new Vector2(0, 200), new Vector2(96, 96));
        Icon.PreserveAspect = true;
        // Each triple is x, y and size measured from the card's centre, scattered around the halo
        // at (0, 200).
        foreach (var (x, y, s) in new (float, float, float)[] { (-104, 238, 12), (96, 226, 14), (-130, 172, 9), (124, 182, 11), (-78, 144, 8), (84, 138, 9) })
            Spark(c, new Vector2(x, y), s, accent);

        var (headline, color) = Result switch
        {
            Outcome.Died => ("ВЫ ПОГИБЛИ", Bad),
            Outcome.TimedOut => ("ВРЕМЯ ВЫШЛО", Neutral),
            _ => ("ВЫ УШЛИ ЖИВЫМ", Good),
        };
        Headline = Place(c, headline, 46, color, 64, 62);
        Headline.CharacterSpacing = 7;
        WarUi.Emboss(Headline, 0.14f, Ink, 0.35f, 0.1f);

        WarDraw.Picture(c, "rule", null, new Color(1, 1, 1, 0.13f), new Vector2(0, 8), new Vector2(330, 2));
        var divider = new Color(0.72f, 0.6f, 0.95f, 1);
        Spark(c, new Vector2(0, 8), 13, divider);
        Spark(c, new Vector2(-186, 8), 8, divider);
        Spark(c, new Vector2(186, 8), 8, divider);

        // A negative earn is shown as zero, so the plus sign is never followed by a minus. The
        // colour tests the raw value: 120 is green, while 0 and -50 take the muted label colour.
        Earned = Place(c, "+" + Num.S(Math.Max(0, over.earn)), 88, over.earn > 0 ? Good : Label, -70, 112);
        WarUi.Emboss(Earned, 0.16f, Ink, 0.4f, 0.12f);
        foreach (var (x, y, s) in new (float, float, float)[] { (-168, -70, 11), (-196, -56, 7), (168, -70, 11), (196, -56, 7) })
            Spark(c, new Vector2(x, y), s, Good);

        // The server's text is shown only when lost, back and earn are all 0 and the text is not
        // empty. With back at 50, for example, the usual caption stays and the message is not
        // shown. The null check here is also what makes over.msg! valid on the next line.
        bool plain = over.lost != 0 || over.back != 0 || over.earn != 0 || string.IsNullOrEmpty(over.msg);
        Caption = plain ? Place(c, "заработано", 26, Label, -142, 36) : Place(c, over.msg!, 21, Label, -142, 52);
        Caption.FontStyle = FontStyles.Normal;
        // A server message can be of any length, so it may wrap, and its box is 52 high where the
        // one-word caption has 36.
        if (!plain) Caption.EnableWordWrapping = true;

        BuildContinue(c);
    }

    private void BuildContinue(RectTransform card)
    {
        // With a height of 82 the button fills -269 to -187, which leaves 31 above the card's
        // bottom edge at -300 and 19 below the taller caption box.
        var at = new Vector2(0, -228);
        WarDraw.Picture(card, "glow", WarUi.Glow(), new Color(0.34f, 0.88f, 0.36f, 0.22f), at, new Vector2(560, 240));
        var button = WarUi.WideButton(card, _font, "ПРОДОЛЖИТЬ", new Vector2(400, 82), new Color(0.3f, 0.78f, 0.24f, 1), Color.White);
        var face = (Image)button.TargetGraphic!;
        face.Sprite = WarUi.SoftPanel();
        var rt = face.RectTransform;
        rt.Place(new Vector2(0.5f, 0.5f), at, new Vector2(400, 82));
        // Bound straight to Close, so the button also works during the first second, when taps
        // elsewhere are still ignored.
        button.OnClick.AddListener(Close);
        var shine = WarUi.Panel(rt, "shine", new Color(1, 1, 1, 0.12f));
        // The anchors cover the top 48% of the button, about 39 of its 82. The offsets then take 9
        // off each side and 8 off the top, so the shine is 382 wide and about 31 high.
        shine.RectTransform.AnchorMin = new Vector2(0, 0.52f);
        shine.RectTransform.AnchorMax = Vector2.One;
        shine.RectTransform.OffsetMin = new Vector2(9, 0);
        shine.RectTransform.OffsetMax = new Vector2(-9, -8);
        shine.RectTransform.SetSiblingIndex(0);
        WarDraw.Outline(rt, new Color(0.6f, 0.96f, 0.55f, 0.9f));
        // The icon's centre is 52 in from the button's left edge and it is 38 wide, so it ends at
        // 71. The label's inset of 78 below keeps the text clear of it.
        WarDraw.Picture(rt, "play", WarUi.Play(), Color.White, new Vector2(-200 + 52, 0), new Vector2(38, 38));
        var label = rt.GetComponentInChildren<Text>(true)!;
        label.FontSize = 30;
        label.CharacterSpacing = 2;
        label.EnableWordWrapping = false;
        label.RectTransform.Stretch(78, 0, 24, 0);
        WarUi.Emboss(label, 0.14f, new Color(0.05f, 0.2f, 0.06f, 1), 0.3f, 0.12f);
    }

    /// <summary>
    /// Both y and the box are centred: the headline at 64 with height 62 fills 33 to 95 above the
    /// card's middle. The width leaves a margin of 24 on each side of the card.
    /// </summary>
    private Text Place(RectTransform card, string value, float size, Color color, float y, float height)
    {
        var text = WarDraw.Label(card, "text", _font, value, size, color, new Vector2(0, y), new Vector2(CardW - 48, height));
        return text;
    }

    private static void Spark(RectTransform parent, Vector2 at, float size, Color color) =>
        WarDraw.Diamond(parent, "spark", at, size, WarDraw.A(color, 0.85f));
}
