using System.Globalization;
using System.Numerics;
using Tivoka.Engine;
using Tivoka.Game.Kit;
using Tivoka.Game.Shell;
using Tivoka.Protocol.Arena;

namespace Tivoka.Game.Arena.Hud;

/// <summary>
/// The arena's screen overlay: the movement stick, an invisible fire zone over the screen, the fire
/// key, the grenade button with its cooldown disc, «ВЫЙТИ», the top bar (clicks earned in this
/// fight, the stake, health), the ping, a status line and the "turn the phone" hint. Its frame also
/// hosts the lobby and the cards.
///
/// It turns touches, the mouse and the keyboard into what the arena's flow reads every frame:
/// <see cref="Move"/> (stick or WASD/arrows), <see cref="Aim"/>, <see cref="FacingLeft"/>,
/// <see cref="Shot"/> (true on the frames a shot is due, at most every <see cref="ShotDelay"/>),
/// <see cref="GrenadeRequested"/> (button or G, one cooldown) and <see cref="ExitRequested"/>
/// (button or Escape), the last two also raised as <see cref="OnGrenade"/> and <see cref="OnExit"/>.
/// The stick, the fire zone and the fire key each follow their own pointer, so a finger on the
/// stick and the mouse on the fire zone work at once. Values are worked out once per frame, on
/// the first read or in the HUD's own Update, whichever comes first.
/// </summary>
public sealed class WarHud : Behaviour
{
    public const float StickBox = 380, ShotDelay = 0.2f, FaceHold = 0.35f, DefaultGrenadeCooldown = 10;
    public const int FullHp = 100;
    public const int SortingOrder = 500, TurnSortingOrder = 600;
    public static readonly Vector2 Reference = new(1280, 720);
    public static readonly Color Dark = new(0.07f, 0.05f, 0.11f, 1);
    public static readonly Color StatusGreen = new(0.3f, 0.88f, 0.42f, 0.85f);
    public static readonly Color StatusViolet = new(0.46f, 0.34f, 0.68f, 0.45f);
    public static readonly Color HpGood = new(0.38f, 0.93f, 0.5f, 1), HpLow = new(0.96f, 0.3f, 0.26f, 1);
    private const float MoveSmall = 0.01f, Facing = 0.15f, LowHp = 30;

    // Whole numbers as text, so that the countdown and the bars never format in a steady frame.
    private static readonly string[] Whole = Enumerable.Range(0, 101).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>The grenade: button or G, when the cooldown allows.</summary>
    public event Action? OnGrenade;
    /// <summary>«ВЫЙТИ» or Escape.</summary>
    public event Action? OnExit;

    private Canvas _canvas = null!;
    private RectTransform _frame = null!, _root = null!;
    private WarStick _move = null!;
    private FireZone _fire = null!;
    private HoldKey _fireKey = null!;
    private RectTransform _fireKeyRt = null!, _fireBtn = null!, _fireMark = null!;
    private Text _status = null!, _stake = null!, _stakeBet = null!, _hp = null!, _ping = null!, _grenadeLabel = null!;
    private Image _statusBox = null!, _statusEdge = null!, _grenadeFill = null!, _grenadeIcon = null!, _hpFill = null!;
    private Button _grenadeBtn = null!, _exitBtn = null!;
    private RectTransform _turn = null!, _phone = null!;
    private Font _font = null!;
    private float _statusPop = 1;
    private float _grenadeReady = float.NegativeInfinity, _grenadeCd = DefaultGrenadeCooldown;
    private bool _sticks;
    private int _shownCount = -1, _hpValue = -1, _pingValue = int.MinValue;
    private long _earned = long.MinValue;

    // This frame's controls.
    private int _sampled = -1, _shotFrame = -1, _grenadeFrame = -1, _exitFrame = -1;
    private Vector2 _moveValue, _aim, _lastAim, _shotDir, _grenadeDir;
    private bool _moving, _firing, _facingLeft;
    private float _nextShot, _faceHoldUntil;

    /// <summary>Screen point → map direction from the local fighter (unit or zero); the flow sets the world's.</summary>
    public Func<Vector2, Vector2> AimAt { get; set; }
    /// <summary>Two screen points → the map direction between them on the ground (unit or zero).</summary>
    public Func<Vector2, Vector2, Vector2> AimBetween { get; set; }

