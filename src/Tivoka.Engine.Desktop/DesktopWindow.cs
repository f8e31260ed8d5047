using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;
using Tivoka.Engine.Platform;

namespace Tivoka.Engine.Desktop;

/// <summary>
/// The MonoGame window that runs one <see cref="GameHost"/>: every Update steps the host with the
/// real elapsed time, every drawn frame renders its draw list. Frames the host does not want drawn
/// (<see cref="Application.DrawInterval"/>) skip Draw and Present altogether, which is what saves power.
/// </summary>
internal sealed class DesktopWindow : Game
{
    private const int DefaultFrameRate = 60;
    /// <summary>The smallest portrait client size; landscape swaps it.</summary>
    public const int MinWidth = 360, MinHeight = 640;
    // While minimised the loop only listens for window events and posted work, a few times a second.
    private const int MinimizedPollRate = 10;

    private readonly GameHost _host;
    private readonly DesktopRunOptions _options;
    private readonly DesktopScreen? _screen;
    private readonly GraphicsDeviceManager _graphics;
    private readonly DesktopInput _input = new();
    private readonly Stopwatch _clock = new();
    private readonly FramePacer _pacer = new();
    private readonly FrameStats _stats = new();
    private DrawListRenderer? _renderer;
    private int _frameRate;
    private int _steps;
    private bool _capture;
    private bool _orientationPending;
    private bool _resizing;
    private Action? _afterFirstFrame;
    private bool _presented;

    public DesktopWindow(GameHost host, DesktopRunOptions options)
    {
        _host = host;
        _options = options;
        _afterFirstFrame = options.AfterFirstFrame;
        _screen = host.Services.Screen as DesktopScreen;
        int width = Math.Max(options.Width, Math.Min(MinWidth, MinHeight)), height = Math.Max(options.Height, Math.Min(MinWidth, MinHeight));
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            // The target frame rate paces the loop; vsync would override it.
            SynchronizeWithVerticalRetrace = false,
            PreferredDepthStencilFormat = DepthFormat.Depth24,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        // Frames are paced by FramePacer, one sleep per frame.
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.Title = options.Title;
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += (_, _) => OnResized();
        Window.TextInput += (_, e) => DesktopInput.OnText(_host.Input, e.Character);
        Window.KeyDown += (_, e) => DesktopInput.OnKey(_host.Input, e.Key, true);
        Window.KeyUp += (_, e) => DesktopInput.OnKey(_host.Input, e.Key, false);
        // A restore is seen first, so the game resumes from its pause before it hears of the focus.
        Activated += (_, _) =>
        {
            TrackMinimized();
            if (!_host.IsMinimized) _host.SetFocus(true);
        };
        Deactivated += (_, _) => _host.SetFocus(false);
        _host.WindowRaiseRequested += RaiseWindow;
        if (_screen is not null)
        {
            _screen.Width = width;
            _screen.Height = height;
            _screen.OrientationChanged += () => _orientationPending = true;
            // The game may have asked for an orientation before the window existed.
            _orientationPending = true;
        }
        ApplyFrameRate();
    }

    /// <summary>The process exit code: 0, or 1 when a screenshot could not be saved.</summary>
    public int ExitCode { get; private set; }

    protected override void Initialize()
    {
        base.Initialize();
        ApplyMinimumSize();
    }

    protected override void LoadContent()
    {
        var fonts = (_host.Services.Fonts as DesktopFontMetrics)?.Library ?? new FontLibrary();
        _renderer = new DrawListRenderer(GraphicsDevice, fonts);
        // The window was made at the default size and then set to ours; the GL drawable follows only
        // after a swap, so without this empty one the first real frame loses the rows beyond the default.
        GraphicsDevice.Clear(Microsoft.Xna.Framework.Color.Black);
        GraphicsDevice.Present();
        _clock.Start();
    }

    protected override void UnloadContent()
    {
        _renderer?.Dispose();
        _renderer = null;
    }

    protected override void Update(GameTime gameTime)
    {
        if (TrackMinimized())
        {
            // A minimised game is paused: no frame runs, so its timers and waits stand still.
            _pacer.Wait(MinimizedPollRate);
            _host.RunPostedWork();
            if (_host.QuitRequested) Exit();
            else SuppressDraw();
            _clock.Restart();
            return;
        }
        ApplyFrameRate();
        _pacer.Wait(_frameRate);
        if (_orientationPending) ApplyOrientation();
        var bounds = Window.ClientBounds;
        _input.Poll(_host.Input, bounds.Height, IsActive);
        if (_afterFirstFrame is not null && _presented)
        {
            var load = _afterFirstFrame;
            _afterFirstFrame = null;
            load();
            // The frame after the load is stepped with the time of a frame, not the load's.
            _clock.Restart();
        }

        // The fixed-step game time would report the target interval; the host wants what really passed.
        float dt = (float)_clock.Elapsed.TotalSeconds;
        _clock.Restart();
        long stepStart = _stats.Mark();
        _host.Step(dt);
        _stats.Step(stepStart);
        _steps++;
        if (_host.QuitRequested)
        {
            Exit();
            return;
        }
        if (_options.Frames is { } frames && _steps >= frames)
        {
            if (_options.ScreenshotPath is null)
            {
                Exit();
                return;
            }
            _capture = true;
        }
        // The first frame is always drawn: what is to stay on screen while the scene loads.
        if (!_host.ShouldDraw && !_capture && _presented)
        {
            SuppressDraw();
            _host.EndFrame();
        }
    }

