using System.Numerics;
using Tivoka.Engine;

namespace Tivoka.Game.Scene;

/// <summary>Keeps a switch's knob (its child "Knob") at the side of its state: right when on, left when off.</summary>
public sealed class SwitchKnob : Behaviour
{
    private const float Inset = 10;

    public Toggle? toggle;

    private RectTransform? _knob;

    protected override void LateUpdate()
    {
        _knob ??= Transform.Find("Knob") as RectTransform;
        if (toggle is null || _knob is not { } knob) return;
        bool on = toggle.IsOn;
        var anchor = new Vector2(on ? 1 : 0, 0.5f);
        if (knob.AnchorMin == anchor) return;
        knob.Place(anchor, new Vector2(on ? -Inset : Inset, 0), knob.SizeDelta);
    }
}
