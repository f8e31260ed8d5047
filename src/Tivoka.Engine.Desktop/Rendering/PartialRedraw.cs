using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;

namespace Tivoka.Engine.Desktop;

/// <summary>
/// Decides whether a frame may redraw only the viewports of cameras that draw meshes and leave the
/// rest of the presented picture in place. That needs a back buffer that keeps its contents across
/// Present — true of Mesa's software swap, not promised by GL — so it is proved at run time: a frame
/// leaves a marker pixel of a colour unique to it inside the region the next frame redraws, and the
/// next frame reads that pixel back before drawing. Only a matching read allows the partial path;
/// any resize, screenshot or changed camera setup falls back to a full frame, which is checked again.
/// </summary>
internal sealed class PartialRedraw
{
    // A drawn frame in this many leaves a marker again, so a swap that stops keeping the buffer is noticed.
    private const int RecheckInterval = 30;
    // While the overlay changes every frame, only every so many full frames leave a marker, so an
    // animation does not show a flickering pixel.
    private const int StreakInterval = 8;
    // A swap that keeps failing the check is not tried again until the back buffer changes size.
    private const int MaxFailures = 3;

    private readonly List<Step> _steps = new(8);
    private readonly List<Step> _previous = new(8);
    private readonly XnaColor[] _readBack = new XnaColor[1];
    private uint _previousBackground;
    private int _width, _height;
    private bool _havePrevious;
    private bool _verified;
    private bool _markerPending;
    private XnaRectangle _marker;
    private XnaColor _markerColor;
    private int _serial;
    private int _sinceCheck;
    private int _fullStreak;
    private int _failures;
    private bool _resized;

    /// <summary>This frame's changing region: the union of the viewports that draw meshes, if any.</summary>
    public XnaRectangle? Changing { get; private set; }

    /// <summary>
    /// Reads back last frame's marker (before anything of this frame is drawn) and records this
    /// frame's camera setup. Returns the region to redraw when the partial path is safe (empty when
    /// nothing on screen can have changed), else null.
    /// </summary>
    public XnaRectangle? Begin(GraphicsDevice device, List<Batch> batches, int cameraBatches, uint background,
        int width, int height, bool overlayChanged, bool allowed)
    {
        bool sameSize = width == _width && height == _height;
        XnaRectangle? lastMarker = _markerPending ? _marker : null;
        if (_markerPending)
        {
            _markerPending = false;
            _verified = sameSize && MarkerSurvived(device);
            _failures = _verified ? 0 : _failures + 1;
        }
        if (!sameSize)
        {
            _verified = false;
            _failures = 0;
        }
        _resized = !sameSize;

        bool setupKnown = Record(batches, cameraBatches, width, height, out var dirty);
        Changing = dirty;
        bool sameSetup = setupKnown && _havePrevious && sameSize && background == _previousBackground && SameSteps();
        _previous.Clear();
        _previous.AddRange(_steps);
        _previousBackground = background;
        _havePrevious = setupKnown;
        (_width, _height) = (width, height);

        if (!allowed || !_verified || overlayChanged || !sameSetup) return null;
        // The marker is not part of the picture: its pixel is drawn over like the cameras' regions.
        var area = dirty ?? XnaRectangle.Empty;
        if (lastMarker is { } m) area = area.Width > 0 ? XnaRectangle.Union(area, m) : m;
        return area;
    }

