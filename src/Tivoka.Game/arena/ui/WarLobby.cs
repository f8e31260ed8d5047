/*
 * Builds the arena's entry screen in code and keeps one bet and one skin chosen on it. Create adds
 * the component and runs Build, which makes the widgets and ends in Refresh, so the instance it
 * returns is ready for use. A press on a card or chip goes through ChooseSkin or ChooseBet, which
 * check the lock, store the choice and call Refresh to repaint both rows and the rules line from
 * _bet and _skin. Fight and the back button only raise events, so the search itself belongs to
 * whoever subscribes. That owner drives the screen back through Locked and SetBusy.
 */
using System.Globalization;
using System.Numerics;
using Tivoka.Engine;
using Tivoka.Game.Arena.Art;
using Tivoka.Game.Kit;

namespace Tivoka.Game.Arena.Screens;

/// <summary>
/// The arena's first screen: the title, four skins, five bets, the rules line, «В БОЙ» and «НАЗАД».
/// It reports the choice; the arena's flow starts the search, writes its progress and errors into
/// the rules line, and locks the choice while the player waits in the queue.
/// </summary>
public sealed class WarLobby : Behaviour
{
    /// <summary>
    /// Index i here is also the index into BetInk and the five-slot chip arrays, so a change in the
    /// number of bets must be made in all of them. The starting value of _bet must be in this list
    /// too, or no chip would be lit at first.
    /// </summary>
    public static readonly int[] Bets = [5, 50, 100, 500, 1000];
    /// <summary>
    /// Each name is appended to WarPictures.Person to load the portrait and is what OnFight hands
    /// out, so it is a key and not display text. The skin arrays below hold exactly four slots to
    /// match.
    /// </summary>
    public static readonly string[] Skins = ["11", "21", "31", "41"];
    public static readonly Color[] BetInk =
    [
        new(0.66f, 0.7f, 0.76f, 1), new(0.72f, 0.36f, 0.96f, 1), new(0.26f, 0.8f, 0.44f, 1), new(0.26f, 0.64f, 0.96f, 1), new(0.96f, 0.72f, 0.2f, 1),
    ];
    public static readonly Color Accent = new(0.68f, 0.35f, 1, 1);
    public static readonly Color Ink = new(0.06f, 0.035f, 0.115f, 1);
    public static readonly Color CardIdle = new(0.145f, 0.118f, 0.205f, 0.98f);
    public static readonly Color CardOn = new(0.29f, 0.18f, 0.46f, 1);
    public static readonly Color EdgeIdle = new(0.4f, 0.35f, 0.52f, 0.5f);
    private static readonly Color DotOn = new(0.9f, 0.82f, 1, 1);

    public const string RulesFormat =
        "Ставка {0}. За каждого убитого живого - его ставка. Умер - ставка сгорела. Вышел живым - забрал её и всё набитое, комиссия 5% берётся только за бой с живым соперником.";

    /// <summary>
    /// TitleY, SwordY, PillY, CardsY, RulerY and ChipsY are distances down from the stage's top
    /// edge and go through Top. FightY is the exception: it is measured up from the bottom edge.
    /// </summary>
    private const float TitleSize = 108, TitleY = 67, SwordX = 264, SwordY = 83, SwordW = 104, SwordH = 96, PillW = 282, PillH = 42, PillY = 140;
    private const float CardW = 186, CardH = 180, CardPitch = 222, CardsY = 262, RulerY = 392, ChipW = 155, ChipH = 144, ChipPitch = 200, ChipsY = 493;
    private const float FightW = 537, FightH = 95, FightY = 82;
    /// <summary>How much the choice fades while it is locked.</summary>
    private const float LockedAlpha = 0.55f;

    /// <summary>«В БОЙ» pressed with the chosen bet and skin name; not raised while locked.</summary>
    public event Action<int, string>? OnFight;
    /// <summary>«НАЗАД» pressed.</summary>
    public event Action? OnBack;

