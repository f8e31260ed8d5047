using System.Numerics;
using Tivoka.Engine;

namespace Tivoka.Game.Fit;

/// <summary>
/// Roulette screen: sizes and places the wheel for the screen's aspect ratio and for the space
/// between the roulette's title and its cost text. It sits on the wheel and fits it when the wheel
/// is made and each time it shows.
/// </summary>
public sealed class WheelAspectFitter : Behaviour
{
    public float shortAspect = 1.78f;
    public float tallAspect = 2.05f;
    public float shortScale = 0.92f;
    public float tallScale = 1.1f;
    public float shortY = 60f;
    public float tallY = 150f;
    public float gap = 26f;

    protected override void OnEnable() => Fit();

    /// <summary>Fits the wheel now (also called when it is made and each time it shows).</summary>
    public void Fit()
    {
        if (Transform is not RectTransform wheel) return;
        var (w, h) = FitScreen.Size;
        float a = w <= 0 ? tallAspect : h / (float)w;
        float t = tallAspect == shortAspect ? 0 : Mathf.Clamp01((a - shortAspect) / (tallAspect - shortAspect));
        float scale = shortScale + t * (tallScale - shortScale);
        float y = shortY + t * (tallY - shortY);

        var canvas = GameObject.GetComponentInParent<Canvas>(includeInactive: true)?.RectTransform;
        var title = Sibling("Title");
        var cost = Sibling("CostText");
        bool band = false;
        float bandTop = 0, bandBottom = 0;
        if (canvas is not null && title is not null && cost is not null)
        {
            bandTop = FitBox.SelfBounds(canvas, title).YMin - gap;
            bandBottom = FitBox.SelfBounds(canvas, cost).YMax + gap;
            band = bandBottom < bandTop;
        }
        float wheelHeight = wheel.Rect.Height;
        if (band && bandTop - bandBottom > 1 && wheelHeight > 1)
            scale = MathF.Min(scale, (bandTop - bandBottom) / wheelHeight);

        wheel.LocalScale = new Vector3(scale, scale, 1);
        wheel.AnchoredPosition = new Vector2(wheel.AnchoredPosition.X, y);

        if (band)
        {
            var box = FitBox.SelfBounds(canvas!, wheel);
            float dy = (bandTop + bandBottom) / 2 - (box.YMax + box.YMin) / 2;
            FitBox.MoveY(canvas!, wheel, dy);
        }
    }

    private RectTransform? Sibling(string name) =>
        Transform.Parent?.Find(name) is RectTransform rt && rt != Transform ? rt : null;
}
