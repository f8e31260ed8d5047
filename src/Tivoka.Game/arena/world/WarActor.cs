/*
 * Create makes the object and Build hangs the shadow, body and plate under it; after that, callers
 * only record wishes. MoveTo and Teleport set the glide's two ends and span, SetHp sets the wanted
 * bar share and the flash, and Face sets the side. Update turns these into positions, scales and
 * colours each frame, so a change made between frames shows at the next one. A new actor stands at
 * its parent's origin until Teleport or MoveTo places it.
 */
using System.Numerics;
using Tivoka.Engine;
using Tivoka.Game.Arena.Art;
using Tivoka.Game.Kit;
using Tivoka.Protocol.Arena;

namespace Tivoka.Game.Arena.World;

/// <summary>
/// One fighter on the arena: a shadow, an upright body of its skin and a name plate with a health
/// bar drawn in world space (so crates in front of it hide it). It glides to each reported position.
/// </summary>
public sealed class WarActor : Behaviour
{
    /// <summary>
    /// Lengths are in map units, and BobSpeed is in radians of bob phase per second.
    /// </summary>
    public const float SpriteHeight = 58, ShadowWidth = 30, ShadowDepth = 14, BobHeight = 2.2f, BobSpeed = 9;
    public static readonly Color HpColor = new(0.34f, 0.86f, 0.36f, 1);
    public const float FlashTime = 0.22f;

    private MeshRenderer _body = null!, _shadow = null!;
    private Material _bodyMat = null!;
    private Text _nick = null!;
    private Image _hpFill = null!;
    private Canvas _plate = null!;
    private Vector3 _target, _from;
    /// <summary>
    /// A negative _lastMove means that no move or teleport has happened yet.
    /// </summary>
    private float _span, _since, _lastMove = -1;
    private float _bob;
    private bool _facingLeft;
    private int _hp = 100;
    /// <summary>
    /// _hpWant and _hpShown are shares from 0 to 1; _hitFlash counts down in seconds.
    /// </summary>
    private float _hpWant = 1, _hpShown = 1, _hitFlash;
    private float _spriteAspect = 0.78f, _upright = 1;

    public bool IsLocal { get; private set; }
    public int Hp => _hp;
    public string Nickname => _nick.Value;
    public bool FacingLeft => _facingLeft;
    /// <summary>The health bar's shown share, easing towards <see cref="HpTarget"/>.</summary>
    public float HpShown => _hpShown;
    public float HpTarget => _hpWant;
    public float Flash => _hitFlash;
    public Canvas Plate => _plate;
    public MeshRenderer Body => _body;
    /// <summary>The glide's span in seconds (0 after a teleport).</summary>
    public float GlideSpan => _span;
    /// <summary>The feet point the fighter moves to.</summary>
    public Vector3 Target => _target;

    /// <summary>The image name for a skin: "" means "11", an extension is cut, a missing picture falls back to "War/pers11".</summary>
    public static string SkinImage(string? skin)
    {
        var name = string.IsNullOrEmpty(skin) ? "11" : skin;
        // Cuts at the first dot, so "21.png" gives "21"; a dot in first place is left alone
        // because it would leave an empty name.
        int dot = name.IndexOf('.');
        if (dot > 0) name = name[..dot];
        var file = WarPictures.Person + name;
        return Resources.Load<Texture2D>(file) is null ? WarPictures.Person + "11" : file;
    }

    public static WarActor Create(Transform parent, string? skin, string? nickname, bool isLocal, float upright, Font? font, Camera? camera)
    {
        var go = new GameObject("actor_" + nickname, parent);
        var a = go.AddComponent<WarActor>();
        a.Build(skin, nickname ?? "", isLocal, upright, font, camera);
        return a;
    }

