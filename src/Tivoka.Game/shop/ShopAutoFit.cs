using System.Numerics;
using Tivoka.Engine;

namespace Tivoka.Game.Shop;

/// <summary>
/// Shop: scales the shop's designed grid to the screen's height. Each grid item keeps the position and
/// scale it was designed with; on a canvas too short for the grid all of them shrink by one factor k,
/// towards the grid's top edge, which stays where it was designed.
/// </summary>
public sealed class ShopAutoFit : Behaviour
{
    /// <summary>The canvas rectangle; that of the canvas above this object when unset.</summary>
    public RectTransform? canvasRect;
    public List<RectTransform> gridItems = new();
    /// <summary>Canvas units from the canvas top to the grid's top edge.</summary>
    public float gridTopFromTop = 406;
    /// <summary>Canvas units from the canvas top to the bottom of the designed content.</summary>
    public float designContentBottomFromTop = 2098;
    public float navHeightFromBottom = 210;
    public float bottomMargin = 60;

    private readonly List<(Vector2 Position, Vector3 Scale)> _design = new();
    private bool _captured;

    /// <summary>The factor of the last fit; 1 until a fit ran.</summary>
    public float K { get; private set; } = 1;

    protected override void Awake()
    {
        Capture();
        Apply();
    }

    protected override void OnEnable() => Apply();

    protected override void OnRectTransformDimensionsChange() => Apply();

    /// <summary>Remembers the grid as designed; the first call only counts.</summary>
    public void Capture()
    {
        if (_captured) return;
        _captured = true;
        foreach (var item in gridItems)
            _design.Add(item is null ? default : (item.AnchoredPosition, item.LocalScale));
    }

    /// <summary>The factor for a canvas <paramref name="height"/> units high; null when the fit does not apply.</summary>
    public float? FactorFor(float height)
    {
        var span = designContentBottomFromTop - gridTopFromTop;
        if (height <= 1 || span <= 1) return null;
        return Math.Clamp((height - navHeightFromBottom - bottomMargin - gridTopFromTop) / span, 0.2f, 1f);
    }

    public void Apply()
    {
        Capture();
        var canvas = canvasRect ?? (GetComponentInParent<Canvas>()?.Transform as RectTransform);
        if (canvas is null || FactorFor(canvas.Rect.Height) is not { } k) return;
        K = k;
        for (var i = 0; i < gridItems.Count && i < _design.Count; i++)
        {
            if (gridItems[i] is not { } item || item.IsDestroyed) continue;
            var (position, scale) = _design[i];
            item.LocalScale = new Vector3(k * scale.X, k * scale.Y, scale.Z);
            item.AnchoredPosition = new Vector2(k * position.X, k * (position.Y + gridTopFromTop) - gridTopFromTop);
        }
    }
}
