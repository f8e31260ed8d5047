/*
 * Builds a full-screen panel in code and animates it from two clocks that Update advances. Create
 * makes the object, picks the font and runs Build, which must finish before the first Update
 * because Update uses the stage and groups that Build stores. While the panel is open, Update
 * feeds the elapsed time to Apply, which recomputes the opacity and height of the card, title,
 * rows and button from that time alone. Close switches Update to the second clock, which fades the
 * root group, then raises the event and destroys the object.
 */
using System.Numerics;
using Tivoka.Engine;
using Tivoka.Game.Arena.Art;
using Tivoka.Game.Kit;

namespace Tivoka.Game.Arena.Screens;

/// <summary>
/// The rules card that greets the player each time the arena opens: the title, six rule rows and
/// «ПОНЯТНО», fading in one after another; the button fades the card out and raises <see cref="OnDone"/>.
/// </summary>
public sealed class WarIntro : Behaviour
{
    private const string Purple = "<color=#B57BFF>", Green = "<color=#4BE07A>", End = "</color>";

    /// <summary>
    /// The index ties each text to its icon in BuildRow. The count of six is also written into the
    /// two row arrays, the loops in Apply and Build, and the button's start time, so adding or
    /// removing a rule means changing them all.
    /// </summary>
    public static readonly string[] Rules =
    [
        Purple + "Ставка" + End + " списывается один раз - на входе в бой.",
        "За каждого убитого " + Purple + "живого" + End + " его ставка падает тебе на счёт.",
        "Убили тебя - своя " + Purple + "ставка" + End + " сгорела, и ты выбываешь.",
        "Вышел живым по кнопке " + Green + "ВЫЙТИ" + End + " - забрал " + Purple + "ставку" + End + " и всё набитое.",
        "Соперник кончился - тут же приходит " + Purple + "следующий" + End + ".",
        "Бежишь стиком слева, " + Purple + "стреляешь" + End + " тычком в то место, куда целишь.",
    ];

    /// <summary>
    /// Rows are 58 high at a pitch of 68, which leaves gaps of 10. Their centres run from 152 down
    /// to 152 - 5 * 68 = -188, so the last row ends at -217, above the button's top edge at -280 +
    /// 42 = -238.
    /// </summary>
    private const float CardW = 1196, CardH = 706, RowW = 1064, RowH = 58, RowPitch = 68, RowTop = 152, OkW = 336, OkH = 84, OkY = -280;
    /// <summary>
    /// Seconds on the opening clock. Row i starts at 0.95 + 0.22 * i, so the last one starts at
    /// 2.05; the button takes the next step at 2.27 and ends at 2.82.
    /// </summary>
    private const float CardAt = 0.1f, CardTime = 0.55f, TitleAt = 0.35f, TitleTime = 0.75f, RowsAt = 0.95f, RowStep = 0.22f, RowTime = 0.55f;
    private const float OkTime = 0.55f, FadeOut = 0.45f;
    private static readonly Color Ink = new(0.06f, 0.035f, 0.115f, 1);
    private static readonly Color RowFill = new(0.135f, 0.098f, 0.215f, 0.95f);
    private static readonly Color RowEdge = new(0.44f, 0.32f, 0.66f, 0.35f);
    private static readonly Color IconFill = new(0.2f, 0.145f, 0.32f, 1);
    private static readonly Color TextInk = new(0.93f, 0.91f, 0.98f, 1);

    /// <summary>Raised once, when the card has faded out; the card is gone after it.</summary>
    public event Action? OnDone;

    private WarStage _stage = null!;
    private Font _font = null!;
    private CanvasGroup _group = null!;
    private CanvasGroup _cardGroup = null!, _titleGroup = null!, _okGroup = null!;
    private RectTransform _card = null!, _title = null!, _ok = null!;
    private readonly CanvasGroup[] _rowGroups = new CanvasGroup[6];
    private readonly RectTransform[] _rowRts = new RectTransform[6];
    private Button _okButton = null!;
    private float _t, _closingFor;
    private bool _closing, _done;