    protected override void Draw(GameTime gameTime)
    {
        if (_renderer is null) return;
        var pp = GraphicsDevice.PresentationParameters;
        long buildStart = _stats.Mark();
        var list = _host.BuildDrawList(pp.BackBufferWidth, pp.BackBufferHeight);
        _stats.Build(buildStart, list.Commands.Count);
        long renderStart = _stats.Mark();
        // A screenshot reads back the whole frame, so it is always drawn in full.
        _renderer.Render(list, allowPartial: !_capture);
        _stats.Render(renderStart);
        if (_capture)
        {
            SaveScreenshot(_options.ScreenshotPath!);
            Exit();
        }
    }

    protected override void EndDraw()
    {
        long presentStart = _stats.Mark();
        base.EndDraw();
        _stats.Present(presentStart);
        _presented = true;
        _options.Presented?.Invoke();
        _host.EndFrame();
    }

    private void RaiseWindow() => SdlWindow.Raise(Window.Handle);

    protected override void Dispose(bool disposing)
    {
        _host.WindowRaiseRequested -= RaiseWindow;
        base.Dispose(disposing);
    }

    /// <summary>Reports a change of the minimised state to the host; true while minimised.</summary>
    private bool TrackMinimized()
    {
        bool minimized = SdlWindow.IsMinimized(Window.Handle);
        if (minimized != _host.IsMinimized) _host.SetMinimized(minimized);
        return minimized;
    }

    private void ApplyMinimumSize()
    {
        bool landscape = _screen?.Orientation == ScreenOrientation.Landscape;
        SdlWindow.SetMinimumSize(Window.Handle, landscape ? MinHeight : MinWidth, landscape ? MinWidth : MinHeight);
    }

    private void ApplyFrameRate()
    {
        int fps = Application.TargetFrameRate > 0 ? Application.TargetFrameRate : DefaultFrameRate;
        _frameRate = fps;
    }

    private void ApplyOrientation()
    {
        _orientationPending = false;
        if (_screen is null) return;
        ApplyMinimumSize();
        int w = _graphics.PreferredBackBufferWidth, h = _graphics.PreferredBackBufferHeight;
        bool swap = _screen.Orientation switch
        {
            ScreenOrientation.Landscape => h > w,
            ScreenOrientation.Portrait => w > h,
            _ => false,
        };
        if (swap) Resize(h, w);
    }

    private void OnResized()
    {
        if (_resizing) return;
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return;
        Resize(b.Width, b.Height);
    }

    private void Resize(int width, int height)
    {
        _resizing = true;
        try
        {
            if (_graphics.PreferredBackBufferWidth != width || _graphics.PreferredBackBufferHeight != height)
            {
                _graphics.PreferredBackBufferWidth = width;
                _graphics.PreferredBackBufferHeight = height;
                _graphics.ApplyChanges();
            }
            if (_screen is not null)
            {
                _screen.Width = width;
                _screen.Height = height;
            }
        }
        finally { _resizing = false; }
    }

    private void SaveScreenshot(string path)
    {
        try
        {
            var pp = GraphicsDevice.PresentationParameters;
            int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
            var pixels = new Microsoft.Xna.Framework.Color[w * h];
            GraphicsDevice.GetBackBufferData(pixels);
            var rgba = new byte[w * h * 4];
            for (int i = 0; i < pixels.Length; i++)
            {
                var c = pixels[i];
                rgba[i * 4] = c.R; rgba[i * 4 + 1] = c.G; rgba[i * 4 + 2] = c.B; rgba[i * 4 + 3] = 255;
            }
            var png = SkiaImageCodec.EncodeRgba(rgba, w, h, SKEncodedImageFormat.Png, 100, SKAlphaType.Opaque);
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir is not null) Directory.CreateDirectory(dir);
            File.WriteAllBytes(path, png);
        }
        catch (Exception e)
        {
            ExitCode = 1;
            Debug.LogError($"Could not save the screenshot to {path}: {e.Message}");
        }
    }
}