    private WarStage _stage = null!;
    private Font _font = null!;
    private Text _hint = null!;
    /// <summary>
    /// Filled by BuildChip and BuildCard at the index of the bet or skin, then recoloured in place
    /// by Refresh, which expects no slot to be empty.
    /// </summary>
    private readonly Image[] _betChips = new Image[5], _betEdges = new Image[5], _betGlows = new Image[5], _betMarks = new Image[5];
    private readonly Image[] _skinCards = new Image[4], _skinEdges = new Image[4], _skinGlows = new Image[4];
    private CanvasGroup _choice = null!;
    private Button _fight = null!;
    /// <summary>
    /// The bet is kept as its amount but the skin as an index, so the lobby opens on 50 and on
    /// Skins[0], "11".
    /// </summary>
    private int _bet = 50, _skin;
    private bool _locked;

    /// <summary>The chosen bet.</summary>
    public int Bet => _bet;
    /// <summary>The chosen skin's name.</summary>
    public string Skin => Skins[_skin];
    /// <summary>What the rules line shows.</summary>
    public string Hint => _hint.Value;
    internal WarStage Stage => _stage;

    /// <summary>
    /// While locked (a search is under way) the skin and bet keep their choice and «В БОЙ» does
    /// nothing; the choice shows dimmed. «НАЗАД» still works.
    /// </summary>
    public bool Locked
    {
        get => _locked;
        set
        {
            // The flag is what ChooseBet, ChooseSkin and Fight test, so calls from code are
            // refused as well as presses. «В БОЙ» sits outside the dimmed group and needs its own
            // Interactable switch. The rules line is not touched here, so a message from SetBusy
            // survives both locking and unlocking.
            _locked = value;
            _choice.Alpha = value ? LockedAlpha : 1f;
            _choice.Interactable = !value;
            _fight.Interactable = !value;
        }
    }

    /// <summary>A lobby "WarLobby" filling <paramref name="parent"/>, in the arena's bold font when there is one.</summary>
    public static WarLobby Create(Transform parent, Font? font)
    {
        var root = Ui.Create("WarLobby", parent).RectTransform!;
        root.Stretch();
        var lobby = root.GameObject.AddComponent<WarLobby>();
        // The font has to be settled before Build, since each label takes _font as it is made. The
        // caller's font is used only when BoldFont gives null, and the default only when both are
        // null.
        lobby._font = WarUi.BoldFont() ?? font ?? Font.Default;
        lobby.Build(root);
        return lobby;
    }

    /// <summary>The rules text for a bet.</summary>
    public static string RulesFor(int bet) => string.Format(CultureInfo.InvariantCulture, RulesFormat, bet);

    /// <summary>Writes <paramref name="message"/> into the rules line until the bet or skin is changed.</summary>
    public void SetBusy(string message) => _hint.Value = message;

    /// <summary>Chooses a bet from <see cref="Bets"/>; false when it is not one or the lobby is locked.</summary>
    public bool ChooseBet(int bet)
    {
        // An amount outside the list, such as 70, is refused and leaves the earlier choice and the
        // rules line as they were.
        if (_locked || Array.IndexOf(Bets, bet) < 0) return false;
        _bet = bet;
        // Refresh also rewrites the rules line, so a successful choice, even of the bet already
        // chosen, replaces a message left by SetBusy.
        Refresh();
        return true;
    }

    /// <summary>Chooses a skin by its index in <see cref="Skins"/>; false when out of range or locked.</summary>
    public bool ChooseSkin(int index)
    {
        if (_locked || index < 0 || index >= Skins.Length) return false;
        _skin = index;
        Refresh();
        return true;
    }

    /// <summary>What «В БОЙ» does: raises <see cref="OnFight"/> unless locked.</summary>
    public void Fight()
    {
        // Checked here as well as on the button, because Fight is public and can be called without
        // a press.
        if (_locked) return;
        OnFight?.Invoke(_bet, Skins[_skin]);
    }

    protected override void Update() => _stage.Fit();

    /// <summary>
    /// Turns a distance down from the stage's top edge into the y used for placing, which has its
    /// origin at the centre and grows upward: 0 gives H / 2, the top edge, and H / 2 gives 0, the
    /// middle.
    /// </summary>
    private static float Top(float y) => WarStage.H / 2 - y;