    /// <summary>
    /// After drawing: whether to leave a marker now (after a full frame — every few in a run of them —
    /// and every so often after partial ones), where and in which colour.
    /// </summary>
    public bool WantsMarker(bool fullFrame, bool allowed, out XnaRectangle marker, out XnaColor color)
    {
        marker = default;
        color = default;
        if (fullFrame) _verified = false;
        // Not in the first frame of a new size: the drawable takes the size at that frame's swap, and
        // the software GL reads the next frame's pixel from buffers that are not reallocated until
        // something is drawn (it crashed reading a marker placed beyond the old size).
        if (!allowed || _failures >= MaxFailures || _resized) return false;
        if (fullFrame)
        {
            _sinceCheck = 0;
            if (_fullStreak++ % StreakInterval != 0) return false;
        }
        else
        {
            _fullStreak = 0;
            if (++_sinceCheck < RecheckInterval) return false;
            _sinceCheck = 0;
        }
        // Inside the region the next frame redraws anyway, so the marker is gone one frame later.
        var at = Changing is { } d && d.Width > 0 && d.Height > 0 ? d.Location : Microsoft.Xna.Framework.Point.Zero;
        _marker = marker = new XnaRectangle(at.X, at.Y, 1, 1);
        _serial++;
        // The marker is the camera background that belongs there, nudged by a few levels, so it is
        // not seen; the nudge cycles through seven values, so an older buffer cannot pass for this one.
        var basis = new XnaColor { PackedValue = BackgroundAt(at) };
        int nudge = _serial % 7 + 1;
        _markerColor = color = new XnaColor(Nudge(basis.R, nudge), Nudge(basis.G, nudge), Nudge(basis.B, nudge), (byte)255);
        _markerPending = true;
        return true;
    }

    private uint BackgroundAt(Microsoft.Xna.Framework.Point at)
    {
        for (int i = _previous.Count - 1; i >= 0; i--)
        {
            var step = _previous[i];
            if (step.Kind == BatchKind.Clear && !step.DepthOnly && step.Viewport.Contains(at)) return step.Color;
        }
        return _previousBackground;
    }

    private static byte Nudge(byte value, int by) => (byte)(value <= 255 - by ? value + by : value - by);

    /// <summary>Nothing about the presented picture can be assumed any more.</summary>
    public void Reset()
    {
        _verified = false;
        _markerPending = false;
        _havePrevious = false;
    }

    private bool MarkerSurvived(GraphicsDevice device)
    {
        try
        {
            device.GetBackBufferData(_marker, _readBack, 0, 1);
        }
        catch (Exception)
        {
            return false;
        }
        var c = _readBack[0];
        return c.R == _markerColor.R && c.G == _markerColor.G && c.B == _markerColor.B;
    }

    /// <summary>
    /// The cameras' clears and mesh viewports; false when the camera part holds anything else
    /// (2D geometry there is not tracked, so such frames are always drawn in full).
    /// </summary>
    private bool Record(List<Batch> batches, int count, int width, int height, out XnaRectangle? dirty)
    {
        _steps.Clear();
        dirty = null;
        var window = new XnaRectangle(0, 0, width, height);
        for (int i = 0; i < count; i++)
        {
            var b = batches[i];
            switch (b.Kind)
            {
                case BatchKind.Clear:
                {
                    var v = b.Clear.Viewport;
                    _steps.Add(new Step(BatchKind.Clear, new XnaRectangle(v.X, v.Y, v.Width, v.Height), b.Clear.ClearDepthOnly, ToPacked(b.Clear.ClearColor)));
                    break;
                }
                case BatchKind.Mesh:
                {
                    var v = b.Mesh!.Viewport;
                    var r = new XnaRectangle(v.X, v.Y, v.Width, v.Height);
                    _steps.Add(new Step(BatchKind.Mesh, r, false, 0));
                    dirty = dirty is { } d ? XnaRectangle.Union(d, r) : r;
                    break;
                }
                default:
                    return false;
            }
        }
        if (dirty is { } area)
        {
            var clipped = XnaRectangle.Intersect(area, window);
            dirty = clipped.Width > 0 && clipped.Height > 0 ? clipped : null;
        }
        return true;
    }

    private bool SameSteps()
    {
        if (_steps.Count != _previous.Count) return false;
        for (int i = 0; i < _steps.Count; i++)
            if (_steps[i] != _previous[i]) return false;
        return true;
    }

    private static uint ToPacked(Color c) => new XnaColor(c.R, c.G, c.B, c.A).PackedValue;

    private readonly record struct Step(BatchKind Kind, XnaRectangle Viewport, bool DepthOnly, uint Color);
}