    private void Build(string? skin, string nickname, bool isLocal, float upright, Font? font, Camera? camera)
    {
        IsLocal = isLocal;
        _upright = upright;
        var shadowMat = WarArt.Sprite(WarArt.Blob());
        shadowMat.Color = new Color(0, 0, 0, 0.45f);
        _shadow = WarArt.Piece("shadow", Transform, WarArt.FlatQuad(ShadowWidth, ShadowDepth), shadowMat);
        _shadow.Transform.LocalPosition = new Vector3(0, 0.6f, 0);

        var tex = Resources.Load<Texture2D>(SkinImage(skin));
        // Without a texture the aspect stays 0.78, so the body still gets a quad of a sensible
        // width.
        if (tex is not null) _spriteAspect = tex.Width / (float)tex.Height;
        _bodyMat = WarArt.Sprite(tex);
        // Only the height is multiplied by upright, which cancels the camera's foreshortening: at
        // 1.743 the 58 units become about 101 in the world and look 58 tall.
        _body = WarArt.Piece("body", Transform, WarArt.Billboard(_spriteAspect * SpriteHeight, upright * SpriteHeight), _bodyMat);

        // The plate: 260 × 76 canvas units shrunk to 0.22 of a map unit each, stretched upright like the body.
        var plateGo = new GameObject("plate", Transform, typeof(RectTransform));
        _plate = plateGo.AddComponent<Canvas>();
        _plate.RenderMode = RenderMode.WorldSpace;
        _plate.WorldCamera = camera;
        var rt = _plate.RectTransform;
        rt.SizeDelta = new Vector2(260, 76);
        rt.Pivot = new Vector2(0.5f, 0);
        // The pivot is at the plate's bottom edge, so it starts at an apparent height of 76, which
        // is 18 above the top of the 58 unit body.
        rt.LocalPosition = new Vector3(0, upright * 76, 0);
        rt.LocalScale = new Vector3(0.22f, 0.22f * upright, 1);

        _nick = Ui.Create<Text>("nick", rt);
        _nick.RectTransform.AnchorMin = new Vector2(0, 0.42f);
        _nick.RectTransform.AnchorMax = Vector2.One;
        _nick.RectTransform.OffsetMin = _nick.RectTransform.OffsetMax = Vector2.Zero;
        if (font is not null) _nick.Font = font;
        _nick.Value = nickname;
        _nick.FontSize = 34;
        _nick.FontStyle = FontStyles.Bold;
        _nick.Alignment = TextAlignmentOptions.Bottom;
        _nick.EnableWordWrapping = false;
        _nick.Color = isLocal ? new Color(0.55f, 0.95f, 1, 1) : new Color(1, 0.72f, 0.72f, 1);
        _nick.RaycastTarget = false;

        var bar = Ui.Create<Image>("bar", rt);
        bar.RectTransform.AnchorMin = new Vector2(0.06f, 0.02f);
        bar.RectTransform.AnchorMax = new Vector2(0.94f, 0.40f);
        bar.RectTransform.OffsetMin = bar.RectTransform.OffsetMax = Vector2.Zero;
        bar.Sprite = WarUi.Round();
        bar.Type = ImageType.Sliced;
        bar.Color = new Color(0.03f, 0.02f, 0.05f, 0.85f);
        bar.RaycastTarget = false;
        _hpFill = Ui.Create<Image>("fill", bar.RectTransform);
        _hpFill.RectTransform.Stretch(3, 3, 3, 3);
        _hpFill.Type = ImageType.Filled;
        _hpFill.FillMethod = FillMethod.Horizontal;
        _hpFill.FillAmount = 1;
        _hpFill.Color = HpColor;
        _hpFill.RaycastTarget = false;
    }

    /// <summary>Puts the fighter at once on the feet point of box corner (x, y).</summary>
    public void Teleport(float x, float y)
    {
        // Equal ends and a zero span make Update hold this point, and the stamped time lets the
        // next MoveTo measure its span from here.
        _target = _from = WarMap.FeetOf(x, y);
        Transform.LocalPosition = _target;
        _span = 0;
        _since = 0;
        _lastMove = Time.TimeSinceStart;
    }