    private void Build(RectTransform root)
    {
        WarBackdrop.Build(root, 1, true);
        WarBackdrop.Vignette(root);
        _stage = new WarStage(root);
        var stage = _stage.Rect;

        // Title, swords and the pill under it.
        var title = WarDraw.Label(stage, "title", _font, "АРЕНА", TitleSize, Color.White, new Vector2(0, Top(TitleY)), new Vector2(820, 130));
        title.CharacterSpacing = -2;
        WarUi.Emboss(title, 0.22f, Ink, 0.5f, 0.18f);
        // Side runs over -1 and 1, giving x of -264 and 264. The same picture serves both, and the
        // right one is mirrored by a negative x scale.
        for (int side = -1; side <= 1; side += 2)
        {
            var swords = WarDraw.Picture(stage, "swords", WarUi.SwordsColor(), Color.White, new Vector2(side * SwordX, Top(SwordY)), new Vector2(SwordW, SwordH));
            if (side > 0) swords.RectTransform.LocalScale = new Vector3(-1, 1, 1);
        }
        var pill = WarUi.Panel(stage, "sub", new Color(0.5f, 0.23f, 0.93f, 1));
        pill.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, Top(PillY)), new Vector2(PillW, PillH));
        WarDraw.Outline(pill.RectTransform, new Color(0.8f, 0.62f, 1, 0.55f));
        var sub = WarDraw.Label(pill.RectTransform, "label", _font, "БОЙ НА СТАВКУ", 23, Color.White, Vector2.Zero, new Vector2(PillW, PillH));
        WarUi.Emboss(sub, 0, Ink, 0.15f, 0.1f);
        for (int side = -1; side <= 1; side += 2)
            WarDraw.Diamond(pill.RectTransform, "dot", new Vector2(side * 112.8f, 0), 7, new Color(0.85f, 0.75f, 1, 0.9f));

        // The skins and the bets live in one group, dimmed together while locked.
        var choice = Ui.Create("choice", stage).RectTransform!;
        choice.Stretch();
        // Only what is built under this group fades with Locked. The caption and its ruler go
        // straight onto the stage and keep their full strength.
        _choice = WarDraw.Group(choice);
        for (int i = 0; i < Skins.Length; i++) BuildCard(choice, i);

        var caption = WarDraw.Label(stage, "betcaption", _font, "УСТАНОВИ СТАВКУ", 23, new Color(0.82f, 0.76f, 0.96f, 1), new Vector2(0, Top(RulerY)), new Vector2(300, 34));
        WarUi.Emboss(caption, 0, Ink, 0, 0.08f);
        for (int side = -1; side <= 1; side += 2)
        {
            WarDraw.Diamond(stage, "dot", new Vector2(side * 142, Top(RulerY)), 8, new Color(0.68f, 0.5f, 0.95f, 0.9f));
            // Each rule is 380 wide around 352, so it runs from 162 to 542 on its side, just
            // outside the diamond at 142.
            WarDraw.Picture(stage, "rule", null, new Color(0.55f, 0.45f, 0.72f, 0.3f), new Vector2(side * 352, Top(RulerY)), new Vector2(380, 2));
        }
        for (int i = 0; i < Bets.Length; i++) BuildChip(choice, i);

        BuildFight(stage);
        BuildBack(stage);

        // The box is 26 high, so 13 is half of it and 6 the gap left under it: the line fills 6 to
        // 32 above the stage's bottom edge.
        _hint = WarDraw.Label(stage, "hint", _font, "", 17, new Color(0.74f, 0.7f, 0.86f, 0.7f), new Vector2(0, -WarStage.H / 2 + 6 + 13), new Vector2(1160, 26));
        _hint.FontStyle = FontStyles.Normal;
        // The rules are long for one line of 1160 at 17: the line shrinks its type to fit rather than run off the stage.
        _hint.EnableAutoSizing = true;
        _hint.FontSizeMax = 17;
        _hint.FontSizeMin = 10;
        // Has to come last: it writes to the arrays filled by both loops and to _hint, and would
        // hit null if any of them were not built yet.
        Refresh();
    }

    private void BuildCard(RectTransform parent, int i)
    {
        // Subtracting 1.5 centres four cards on the stage: x is -333, -111, 111 and 333. Another
        // number of skins needs another offset, half of the count less one.
        var at = new Vector2((i - 1.5f) * CardPitch, Top(CardsY));
        // Made before the card so that it comes earlier among the siblings and lies behind it. It
        // starts at alpha 0, and Refresh raises that for the chosen card.
        _skinGlows[i] = WarDraw.Picture(parent, "glow", WarUi.Glow(), WarDraw.A(Accent, 0), at, new Vector2(296, 290));
        var card = WarDraw.Picture(parent, "skin" + Skins[i], WarUi.SoftPanel(), CardIdle, at, new Vector2(CardW, CardH), sliced: true);
        card.RaycastTarget = true;
        _skinCards[i] = card;
        int index = i;
        Press(card, () => ChooseSkin(index));
        // A portrait that does not load just leaves the card without a picture; the card can still
        // be pressed and chosen.
        if (Resources.Load<Sprite>(WarPictures.Person + Skins[i]) is { } picture)
        {
            var pers = WarDraw.Picture(card.RectTransform, "pers", picture, Color.White, Vector2.Zero, new Vector2(115.32f, 144));
            pers.PreserveAspect = true;
        }
        _skinEdges[i] = WarDraw.Outline(card.RectTransform, EdgeIdle);
    }

    private void BuildChip(RectTransform parent, int i)
    {
        // Five chips 200 apart, from -400 to 400, are centred on the stage. The start of -400 is
        // tied to that count and to ChipPitch.
        var at = new Vector2(-400 + i * ChipPitch, Top(ChipsY));
        _betGlows[i] = WarDraw.Picture(parent, "glow", WarUi.Glow(), WarDraw.A(Accent, 0), at, new Vector2(275, 264));
        var chip = WarDraw.Picture(parent, "bet" + Bets[i].ToString(CultureInfo.InvariantCulture), WarUi.SoftPanel(), CardIdle, at, new Vector2(ChipW, ChipH), sliced: true);
        chip.RaycastTarget = true;
        _betChips[i] = chip;
        int bet = Bets[i];
        Press(chip, () => ChooseBet(bet));
        // From the chip's top edge at 72, go down a gap of 16 and half of the 50-high coin, which
        // gives 31. The dark disc behind shares this centre and is 58 wide, so a rim of 4 shows
        // around the coin.
        var coinAt = new Vector2(0, ChipH / 2 - 16 - 25);
        WarDraw.Picture(chip.RectTransform, "coinback", WarUi.Coin(), new Color(0.06f, 0.04f, 0.1f, 0.9f), coinAt, new Vector2(58, 58)).PreserveAspect = true;
        WarDraw.Picture(chip.RectTransform, "coin", WarUi.Coin(), BetInk[i], coinAt, new Vector2(50, 50)).PreserveAspect = true;
        var amount = WarDraw.Label(chip.RectTransform, "amount", _font, bet.ToString(CultureInfo.InvariantCulture), 44, Color.White,
            new Vector2(0, -ChipH / 2 + 12 + 31), new Vector2(ChipW, 62));
        WarUi.Emboss(amount, 0.1f, Ink, 0.3f, 0.12f);
        _betEdges[i] = WarDraw.Outline(chip.RectTransform, EdgeIdle);
        // Centred on the chip's bottom edge, so half of the 15-high disc hangs below it. Refresh
        // switches it on for the chosen bet only.
        _betMarks[i] = WarDraw.Picture(chip.RectTransform, "mark", WarUi.Disc(), DotOn, new Vector2(0, -ChipH / 2), new Vector2(15, 15));
    }

    private void BuildFight(RectTransform stage)
    {
        // The button's centre is 82 above the bottom edge and its height 95, so it starts at 34.5,
        // only 2.5 above the top of the rules line. Moving either one, or making it taller, can
        // make them overlap.
        var at = new Vector2(0, -WarStage.H / 2 + FightY);
        WarDraw.Picture(stage, "fightglow", WarUi.Glow(), new Color(0.3f, 0.85f, 0.36f, 0.22f), at, new Vector2(720, 260));
        _fight = WarUi.WideButton(stage, _font, "В БОЙ", new Vector2(FightW, FightH), new Color(0.18f, 0.8f, 0.37f, 1), Color.White);
        // The cast needs WideButton to use an Image as its target graphic; any other kind of
        // graphic would throw here.
        var face = (Image)_fight.TargetGraphic!;
        face.Sprite = WarUi.SoftPanel();
        var rt = face.RectTransform;
        rt.Place(new Vector2(0.5f, 0.5f), at, new Vector2(FightW, FightH));
        _fight.OnClick.AddListener(Fight);
        var label = rt.GetComponentInChildren<Text>(true)!;
        label.FontSize = 44;
        label.CharacterSpacing = 1;
        label.EnableWordWrapping = false;
        WarUi.Emboss(label, 0.16f, new Color(0.04f, 0.2f, 0.07f, 1), 0.35f, 0.16f);
        var shine = WarUi.Panel(rt, "shine", new Color(1, 1, 1, 0.1f));
        shine.RectTransform.Stretch(8, FightH / 2, 8, 6);
        // Put first among the children, ahead of the label WideButton has already made, so the
        // shine does not cover the text.
        shine.RectTransform.SetSiblingIndex(0);
        WarDraw.Outline(rt, new Color(0.55f, 0.96f, 0.62f, 0.9f));
        WarDraw.Picture(rt, "coin", WarUi.Coin(), new Color(0.06f, 0.3f, 0.12f, 1), new Vector2(-FightW / 2 + 46 + 27, 0), new Vector2(54, 54)).PreserveAspect = true;
    }

    private void BuildBack(RectTransform stage)
    {
        var back = WarUi.WideButton(stage, _font, "НАЗАД", new Vector2(190, 59), new Color(0.19f, 0.15f, 0.28f, 0.96f), Color.White);
        var rt = (RectTransform)back.Transform;
        // Half the button's size is added to the gaps, 95 of 190 and 29.5 of 59, so its left edge
        // is 32 from the stage's left and its top 30 below the stage's top.
        rt.Place(new Vector2(0.5f, 0.5f), new Vector2(-WarStage.W / 2 + 32 + 95, WarStage.H / 2 - 30 - 29.5f), new Vector2(190, 59));
        // The event is read at the moment of the press, so handlers added after Build are still
        // called. There is no lock test, which is what lets the player leave during a search.
        back.OnClick.AddListener(() => OnBack?.Invoke());
        WarDraw.Outline(rt, new Color(0.55f, 0.46f, 0.72f, 0.5f));
        WarDraw.Picture(rt, "arrow", WarUi.Arrow(), Color.White, new Vector2(-95 + 30 + 13, 0), new Vector2(26, 26));
        var label = rt.GetComponentInChildren<Text>(true)!;
        label.FontSize = 23;
        label.RectTransform.Stretch(30, 0, 0, 0);
        WarUi.Emboss(label, 0, Ink, 0, 0.1f);
    }


    private static void Press(Image target, Action action)
    {
        var button = target.GameObject.AddComponent<Button>();
        button.TargetGraphic = target;
        // Refresh owns the colour of cards and chips, so the button is given no transition of its
        // own to tint them.
        button.Transition = Transition.None;
        button.OnClick.AddListener(() => action());
    }

    /// <summary>
    /// Repaints everything from _bet and _skin instead of changing only the old and new item, so it
    /// may be called at any time after Build and gives the same picture each time.
    /// </summary>
    private void Refresh()
    {
        for (int i = 0; i < Bets.Length; i++)
        {
            bool on = Bets[i] == _bet;
            _betChips[i].Color = on ? CardOn : CardIdle;
            _betEdges[i].Color = on ? Accent : EdgeIdle;
            _betGlows[i].Color = WarDraw.A(Accent, on ? 0.34f : 0);
            _betMarks[i].Color = DotOn;
            _betMarks[i].Enabled = on;
        }
        for (int i = 0; i < Skins.Length; i++)
        {
            bool on = i == _skin;
            _skinCards[i].Color = on ? CardOn : CardIdle;
            _skinEdges[i].Color = on ? Accent : EdgeIdle;
            _skinGlows[i].Color = WarDraw.A(Accent, on ? 0.3f : 0);
        }
        _hint.Value = RulesFor(_bet);
    }
}
