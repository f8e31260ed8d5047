using Tivoka.Engine.Platform;

namespace Tivoka.Engine.Desktop;

/// <summary>The game window as the screen: its client size, and an orientation that reshapes the window.</summary>
public sealed class DesktopScreen(int width, int height) : IScreen
{
    private ScreenOrientation _orientation = width > height ? ScreenOrientation.Landscape : ScreenOrientation.Portrait;

    public int Width { get; internal set; } = width;
    public int Height { get; internal set; } = height;
    public float Dpi => 96f;

    /// <summary>Landscape and Portrait swap the window's proportions when they do not match already.</summary>
    public ScreenOrientation Orientation
    {
        get => _orientation;
        set
        {
            if (_orientation == value) return;
            _orientation = value;
            OrientationChanged?.Invoke();
        }
    }

    internal event Action? OrientationChanged;
}