    public WarHud()
    {
        AimAt = ScreenAimAt;
        AimBetween = ScreenAimBetween;
    }

    // ---- Read by the flow every frame ----

    /// <summary>The movement in map axes (y down), |v| ≤ 1: the stick while it gives a direction, else the keys.</summary>
    public Vector2 Move { get { Sample(); return _moveValue; } }
    /// <summary>The stick is held or a movement key is down.</summary>
    public bool Moving { get { Sample(); return _moving; } }
    /// <summary>Something fires: the fire zone or the fire key is held.</summary>
    public bool Firing { get { Sample(); return _firing; } }
    /// <summary>This frame's aim in map axes (unit), or zero when nothing aims.</summary>
    public Vector2 Aim { get { Sample(); return _aim; } }
    /// <summary>The last aim that was set (unit), or zero before any.</summary>
    public Vector2 LastAim { get { Sample(); return _lastAim; } }
    /// <summary>Which way the fighter faces: running turns it, a shot turns it for <see cref="FaceHold"/> s.</summary>
    public bool FacingLeft { get { Sample(); return _facingLeft; } set => _facingLeft = value; }
    /// <summary>A shot is due in this frame, towards <see cref="ShotDir"/>.</summary>
    public bool Shot { get { Sample(); return _shotFrame == Time.FrameCount; } }
    public Vector2 ShotDir => _shotDir;
    /// <summary>A grenade was asked for in this frame (button or G), towards <see cref="GrenadeDir"/>.</summary>
    public bool GrenadeRequested { get { Sample(); return _grenadeFrame == Time.FrameCount; } }
    public Vector2 GrenadeDir => _grenadeDir;
    /// <summary>«ВЫЙТИ» or Escape in this frame.</summary>
    public bool ExitRequested { get { Sample(); return _exitFrame == Time.FrameCount; } }

    public bool FireHeld => _fire.Held;
    public Vector2 FireScreen => _fire.Pos;
    public bool KeyFiring => _fireKey.Held;
    public bool KeySteering => _fireKey.Steered;
    public Vector2 KeyOrigin => _fireKey.Origin;
    public Vector2 KeyScreen => _fireKey.Pos;
    /// <summary>The frame other arena screens use as their parent.</summary>
    public RectTransform Frame => _frame;
    public bool SticksShown => _sticks;
    public WarStick Stick => _move;
    /// <summary>Seconds until the grenade is ready again (0 when it is).</summary>
    public float GrenadeLeft => MathF.Max(0, _grenadeReady - Time.TimeSinceStart);
    public float GrenadeCooldown => _grenadeCd;
    public string Status => _status.Value;
    public bool StatusShown => _statusBox.GameObject.ActiveSelf;
    public string Earned => _stake.Value;
    public string Ping => _ping.Value;
    public string Hp => _hp.Value;
    public bool TurnShown => _turn.GameObject.ActiveSelf;

    internal RectTransform FireKeyRect => _fireKeyRt;
    internal RectTransform FireZoneRect => _fireBtn;
    internal Button GrenadeButton => _grenadeBtn;
    internal Button ExitButton => _exitBtn;
    internal Image GrenadeDisc => _grenadeFill;
    internal Image GrenadeIcon => _grenadeIcon;
    internal string GrenadeCountdown => _grenadeLabel.Value;
    internal Image StatusEdge => _statusEdge;
    internal Image StatusBox => _statusBox;
    internal RectTransform Mark => _fireMark;

    // ---- Building ----

    /// <summary>A HUD "WarHud" on its own overlay canvas under <paramref name="parent"/> (none: at the scene's root).</summary>
    public static WarHud Create(Transform? parent, Font? font)
    {
        var go = new GameObject("WarHud", parent, typeof(RectTransform));
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = Reference;
        scaler.ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
        scaler.MatchWidthOrHeight = 0.5f;
        var hud = go.AddComponent<WarHud>();
        hud._canvas = canvas;
        hud._font = WarUi.BoldFont() ?? font ?? Font.Default;
        hud.Build();
        return hud;
    }

