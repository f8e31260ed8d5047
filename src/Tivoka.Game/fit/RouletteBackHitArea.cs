using System.Numerics;
using Tivoka.Engine;

namespace Tivoka.Game.Fit;

/// <summary>
/// Screen fitting service "~RouletteBackHitArea": lays an invisible, larger tap area "~BackHit" over
/// the roulette's back icon and its label, so a tap on the word "Назад" or just beside the icon goes
/// back too. While the scene has no "Roulette" it does nothing and looks again next frame.
/// </summary>
public sealed class RouletteBackHitArea : Behaviour
{
    /// <summary>The tap area's margin as a share of the panel width: 8 units on 1080.</summary>
    public const float Pad = 0.0074074073f;
    public const string HitName = "~BackHit";

    private RectTransform? _panel;
    private RectTransform? _icon;
    private RectTransform? _label;
    private RectTransform? _hit;
    private bool _diagLogged;

    public static void Bootstrap() => FitScreen.Persistent<RouletteBackHitArea>("~RouletteBackHitArea");

    protected override void Update()
    {
        if (!_hit)
        {
            TryBuild();
            return;
        }
        if (_panel && _panel!.GameObject.ActiveInHierarchy && _icon && _label) Fit();
    }

    private void TryBuild()
    {
        var canvas = FitScreen.Canvas?.Transform;
        if (FitScreen.Child(FitScreen.Child(canvas, "Main"), "Roulette") is not RectTransform panel) return;
        _panel = panel;
        _icon = FitScreen.FindDeep(panel, "BackButton") as RectTransform;
        _label = FitScreen.FindDeep(panel, "BackLabel") as RectTransform;
        if (_icon is null || _label is null)
        {
            if (!_diagLogged)
                Warn("RouletteBackHitArea: под Roulette НЕ найден " + (_icon is null ? "BackButton " : "") + (_label is null ? "BackLabel" : "")
                + " (не прямые дети Roulette?) - невидимая кнопка не создаётся");
            return;
        }
        var button = _icon.GameObject.GetComponent<Button>();
        if (button is null)
        {
            if (!_diagLogged) Warn("RouletteBackHitArea: у BackButton нет компонента Button - клик вешать не на что");
            return;
        }
        if (FitScreen.Child(panel, HitName) is RectTransform existing)
        {
            _hit = existing;
            return;
        }
        var hit = Ui.Create(HitName, panel);
        var image = hit.AddComponent<Image>();
        image.Color = new Color(1, 1, 1, 0);
        image.RaycastTarget = true;
        var tap = hit.AddComponent<Button>();
        tap.Transition = Transition.None;
        tap.TargetGraphic = image;
        Forward(tap, button);
        _hit = hit.RectTransform!;
        _hit.SetAsLastSibling();
        Fit();
        Debug.Log("RouletteBackHitArea: невидимая кнопка «Назад» создана над иконкой+текстом");
    }

    // A method of its own, so the click's captured button is not allocated on every frame's try.
    // A back button held (while a spin runs) is held for the wider area too.
    private static void Forward(Button from, Button to) => from.OnClick.AddListener(() =>
    {
        if (to.IsInteractable()) to.OnClick.Invoke();
    });

    private void Warn(string message)
    {
        if (_diagLogged) return;
        _diagLogged = true;
        Debug.LogWarning(message);
    }

    private void Fit()
    {
        var panel = _panel!;
        var a = FitBox.SelfBounds(panel, _icon!);
        var b = FitBox.SelfBounds(panel, _label!);
        var union = Rect.MinMax(MathF.Min(a.XMin, b.XMin), MathF.Min(a.YMin, b.YMin), MathF.Max(a.XMax, b.XMax), MathF.Max(a.YMax, b.YMax));
        float pad = 2 * panel.Rect.Width * Pad;
        var hit = _hit!;
        var centre = new Vector2(0.5f, 0.5f);
        if (hit.AnchorMin != centre) hit.AnchorMin = centre;
        if (hit.AnchorMax != centre) hit.AnchorMax = centre;
        if (hit.Pivot != centre) hit.Pivot = centre;
        if (hit.LocalScale != Vector3.One) hit.LocalScale = Vector3.One;
        // The panel's local space has its origin at the pivot; the centred anchor sits at the rect's centre.
        var anchorPoint = panel.Rect.Center;
        hit.AnchoredPosition = union.Center - anchorPoint;
        hit.SizeDelta = union.Size + new Vector2(pad, pad);
    }
}