    internal WarStage Stage => _stage;
    internal bool Closing => _closing;
    internal Button Ok => _okButton;
    /// <summary>The whole card's opacity.</summary>
    internal float Opacity => _group.Alpha;

    public static WarIntro Create(Transform parent, Font? font)
    {
        var root = Ui.Create("WarIntro", parent).RectTransform!;
        root.Stretch();
        var intro = root.GameObject.AddComponent<WarIntro>();
        // Set before Build, which hands the font to each label it makes.
        intro._font = WarUi.BoldFont() ?? font ?? Font.Default;
        intro.Build(root);
        return intro;
    }

    /// <summary>Starts the fade-out, once; «ПОНЯТНО» calls it.</summary>
    public void Close()
    {
        // A repeated call must not reset the fade clock, or the fade would start again.
        if (_closing) return;
        _closing = true;
        _closingFor = 0;
        _okButton.Interactable = false;
    }

    protected override void Update()
    {
        // Runs before the closing check, so the stage is still fitted during the fade-out.
        _stage.Fit();
        if (_closing)
        {
            _closingFor += Time.UnscaledDeltaTime;
            // Linear and capped, so a long frame cannot push the opacity below 0; 0.225 s into the
            // fade gives 0.5.
            _group.Alpha = 1 - MathF.Min(1, _closingFor / FadeOut);
            if (_closingFor >= FadeOut && !_done)
            {
                // Set before the handlers run, so a further Update cannot raise the event again.
                // The handlers run before Destroy is called.
                _done = true;
                OnDone?.Invoke();
                Destroy(GameObject);
            }
            // Skips the opening clock, so a card closed early fades in the pose it had reached
            // instead of going on with its entrance.
            return;
        }
        _t += Time.UnscaledDeltaTime;
        Apply();
    }

    /// <summary>
    /// Gives 0 up to the start time. The ratio is not capped here and keeps growing past 1 once a
    /// step is over, so the resting pose relies on what Ease returns for such values.
    /// </summary>
    private static float Progress(float t, float at, float time) => t <= at ? 0 : WarStage.Ease((t - at) / time);