    private void Build()
    {
        _frame = Ui.Create("frame", _canvas.RectTransform).RectTransform!;
        _frame.Stretch();
        _root = _frame;

        BuildFireZone();
        _move = WarStick.Create(_root, "stick_move", Vector2.Zero, Vector2.Zero, new Color(0.55f, 0.85f, 1, 1), new Vector2(0.5f, 0.5f), null);
        _move.Zone.Pivot = new Vector2(0.5f, 0.5f);
        _move.Zone.AnchoredPosition = new Vector2(212, 196);
        _move.Zone.SizeDelta = new Vector2(StickBox, StickBox);
        _move.GoHome();
        BuildFireKey();
        BuildGrenade();
        BuildExit();
        BuildTopBar();
        BuildStatus();
        BuildTurn();
        _fireMark.SetAsLastSibling();
        ShowSticks(false);
        Orient();
    }

    private void BuildFireZone()
    {
        var zone = Ui.Create<Image>("firezone", _root);
        zone.Sprite = WarUi.Blank();
        zone.Color = new Color(1, 1, 1, 0);
        zone.RectTransform.Stretch();
        _fireBtn = zone.RectTransform;
        var mark = Ui.Create<Image>("mark", _root);
        mark.Sprite = WarUi.Ring();
        mark.Color = new Color(1, 0.6f, 0.4f, 0.55f);
        mark.RaycastTarget = false;
        mark.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(58, 58));
        mark.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        mark.GameObject.SetActive(false);
        _fireMark = mark.RectTransform;
        _fire = zone.GameObject.AddComponent<FireZone>();
        _fire.Mark = _fireMark;
    }

    private void BuildFireKey()
    {
        var key = WarUi.RoundButton(_root, _font, "ОГОНЬ", 156, new Color(0.62f, 0.18f, 0.16f, 0.85f), new Color(1, 1, 1, 1));
        _fireKeyRt = key.GameObject.RectTransform!;
        _fireKeyRt.Place(new Vector2(1, 0), new Vector2(-24, 24), new Vector2(156, 156));
        var label = key.GetComponentInChildren<Text>()!;
        label.FontSize = 30;
        // The key is held, not clicked: the hold is the whole of its work.
        Destroy(key);
        _fireKey = _fireKeyRt.GameObject.AddComponent<HoldKey>();
    }

    private void BuildGrenade()
    {
        _grenadeBtn = WarUi.RoundButton(_root, _font, "", 104, new Color(0.18f, 0.2f, 0.24f, 0.85f), new Color(1, 1, 1, 1));
        _grenadeBtn.GameObject.Name = "btn_grenade";
        var rt = _grenadeBtn.GameObject.RectTransform!;
        rt.Place(new Vector2(1, 0), new Vector2(-34, 202), new Vector2(104, 104));
        var fill = Ui.Create<Image>("cooldown", rt);
        fill.Sprite = WarUi.Disc();
        fill.Color = new Color(0, 0, 0, 0.55f);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        fill.FillOrigin = 2;
        fill.FillClockwise = true;
        fill.FillAmount = 0;
        fill.RaycastTarget = false;
        fill.RectTransform.Stretch();
        _grenadeFill = fill;
        var icon = Ui.Create<Image>("icon", rt);
        icon.Sprite = WarUi.Grenade();
        icon.Color = new Color(1, 1, 1, 0.92f);
        icon.RaycastTarget = false;
        icon.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(62, 62));
        _grenadeIcon = icon;
        var holder = Ui.Create("count", rt).RectTransform!;
        holder.Stretch();
        _grenadeLabel = WarUi.Text(holder, _font, "", 44, new Color(1, 1, 1, 1), TextAlignmentOptions.Center);
        _grenadeLabel.FontStyle = FontStyles.Bold;
        _grenadeLabel.EnableWordWrapping = false;
        _grenadeBtn.OnClick.AddListener(ThrowGrenade);
    }

    private void BuildExit()
    {
        _exitBtn = WarUi.WideButton(_root, _font, "ВЫЙТИ", new Vector2(150, 56), new Color(0.55f, 0.16f, 0.18f, 0.85f), new Color(1, 1, 1, 1));
        _exitBtn.GameObject.RectTransform!.Place(new Vector2(0, 1), new Vector2(16, -16), new Vector2(150, 56));
        _exitBtn.OnClick.AddListener(Exit);
    }

    private void BuildTopBar()
    {
        var bar = WarUi.Panel(_root, "topbar", Dark);
        var rt = bar.RectTransform;
        rt.Place(new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(600, 56));
        var row = bar.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Padding = new RectOffset(14, 20, 4, 4);
        row.Spacing = 12;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        row.ChildControlWidth = true;
        row.ChildControlHeight = true;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = false;
        var fit = bar.GameObject.AddComponent<ContentSizeFitter>();
        fit.HorizontalFit = FitMode.PreferredSize;

        var coinBack = Ui.Create<Image>("coin", rt);
        coinBack.Sprite = WarUi.Disc();
        coinBack.Color = new Color(0.2f, 0.15f, 0.07f, 0.9f);
        coinBack.RaycastTarget = false;
        Fixed(coinBack.GameObject, 34, 34);
        var coin = Ui.Create<Image>("icon", coinBack.RectTransform);
        coin.Sprite = WarUi.Coin();
        coin.Color = new Color(1, 0.86f, 0.36f, 1);
        coin.RaycastTarget = false;
        coin.RectTransform.Stretch(5, 5, 5, 5);

        Caption(rt, "label", "НАБИТО");
        _stake = RowText(rt, "value", "0", 32, HpGood);
        WarUi.Emboss(_stake, 0.1f, new Color(0.04f, 0.14f, 0.06f, 1), 0.3f, 0.08f);
        Caption(rt, "bet_label", "СТАВКА");
        _stakeBet = RowText(rt, "bet", "0", 26, new Color(1, 0.86f, 0.36f, 1));
        WarUi.Emboss(_stakeBet, 0.1f, new Color(0.16f, 0.1f, 0.02f, 1), 0.3f, 0.06f);
        Caption(rt, "hp_label", "ЖИЗНЬ");

        var hpBack = Ui.Create<Image>("hp_bar", rt);
        hpBack.Sprite = WarUi.Round();
        hpBack.Type = ImageType.Sliced;
        hpBack.PixelsPerUnitMultiplier = 3;
        hpBack.Color = new Color(1, 1, 1, 0.12f);
        hpBack.RaycastTarget = false;
        Fixed(hpBack.GameObject, 110, 16);
        var hpFill = Ui.Create<Image>("fill", hpBack.RectTransform);
        hpFill.Sprite = null;
        hpFill.Type = ImageType.Filled;
        hpFill.FillMethod = FillMethod.Horizontal;
        hpFill.FillAmount = 1;
        hpFill.Color = HpGood;
        hpFill.RaycastTarget = false;
        hpFill.RectTransform.Stretch(2, 2, 2, 2);
        _hpFill = hpFill;
        _hp = RowText(rt, "hp", Whole[FullHp], 26, new Color(1, 1, 1, 1));
        _hpValue = FullHp;

        var edge = Ui.Create<Image>("outline", rt);
        edge.Sprite = WarUi.RoundOutline();
        edge.Type = ImageType.Sliced;
        edge.Color = new Color(0.46f, 0.34f, 0.68f, 0.5f);
        edge.RaycastTarget = false;
        edge.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        edge.RectTransform.Stretch();

        var pingBox = Ui.Create("ping", _root).RectTransform!;
        pingBox.Place(new Vector2(1, 1), new Vector2(-16, -16), new Vector2(200, 44));
        _ping = WarUi.Text(pingBox, _font, "", 24, new Color(1, 1, 1, 0.55f), TextAlignmentOptions.Right);
        _ping.EnableWordWrapping = false;
    }

    private static void Fixed(GameObject go, float w, float h)
    {
        var le = go.AddComponent<LayoutElement>();
        le.MinWidth = le.PreferredWidth = w;
        le.MinHeight = le.PreferredHeight = h;
    }

    private void Caption(RectTransform row, string name, string value)
    {
        var t = RowText(row, name, value, 18, new Color(0.74f, 0.7f, 0.87f, 1));
        t.CharacterSpacing = 3;
    }

    private Text RowText(RectTransform row, string name, string value, float size, Color color)
    {
        var t = Ui.Create<Text>(name, row);
        t.Font = _font;
        t.Value = value;
        t.FontSize = size;
        t.Color = color;
        t.FontStyle = FontStyles.Bold;
        t.Alignment = TextAlignmentOptions.Center;
        t.EnableWordWrapping = false;
        t.RaycastTarget = false;
        return t;
    }

    private void BuildStatus()
    {
        _statusBox = WarUi.Panel(_root, "status", Dark);
        var rt = _statusBox.RectTransform;
        rt.Place(new Vector2(0.5f, 1), new Vector2(0, -88), new Vector2(520, 58));
        _statusEdge = Ui.Create<Image>("outline", rt);
        _statusEdge.Sprite = WarUi.RoundOutline();
        _statusEdge.Type = ImageType.Sliced;
        _statusEdge.Color = StatusViolet;
        _statusEdge.RaycastTarget = false;
        _statusEdge.RectTransform.Stretch();
        _status = WarUi.Text(rt, _font, "", 26, new Color(1, 1, 1, 1), TextAlignmentOptions.Center);
        _status.FontStyle = FontStyles.Bold;
        _status.Margin = new Vector4(16, 4, 16, 4);
        _status.EnableAutoSizing = true;
        _status.FontSizeMin = 17;
        _status.FontSizeMax = 26;
        WarUi.Emboss(_status, 0.11f, new Color(0.05f, 0.03f, 0.09f, 1), 0.35f, 0.08f);
        _statusBox.GameObject.SetActive(false);
    }

    private void BuildTurn()
    {
        var go = Ui.Create("turn", _canvas.RectTransform);
        var own = go.AddComponent<Canvas>();
        own.OverrideSorting = true;
        own.SortingOrder = TurnSortingOrder;
        _turn = go.RectTransform!;
        _turn.Stretch();
        var back = Ui.Create<Image>("back", _turn);
        back.Color = new Color(0, 0, 0, 1);
        back.RaycastTarget = true;
        back.RectTransform.Stretch();
        var phone = Ui.Create<Image>("phone", _turn);
        phone.Sprite = WarUi.RoundOutline();
        phone.Type = ImageType.Sliced;
        phone.Color = new Color(1, 1, 1, 0.9f);
        phone.RaycastTarget = false;
        phone.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 70), new Vector2(150, 250));
        _phone = phone.RectTransform;
        var glass = Ui.Create<Image>("glass", _phone);
        glass.Color = new Color(1, 1, 1, 0.12f);
        glass.RaycastTarget = false;
        glass.RectTransform.Stretch(12, 22, 12, 22);
        var title = Line(_turn, "title", "ПОВЕРНИ ТЕЛЕФОН", 46, new Color(1, 1, 1, 1), -120);
        title.FontStyle = FontStyles.Bold;
        WarUi.Emboss(title, 0.1f, new Color(0.05f, 0.03f, 0.09f, 1), 0.3f, 0.06f);
        Line(_turn, "hint", "Арена играется горизонтально", 28, new Color(0.82f, 0.78f, 0.94f, 0.9f), -180);
        go.SetActive(false);
    }

    private Text Line(RectTransform parent, string name, string value, float size, Color color, float y)
    {
        var box = Ui.Create(name, parent).RectTransform!;
        box.AnchorMin = new Vector2(0, 0.5f);
        box.AnchorMax = new Vector2(1, 0.5f);
        box.Pivot = new Vector2(0.5f, 0.5f);
        box.AnchoredPosition = new Vector2(0, y);
        box.SizeDelta = new Vector2(-48, size * 1.6f);
        var t = WarUi.Text(box, _font, value, size, color, TextAlignmentOptions.Center);
        t.EnableWordWrapping = false;
        return t;
    }

    // ---- Commands ----

    /// <summary>Shows or hides the stick, the fire zone, the fire key and the grenade button together; hiding lets every control go.</summary>
    public void ShowSticks(bool on)
    {
        _sticks = on;
        _move.GameObject.SetActive(on);
        _fireBtn.GameObject.SetActive(on);
        _fireKeyRt.GameObject.SetActive(on);
        _grenadeBtn.GameObject.SetActive(on);
        if (!on)
        {
            _fireMark.GameObject.SetActive(false);
            _move.Shown = Vector2.Zero;
        }
    }

    /// <summary>
    /// The status line: empty hides it. From the first "+" on, the text shows larger in green with a
    /// green outline and a short pop; without one, as it stands with the violet outline.
    /// </summary>
    public void SetStatus(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            _statusBox.GameObject.SetActive(false);
            return;
        }
        int plus = text.IndexOf('+');
        if (plus >= 0)
        {
            _status.Value = text[..plus] + "<size=130%><color=#4CEE72>" + text[plus..] + "</color></size>";
            _statusEdge.Color = StatusGreen;
            _statusPop = 0;
        }
        else
        {
            _status.Value = text;
            _statusEdge.Color = StatusViolet;
            _statusPop = 1;
            _statusBox.RectTransform.LocalScale = Vector3.One;
        }
        _statusBox.GameObject.SetActive(true);
    }

    /// <summary>The top bar's clicks earned in this fight: "0" for 0 or less, else in groups of three.</summary>
    public void SetEarned(long earned)
    {
        if (earned == _earned) return;
        _earned = earned;
        _stake.Value = earned <= 0 ? "0" : Num.S(earned);
    }

    /// <summary>The stake of this fight in the top bar.</summary>
    public void SetStake(int stake) => _stakeBet.Value = stake <= 0 ? "0" : Num.S(stake);

    /// <summary>The local fighter's health, 0…<see cref="FullHp"/>: the bar, the number, red when low.</summary>
    public void SetHp(int hp)
    {
        hp = Math.Clamp(hp, 0, FullHp);
        if (hp == _hpValue) return;
        _hpValue = hp;
        _hp.Value = Whole[hp];
        _hpFill.FillAmount = hp / (float)FullHp;
        _hpFill.Color = hp <= LowHp ? HpLow : HpGood;
    }

    /// <summary>The round trip: empty for a negative value, else "отклик N мс".</summary>
    public void SetPing(int ms)
    {
        if (ms == _pingValue) return;
        _pingValue = ms;
        _ping.Value = ms < 0 ? "" : "отклик " + ms.ToString(CultureInfo.InvariantCulture) + " мс";
    }

    /// <summary>A new fight: the grenade ready, no last aim, no shot pending, facing right.</summary>
    public void NewFight()
    {
        _grenadeReady = float.NegativeInfinity;
        _lastAim = _aim = Vector2.Zero;
        _nextShot = _faceHoldUntil = 0;
        _facingLeft = false;
    }

    public void SetGrenadeCooldown(float seconds) => _grenadeCd = MathF.Max(0, seconds);

    /// <summary>What a fight's start shows: the stake, and as earned the prize so far (a resumed fight) or the bank above the stake.</summary>
    public void ShowInit(WarProto.Init init, string? myId = null)
    {
        SetStake(init.stake);
        SetEarned(init.won > 0 ? init.won : Math.Max(0, init.bank - init.stake));
        if (init.players is not null) ShowPlayers(init.players, myId ?? init.you);
    }

    /// <summary>The local fighter's health from a list of fighters (a state or an init); others are ignored.</summary>
    public void ShowPlayers(WarProto.PlayerState[]? players, string? myId)
    {
        if (players is null || string.IsNullOrEmpty(myId)) return;
        foreach (var p in players)
            if (p is not null && p.id == myId) SetHp(p.hp);
    }

    /// <summary>What the grenade button does: ignored while hidden or cooling down; else starts the cooldown and raises <see cref="OnGrenade"/>.</summary>
    public void ThrowGrenade()
    {
        if (!_sticks) return;
        float now = Time.TimeSinceStart;
        if (now < _grenadeReady) return;
        _grenadeReady = now + _grenadeCd;
        var aim = _fire.Held ? AimAt(_fire.Pos) : MouseAim(out var mouse) ? mouse : Vector2.Zero;
        if (Small(aim)) aim = _lastAim;
        if (Small(aim)) aim = new Vector2(_facingLeft ? -1 : 1, 0);
        _grenadeDir = Vector2.Normalize(aim);
        _grenadeFrame = Time.FrameCount;
        OnGrenade?.Invoke();
    }

    /// <summary>What «ВЫЙТИ» does: raises <see cref="OnExit"/>.</summary>
    public void Exit()
    {
        _exitFrame = Time.FrameCount;
        OnExit?.Invoke();
    }

    // ---- Every frame ----

    protected override void Update()
    {
        Sample();
        Tick();
    }

    /// <summary>Works out this frame's controls once.</summary>
    private void Sample()
    {
        int frame = Time.FrameCount;
        if (_sampled == frame) return;
        _sampled = frame;
        var input = GameHost.Current?.Input;
        float now = Time.TimeSinceStart;

        if (input is not null && input.GetKeyDown(Key.Escape)) Exit();
        if (!_sticks)
        {
            _moveValue = _aim = Vector2.Zero;
            _moving = _firing = false;
            return;
        }
        if (input is not null && input.GetKeyDown(Key.G)) ThrowGrenade();

        var keys = input is null ? Vector2.Zero : Keys(input);
        var stick = _move.Value;
        if (_move.Held && stick.LengthSquared() >= MoveSmall) _moveValue = new Vector2(stick.X, -stick.Y);
        else _moveValue = keys;
        _move.Shown = _move.Held ? Vector2.Zero : new Vector2(keys.X, -keys.Y);
        _moving = _move.Held || !Small(keys);
        if (MathF.Abs(_moveValue.X) > Facing && now >= _faceHoldUntil) _facingLeft = _moveValue.X < 0;

        bool moveSet = !Small(_moveValue);
        var aim = Vector2.Zero;
        _firing = false;
        if (_fire.Held)
        {
            aim = AimAt(_fire.Pos);
            _firing = true;
        }
        else if (_fireKey.Held)
        {
            if (_fireKey.Steered) aim = AimBetween(_fireKey.Origin, _fireKey.Pos);
            if (Small(aim) && moveSet) aim = Vector2.Normalize(_moveValue);
            if (Small(aim)) aim = _lastAim;
            if (Small(aim)) aim = new Vector2(_facingLeft ? -1 : 1, 0);
            _firing = true;
        }
        else if (MouseAim(out var mouse)) aim = mouse;
        else if (moveSet) aim = Vector2.Normalize(_moveValue);
        _aim = Small(aim) ? Vector2.Zero : Vector2.Normalize(aim);
        if (_aim != Vector2.Zero) _lastAim = _aim;

        if (_firing && _aim != Vector2.Zero && now >= _nextShot)
        {
            _nextShot = now + ShotDelay;
            _shotDir = _aim;
            _shotFrame = frame;
            if (MathF.Abs(_aim.X) > Facing)
            {
                _facingLeft = _aim.X < 0;
                _faceHoldUntil = now + FaceHold;
            }
        }
    }

    private static Vector2 Keys(InputState input)
    {
        float x = 0, y = 0;
        if (input.GetKey(Key.A) || input.GetKey(Key.Left)) x -= 1;
        if (input.GetKey(Key.D) || input.GetKey(Key.Right)) x += 1;
        if (input.GetKey(Key.W) || input.GetKey(Key.Up)) y -= 1;
        if (input.GetKey(Key.S) || input.GetKey(Key.Down)) y += 1;
        var v = new Vector2(x, y);
        return v.LengthSquared() > 1 ? Vector2.Normalize(v) : v;
    }

    /// <summary>The mouse over the fire zone (not over a control) aims where it points.</summary>
    private bool MouseAim(out Vector2 aim)
    {
        aim = Vector2.Zero;
        var es = EventSystem.Current;
        var input = GameHost.Current?.Input;
        if (es is null || input?.GetPointer(0) is not { } mouse) return false;
        if (!ReferenceEquals(es.Pointer.PointerCurrentRaycast.GameObject, _fireBtn.GameObject)) return false;
        aim = AimAt(mouse.Position);
        return !Small(aim);
    }

    private static bool Small(Vector2 v) => v.LengthSquared() < MoveSmall;

    private void Tick()
    {
        float now = Time.TimeSinceStart, udt = Time.UnscaledDeltaTime;
        float left = _grenadeReady - now;
        if (left > 0)
        {
            _grenadeFill.FillAmount = _grenadeCd > 0 ? Math.Clamp(left / _grenadeCd, 0, 1) : 0;
            int count = (int)MathF.Ceiling(left);
            if (count != _shownCount)
            {
                _shownCount = count;
                _grenadeLabel.Value = count < Whole.Length ? Whole[count] : count.ToString(CultureInfo.InvariantCulture);
            }
            if (_grenadeIcon.Enabled) _grenadeIcon.Enabled = false;
        }
        else
        {
            if (_grenadeFill.FillAmount != 0) _grenadeFill.FillAmount = 0;
            if (_shownCount != 0)
            {
                _shownCount = 0;
                _grenadeLabel.Value = "";
            }
            if (!_grenadeIcon.Enabled) _grenadeIcon.Enabled = true;
        }

        if (_statusPop < 1)
        {
            _statusPop = MathF.Min(1, _statusPop + 4 * udt);
            float s = 1 + 0.18f * (1 - _statusPop) * (1 - _statusPop);
            _statusBox.RectTransform.LocalScale = new Vector3(s, s, 1);
        }
        Orient();
        if (_turn.GameObject.ActiveSelf)
            _phone.LocalEulerAngles = new Vector3(0, 0, MathF.Cos(Time.UnscaledTime * 2.2f) * 45 - 45);
    }

    /// <summary>The turn hint shows exactly while the screen is taller than wide.</summary>
    private void Orient()
    {
        var size = _canvas.RectTransform.Rect.Size;
        bool upright = size.Y > size.X;
        if (upright == _turn.GameObject.ActiveSelf) return;
        _turn.GameObject.SetActive(upright);
        if (upright) _turn.SetAsLastSibling();
    }

    // ---- Default aiming: from the screen's centre, for a HUD without a world ----

    private Vector2 ScreenAimAt(Vector2 screen)
    {
        var size = _canvas ? _canvas.RectTransform.Rect.Size * _canvas.ScaleFactor : Vector2.Zero;
        var d = screen - size * 0.5f;
        var map = new Vector2(d.X, -d.Y);
        return map.LengthSquared() > 1 ? Vector2.Normalize(map) : Vector2.Zero;
    }

    private static Vector2 ScreenAimBetween(Vector2 from, Vector2 to)
    {
        var map = new Vector2(to.X - from.X, -(to.Y - from.Y));
        return map.LengthSquared() > 1 ? Vector2.Normalize(map) : Vector2.Zero;
    }

    // ---- Controls ----

    /// <summary>
    /// The invisible fire zone: held while the pointer that pressed it is down; its point follows
    /// that pointer, with a mark under it. Other pointers pressed on it while it is held are ignored.
    /// </summary>
    public sealed class FireZone : Behaviour, IPointerDownHandler, IInitializePotentialDragHandler, IDragHandler, IPointerUpHandler
    {
        private int _pointer = -1;
        public bool Held => _pointer >= 0;
        public Vector2 Pos { get; private set; }
        public RectTransform? Mark { get; set; }

        public void OnPointerDown(PointerEventData e)
        {
            if (_pointer >= 0) return;
            _pointer = e.PointerId;
            Take(e.Position);
        }

        public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

        public void OnDrag(PointerEventData e)
        {
            if (e.PointerId == _pointer) Take(e.Position);
        }

        public void OnPointerUp(PointerEventData e)
        {
            if (e.PointerId == _pointer) Let();
        }

        protected override void OnDisable() => Let();

        private void Let()
        {
            _pointer = -1;
            if (Mark is not null && Mark) Mark.GameObject.SetActive(false);
        }

        private void Take(Vector2 screen)
        {
            Pos = screen;
            if (Mark is null || !Mark) return;
            var parent = (RectTransform)Mark.Parent!;
            var local = Vector3.Transform(new Vector3(screen, 0), parent.WorldToLocalMatrix);
            var r = parent.Rect;
            Mark.AnchoredPosition = new Vector2(local.X - r.XMin, local.Y - r.YMin);
            Mark.GameObject.SetActive(true);
        }
    }

    /// <summary>
    /// The fire key: held while its pointer is down; it steers once dragged more than
    /// <see cref="Slack"/> from the press point, and stays steering until released.
    /// </summary>
    public sealed class HoldKey : Behaviour, IPointerDownHandler, IInitializePotentialDragHandler, IDragHandler, IPointerUpHandler
    {
        public const float Slack = 26;
        private int _pointer = -1;
        private Canvas? _canvas;
        public bool Held => _pointer >= 0;
        public bool Steered { get; private set; }
        public Vector2 Origin { get; private set; }
        public Vector2 Pos { get; private set; }

        public void OnPointerDown(PointerEventData e)
        {
            if (_pointer >= 0) return;
            _pointer = e.PointerId;
            Steered = false;
            Origin = Pos = e.Position;
        }

        public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

        public void OnDrag(PointerEventData e)
        {
            if (e.PointerId != _pointer) return;
            Pos = e.Position;
            if (Vector2.Distance(Pos, Origin) > Slack * Scale()) Steered = true;
        }

        public void OnPointerUp(PointerEventData e)
        {
            if (e.PointerId == _pointer) Let();
        }

        protected override void OnDisable() => Let();

        private void Let()
        {
            _pointer = -1;
            Steered = false;
        }

        // The slack is in canvas units; pointers move in screen pixels.
        private float Scale()
        {
            _canvas ??= GameObject.GetComponentInParent<Canvas>();
            return _canvas is null ? 1 : _canvas.RootCanvas.ScaleFactor;
        }
    }
}