    /// <summary>Glides to box corner (x, y) over the time since the previous move (0.03..0.25 s); jumps when far.</summary>
    public void MoveTo(float x, float y)
    {
        var feet = WarMap.FeetOf(x, y);
        float now = Time.TimeSinceStart;
        // The distance is measured from the last target, not from where the body is drawn in
        // mid-glide.
        if (Vector3.Distance(feet, _target) > 300) { Teleport(x, y); return; }
        // Starting from the drawn position lets a new move interrupt an unfinished glide without a
        // jump.
        _from = Transform.LocalPosition;
        _target = feet;
        // Moves 0.05 s apart glide for 0.05 s, and one after a 2 s pause glides for 0.25 s; a
        // first move with no earlier time takes 0.1 s.
        _span = Math.Clamp(_lastMove < 0 ? 0.1f : now - _lastMove, 0.03f, 0.25f);
        _since = 0;
        _lastMove = now;
    }

    /// <summary>"left" or "right" turns the fighter; anything else changes nothing.</summary>
    public void Face(string? dir)
    {
        if (dir == "left") _facingLeft = true;
        else if (dir == "right") _facingLeft = false;
    }

    public void Face(bool left) => _facingLeft = left;

    public void SetHp(int hp)
    {
        // Only a loss flashes; healing or an equal value leaves a running flash alone.
        if (hp < _hp) _hitFlash = FlashTime;
        _hp = hp;
        // The bar's share is clamped but Hp keeps the raw number: 140 is stored as 140 and fills
        // the bar to 1.
        _hpWant = Math.Clamp(hp / 100f, 0, 1);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        var before = Transform.LocalPosition;
        _since += dt;
        // The clamp stops the body at the target when the next move is late, and the span test
        // avoids dividing by zero after a teleport.
        var pos = _span <= 0 ? _target : Vector3.Lerp(_from, _target, Math.Clamp(_since / _span, 0, 1));
        Transform.LocalPosition = pos;

        float lift = 0, roll = 0;
        // Walking is judged by this frame's actual displacement, so a teleport, which has already
        // set the position, causes no hop.
        if (Vector3.Distance(pos, before) > 0.02f)
        {
            _bob += BobSpeed * dt;
            // The absolute sine gives one hop per π of phase, about 0.35 s; the roll runs at half
            // the rate and leans up to 2.5° to each side for two hops.
            lift = _upright * MathF.Abs(MathF.Sin(_bob)) * BobHeight;
            roll = MathF.Sin(_bob / 2) * 2.5f;
        }
        else
        {
            // Wrapping to one hop first bounds the rewind: at 12 radians a second the phase
            // reaches 0 within about 0.26 s, so a later walk starts from the ground.
            _bob %= MathF.PI;
            _bob = MathF.Max(0, _bob - 12 * dt);
        }
        // A negative x scale flips the picture, and the roll changes sign with it so that the lean
        // is mirrored too.
        float mirror = _facingLeft ? -1 : 1;
        _body.Transform.LocalPosition = new Vector3(0, lift, 0);
        _body.Transform.LocalScale = new Vector3(mirror, 1, 1);
        _body.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll * mirror * Mathf.Deg2Rad);
        // Upright cancels out, leaving 1 − |sin| / 2.4: the shadow is full size on the ground and
        // about 0.58 at the top of a hop.
        float shrink = 1 + lift / (_upright * -BobHeight * 2.4f);
        _shadow.Transform.LocalScale = new Vector3(shrink, 1, shrink);

        // At 1.6 a second a full bar empties in 0.625 s.
        _hpShown = Mathf.MoveTowards(_hpShown, _hpWant, 1.6f * dt);
        _hpFill.FillAmount = _hpShown;

        if (_hitFlash > 0)
        {
            // A fresh hit tints the body to (1, 0.35, 0.3); the last step clamps to 0, which gives
            // exact white.
            _hitFlash = MathF.Max(0, _hitFlash - dt);
            float k = _hitFlash / FlashTime;
            _bodyMat.Color = new Color(1, 1 - 0.65f * k, 1 - 0.7f * k, 1);
        }
        else if (_bodyMat.Color != Color.White) _bodyMat.Color = Color.White;
    }

    protected override void OnDestroy()
    {
        // The material is null until Build has run, so an actor destroyed before that has nothing
        // to release.
        if (_bodyMat is not null) Destroy(_bodyMat);
    }
}