    /// <summary>
    /// At k = 0 the part is transparent and sits rise units below baseY; at k = 1 it is opaque and
    /// at baseY. X is kept as it was placed.
    /// </summary>
    private static void Rise(CanvasGroup group, RectTransform rt, float k, float baseY, float rise)
    {
        group.Alpha = k;
        rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, baseY - (1 - k) * rise);
    }

    private void Apply()
    {
        Rise(_cardGroup, _card, Progress(_t, CardAt, CardTime), 0, 26);
        Rise(_titleGroup, _title, Progress(_t, TitleAt, TitleTime), 260, 22);
        for (int i = 0; i < 6; i++)
            Rise(_rowGroups[i], _rowRts[i], Progress(_t, RowsAt + RowStep * i, RowTime), RowTop - RowPitch * i, 18);
        Rise(_okGroup, _ok, Progress(_t, RowsAt + RowStep * 6, OkTime), OkY, 16);
    }

    private void Build(RectTransform root)
    {
        WarBackdrop.Build(root, 1.7f, true);
        _group = WarDraw.Group(root);
        WarBackdrop.Vignette(root);
        _stage = new WarStage(root);
        var stage = _stage.Rect;

        // The title, rows and button are children of the stage, not of this box, so each fades and
        // moves on its own instead of following the card.
        _card = WarDraw.Box(stage, "card", Vector2.Zero, new Vector2(CardW, CardH));
        _cardGroup = WarDraw.Group(_card);

        _title = WarDraw.Box(stage, "title", new Vector2(0, 260), new Vector2(CardW, 200));
        _titleGroup = WarDraw.Group(_title);
        var welcome = WarDraw.Label(_title, "welcome", _font, "ДОБРО ПОЖАЛОВАТЬ", 62, Color.White, new Vector2(0, 32), new Vector2(CardW - 320, 76));
        WarUi.Emboss(welcome, 0.15f, Ink, 0.35f, 0.12f);
        var arena = WarDraw.Label(_title, "arena", _font, "НА АРЕНУ", 52, new Color(0.72f, 0.42f, 1, 1), new Vector2(0, -28), new Vector2(CardW - 320, 66));
        WarUi.Emboss(arena, 0.15f, Ink, 0.35f, 0.12f);
        for (int side = -1; side <= 1; side += 2)
        {
            WarDraw.Diamond(_title, "dot", new Vector2(side * 168, -28), 13, new Color(0.62f, 0.35f, 0.95f, 1));
            var swords = WarDraw.Picture(_title, "swords", WarUi.SwordsColor(), Color.White, new Vector2(side * 438, 8), new Vector2(96, 90));
            // The right-hand picture is flipped horizontally so that the pair is symmetrical about
            // the title.
            if (side > 0) swords.RectTransform.LocalScale = new Vector3(-1, 1, 1);
        }

        for (int i = 0; i < 6; i++) BuildRow(stage, i);

        _okButton = WarUi.WideButton(stage, _font, "ПОНЯТНО", new Vector2(OkW, OkH), new Color(0.2f, 0.78f, 0.3f, 1), Color.White);
        _ok = (RectTransform)_okButton.Transform;
        _ok.Place(new Vector2(0.5f, 0.5f), new Vector2(0, OkY), new Vector2(OkW, OkH));
        _okGroup = WarDraw.Group(_ok);
        _okButton.OnClick.AddListener(Close);
        // The clock is still 0 and each step starts later, so this hides all the parts at once
        // instead of leaving them visible until the first Update.
        Apply();
    }

    private void BuildRow(RectTransform stage, int i)
    {
        var row = WarUi.Panel(stage, "rule" + i, RowFill);
        var rt = row.RectTransform;
        // Apply rewrites this height with the same formula, so a layout change has to be made in
        // both places; only X is taken from here.
        rt.Place(new Vector2(0.5f, 0.5f), new Vector2(0, RowTop - RowPitch * i), new Vector2(RowW, RowH));
        _rowRts[i] = rt;
        _rowGroups[i] = WarDraw.Group(rt);
        WarDraw.Outline(rt, RowEdge);

        var box = WarUi.Panel(rt, "iconbox", IconFill);
        box.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(126, 50));
        var (sprite, color, size) = i switch
        {
            0 => (WarUi.Coin(), new Color(0.82f, 0.66f, 1, 1), new Vector2(50, 50)),
            1 => (WarUi.Skull(), new Color(0.95f, 0.93f, 1, 1), new Vector2(54, 54)),
            2 => (WarUi.Flame(), new Color(1, 0.52f, 0.18f, 1), new Vector2(46, 54)),
            3 => (WarUi.Exit(), new Color(0.35f, 0.92f, 0.48f, 1), new Vector2(54, 54)),
            4 => (WarUi.SwordsColor(), Color.White, new Vector2(54, 54)),
            _ => (WarUi.Target(), new Color(1, 0.72f, 0.22f, 1), new Vector2(54, 54)),
        };
        WarDraw.Picture(box.RectTransform, "icon", sprite, color, Vector2.Zero, size).PreserveAspect = true;

        var holder = Ui.Create("line", rt).RectTransform!;
        holder.Stretch(138, 0, 16, 0);
        var text = WarUi.Text(holder, _font, Rules[i], 22, TextInk, TextAlignmentOptions.Left);
        // The rule texts carry colour tags, which would otherwise show as plain characters.
        text.RichText = true;
        // Each rule stays on one line at size 22: a longer text runs past its holder instead of
        // wrapping or shrinking.
        text.EnableWordWrapping = false;
        text.OverflowMode = TextOverflowModes.Overflow;
        text.EnableAutoSizing = false;
    }
}
