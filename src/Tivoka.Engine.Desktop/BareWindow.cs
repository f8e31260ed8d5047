/*
 * Paces itself with MonoGame's fixed time step, and Update ends the run once an optional frame
 * limit is reached.
 */
using Microsoft.Xna.Framework;

namespace Tivoka.Engine.Desktop;

/// <summary>An empty MonoGame window that only clears at a fixed rate: the baseline for CPU comparisons.</summary>
internal sealed class BareWindow : Game
{
    private readonly int? _frames;
    private int _steps;

    public BareWindow(int fps, DesktopRunOptions options)
    {
        _frames = options.Frames;
        // The manager registers itself with the game, so no reference is needed.
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            SynchronizeWithVerticalRetrace = false,
        };
        IsFixedTimeStep = true;
        // Max keeps a zero or negative rate from breaking the division; 50 fps gives 200,000
        // ticks, or 20 ms.
        TargetElapsedTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / Math.Max(1, fps));
        Window.Title = options.Title;
    }

    protected override void Update(GameTime gameTime)
    {
        // Steps are counted only when a limit is set.
        if (_frames is { } n && ++_steps >= n) Exit();
    }

    protected override void Draw(GameTime gameTime) => GraphicsDevice.Clear(Microsoft.Xna.Framework.Color.Black);
}
