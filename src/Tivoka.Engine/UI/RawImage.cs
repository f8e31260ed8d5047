using Tivoka.Engine.Rendering;

namespace Tivoka.Engine;

/// <summary>Draws a texture (plain white without one) over its rectangle, showing the region <see cref="UvRect"/>.</summary>
public sealed class RawImage : Graphic
{
    private Texture2D? _texture;
    private Rect _uvRect = new(0, 0, 1, 1);
    private readonly UiMesh _mesh = new();
    private int _meshVersion = -1;
    private Rect _meshRect;

    public Texture2D? Texture
    {
        get => _texture;
        set { if (!ReferenceEquals(_texture, value)) { _texture = value; SetVerticesDirty(); } }
    }

    /// <summary>The region shown in normalised texture coordinates, v up from the bottom row.</summary>
    public Rect UvRect
    {
        get => _uvRect;
        set { if (_uvRect != value) { _uvRect = value; SetVerticesDirty(); } }
    }

    protected internal override void Emit(DrawList list, in UiDrawContext context)
    {
        var rect = RectTransform.Rect;
        if (_meshVersion != VerticesVersion || _meshRect != rect)
        {
            _meshVersion = VerticesVersion;
            _meshRect = rect;
            _mesh.Clear();
            _mesh.AddQuad(rect.Min, rect.Max, _uvRect.Min, _uvRect.Max);
        }
        _mesh.Emit(list, context, DrawColor, _texture, Blend);
    }
}
