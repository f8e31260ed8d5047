using System.Numerics;
using Tivoka.Engine;
using Tivoka.Game.Kit;

namespace Tivoka.Game.Arena.Hud;

/// <summary>
/// A floating movement stick: a transparent zone that takes presses; the ring and knob jump to the
/// press point, the knob follows the drag up to <see cref="Radius"/>, and <see cref="Value"/> is the
/// direction (length 1) once the drag leaves a small dead zone. One pointer at a time (mouse or
/// finger); a second one pressed on the zone is ignored. While nobody holds it the ring and knob
/// glide back home, the knob leaning towards <see cref="Shown"/> (the keyboard's direction).
/// </summary>
public sealed class WarStick : Behaviour, IPointerDownHandler, IInitializePotentialDragHandler, IDragHandler, IPointerUpHandler
{
    public const float BaseSize = 236, KnobSize = 100, DeadZone = 9;
    private const float IdleRing = 0.26f, IdleKnob = 0.45f, HeldRing = 0.42f, HeldKnob = 0.7f;

    /// <summary>How far the knob may leave the centre.</summary>
    public float Radius { get; set; } = 88;
    /// <summary>The drag's direction (a unit vector, y up), or zero.</summary>
    public Vector2 Value { get; private set; }
    public bool Held => _pointer >= 0;
    /// <summary>A direction to lean the idle knob towards (the keys' movement, y up), zero for none.</summary>
    public Vector2 Shown { get; set; }

    public RectTransform Zone { get; private set; } = null!;
    public RectTransform RingRect { get; private set; } = null!;
    public RectTransform KnobRect { get; private set; } = null!;
    public RectTransform? MarkRect { get; private set; }

    private Image _zone = null!, _ring = null!, _knob = null!;
    private Color _color;
    private Vector2 _origin, _homeNorm;
    private int _pointer = -1;

    /// <summary>The centre the knob moves about, in the zone's local units.</summary>
    public Vector2 Origin => _origin;
    /// <summary>The rest point in the zone's local units.</summary>
    public Vector2 Home
    {
        get
        {
            var r = Zone.Rect;
            return new Vector2(r.XMin + r.Width * _homeNorm.X, r.YMin + r.Height * _homeNorm.Y);
        }
    }

    /// <summary>A stick whose zone has the given anchors under <paramref name="parent"/>; <paramref name="mark"/> rides on the knob when given.</summary>
    public static WarStick Create(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Color color, Vector2 homeNorm, Sprite? mark)
    {
        var zone = Ui.Create<Image>(name, parent);
        zone.Sprite = WarUi.Blank();
        zone.Color = new Color(1, 1, 1, 0);
        zone.RaycastTarget = true;
        var rt = zone.RectTransform;
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        var stick = zone.GameObject.AddComponent<WarStick>();
        stick._zone = zone;
        stick.Zone = rt;
        stick._color = color;
        stick._homeNorm = homeNorm;
        stick._ring = Part(rt, "ring", WarUi.Ring(), BaseSize);
        stick._knob = Part(rt, "knob", WarUi.Disc(), KnobSize);
        stick.RingRect = stick._ring.RectTransform;
        stick.KnobRect = stick._knob.RectTransform;
        if (mark is not null)
        {
            var m = Part(stick.KnobRect, "mark", mark, 62);
            m.Color = new Color(1, 1, 1, 0.55f);
            m.RectTransform.AnchoredPosition = Vector2.Zero;
            stick.MarkRect = m.RectTransform;
        }
        stick.Tint(IdleRing, IdleKnob);
        stick.GoHome();
        return stick;
    }

    private static Image Part(RectTransform parent, string name, Sprite sprite, float size)
    {
        var image = Ui.Create<Image>(name, parent);
        image.Sprite = sprite;
        image.RaycastTarget = false;
        image.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
        return image;
    }

    private void Tint(float ring, float knob)
    {
        _ring.Color = new Color(_color.R, _color.G, _color.B, ring);
        _knob.Color = new Color(_color.R, _color.G, _color.B, knob);
    }

    /// <summary>Puts ring and knob at home at once.</summary>
    public void GoHome()
    {
        _origin = Home;
        Put(RingRect, _origin);
        Put(KnobRect, _origin);
    }

    // Ring and knob are anchored at the zone's centre: a local point of the zone is their position.
    private static void Put(RectTransform rt, Vector2 local) => rt.AnchoredPosition = local;

    private Vector2 Local(Vector2 screen)
    {
        var p = Vector3.Transform(new Vector3(screen, 0), Zone.WorldToLocalMatrix);
        return new Vector2(p.X, p.Y);
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (_pointer >= 0) return;
        _pointer = e.PointerId;
        _origin = Local(e.Position);
        Put(RingRect, _origin);
        Put(KnobRect, _origin);
        Value = Vector2.Zero;
        Tint(HeldRing, HeldKnob);
    }

    public void OnInitializePotentialDrag(PointerEventData e)
    {
        if (e.PointerId == _pointer) e.UseDragThreshold = false;
    }

    public void OnDrag(PointerEventData e)
    {
        if (e.PointerId != _pointer) return;
        var d = Local(e.Position) - _origin;
        float len = d.Length();
        if (len <= DeadZone)
        {
            Value = Vector2.Zero;
            Put(KnobRect, _origin);
            return;
        }
        Value = d / len;
        Put(KnobRect, _origin + (len > Radius ? Value * Radius : d));
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (e.PointerId == _pointer) Let();
    }

    /// <summary>Lets go: nothing tracked, no value, idle colours; the zone keeps taking presses.</summary>
    public void Let()
    {
        _pointer = -1;
        Value = Vector2.Zero;
        Tint(IdleRing, IdleKnob);
        _zone.RaycastTarget = true;
    }

    protected override void OnDisable() => Let();

    protected override void Update()
    {
        if (Held) return;
        var home = Home;
        var knobTo = home + Shown * Radius;
        var ring = RingRect.AnchoredPosition;
        var knob = KnobRect.AnchoredPosition;
        if (Vector2.DistanceSquared(ring, home) <= 0.5f && Vector2.DistanceSquared(knob, knobTo) <= 0.5f)
        {
            _origin = home;
            return;
        }
        float k = Math.Clamp(1 - MathF.Exp(-14 * Time.UnscaledDeltaTime), 0, 1);
        // Keys move the knob at once so the direction shows while they are held.
        var nextKnob = Shown != Vector2.Zero ? knobTo : Vector2.Lerp(knob, knobTo, k);
        var nextRing = Vector2.Lerp(ring, home, k);
        if (Shown != Vector2.Zero) nextRing = home;
        Put(RingRect, nextRing);
        Put(KnobRect, nextKnob);
        _origin = nextRing;
    }
}
