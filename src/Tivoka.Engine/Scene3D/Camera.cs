namespace Tivoka.Engine;

/// <summary>An orthographic camera; drawn by depth, lower first.</summary>
public sealed class Camera : Behaviour
{
    public float OrthographicSize { get; set; } = 5f;
    public float Depth { get; set; }
    public Color BackgroundColor { get; set; } = Color.Black;
    public Rect ViewportRect { get; set; } = new(0, 0, 1, 1);
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
}
