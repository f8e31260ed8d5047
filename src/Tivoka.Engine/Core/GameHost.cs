using System.Collections.Concurrent;
using Tivoka.Engine.Platform;
using Tivoka.Engine.Rendering;

namespace Tivoka.Engine;

/// <summary>
/// Owns the frame loop of one game: the scene, time, input, the platform services and the render
/// passes. <see cref="Step"/> runs one frame; the desktop window calls it with real elapsed time,
/// tests with a manual clock so hours of game time pass in milliseconds. Only one host runs per
/// process at a time (<see cref="Current"/>), as game code reaches the engine through statics.
/// </summary>
public sealed class GameHost : IDisposable
{
    private readonly ConcurrentQueue<Action> _mainThreadQueue = new();
    private readonly List<IRenderPass> _passes = new();
    private readonly List<Bootstrap> _bootstraps = new();
    private double _fixedAccumulator;
    private bool _quitting;
    private bool _disposed;

    public GameHost(PlatformServices services, IClock? clock = null)
    {
        if (Current is not null && !Current._disposed)
            throw new InvalidOperationException("Another GameHost is running in this process; dispose it first.");
        Services = services;
        Clock = clock ?? new SystemClock();
        Current = this;
        Time.Reset(Clock);
        Application.Reset();
        Application.IsPlaying = true;
        Application.QuitRequested += () => QuitRequested = true;
        Canvas.ResetRegistry();
        Scene = new Scene(this);
        Scene.Active = Scene;
        MainThread = Environment.CurrentManagedThreadId;
        EngineSystems.Install(this);
    }

    /// <summary>The running host, or null.</summary>
    public static GameHost? Current { get; private set; }

    public PlatformServices Services { get; }
    public IClock Clock { get; }
    public Scene Scene { get; }
    public InputState Input { get; } = new();
    public DrawList DrawList { get; } = new();
    public int MainThread { get; }

    /// <summary>Set when game code called <see cref="Application.Quit"/>; the window then closes.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>How often the game asked for its window to come to the front (<see cref="Application.RaiseWindow"/>).</summary>
    public int WindowRaises { get; private set; }

    /// <summary>The backend's hook that brings its window to the front; raised on the main thread.</summary>
    public event Action? WindowRaiseRequested;

    /// <summary>Brings the window to the front (see <see cref="Application.RaiseWindow"/>).</summary>
    public void RaiseWindow()
    {
        WindowRaises++;
        WindowRaiseRequested?.Invoke();
    }

    /// <summary>Runs after input is sampled and before Update: the event system dispatches pointers here.</summary>
    public event Action? InputPhase;

    /// <summary>Runs after Update and before the coroutine step (tweens and timers).</summary>
    public event Action? LateInputPhase;

    /// <summary>Runs after the destroy queue, before drawing: layout rebuild and graphic rebuild.</summary>
    public event Action? LayoutPhase;

    /// <summary>True when the frame just stepped is one the backend should draw (every <see cref="Application.DrawInterval"/>th).</summary>
    public bool ShouldDraw => Time.FrameCount % Application.DrawInterval == 0;

    public void AddRenderPass(IRenderPass pass)
    {
        _passes.Add(pass);
        _passes.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    public void RemoveRenderPass(IRenderPass pass) => _passes.Remove(pass);

    /// <summary>Start-up steps of services no scene holds, run once by <see cref="LoadScene"/> in the order added.</summary>
    public void AddBootstrap(Bootstrap bootstrap) => _bootstraps.Add(bootstrap);

    /// <summary>
    /// Builds the scene with lifecycle calls held back, then: the before-load bootstraps (their
    /// objects wake at once), Awake and OnEnable of every active scene object in hierarchy order,
    /// the after-load bootstraps, and OnApplicationPause(false). Starts run in the first frame.
    /// </summary>
    public void LoadScene(Action build)
    {
        Scene.BeginLoad();
        try { build(); }
        finally { Scene.EndLoadWithoutAwake(); }
        foreach (var b in _bootstraps.Where(static b => b.When == BootstrapTime.BeforeSceneLoad)) RunBootstrap(b);
        Scene.AwakenAll();
        foreach (var b in _bootstraps.Where(static b => b.When == BootstrapTime.AfterSceneLoad)) RunBootstrap(b);
        Scene.BroadcastPauseNow(false);
    }

    private static void RunBootstrap(Bootstrap b)
    {
        try { b.Run(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>Queues work for the main thread; it runs at the start of the next frame.</summary>
    public void Post(Action action) => _mainThreadQueue.Enqueue(action);

    private int _exchangesOut;

    /// <summary>Web exchanges this host sent whose completion is not queued for a frame yet.</summary>
    internal int ExchangesOut => Volatile.Read(ref _exchangesOut);

    internal void ExchangeStarted() => Interlocked.Increment(ref _exchangesOut);

    internal void ExchangeQueued() => Interlocked.Decrement(ref _exchangesOut);

    /// <summary>Runs one frame of game code with the given unscaled elapsed seconds. Drawing is separate: <see cref="BuildDrawList"/>.</summary>
    public void Step(float unscaledDelta)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(GameHost));
        if (unscaledDelta < 0 || float.IsNaN(unscaledDelta)) unscaledDelta = 0;

        // Time advances first and stays constant for the frame.
        Time.FrameCount++;
        float capped = MathF.Min(unscaledDelta, Time.MaximumDeltaTime);
        Time.UnscaledDeltaTime = capped;
        Time.UnscaledTime += capped;
        Time.ScaledDelta = capped * Time.TimeScale;
        Time.TimeSinceStart += Time.ScaledDelta;

        RunPostedWork();
        Input.BeginFrame();

        // Fixed steps, at most enough to cover the capped delta.
        if (Time.TimeScale > 0)
        {
            _fixedAccumulator += Time.ScaledDelta;
            Time.InFixedStep = true;
            try
            {
                // A millionth of slack keeps float frame lengths such as 0.1 from losing a step to rounding.
                while (_fixedAccumulator >= Time.FixedDeltaTime - 1e-6)
                {
                    _fixedAccumulator -= Time.FixedDeltaTime;
                    Time.FixedTime += Time.FixedDeltaTime;
                    Scene.RunFixedUpdate();
                    Scene.Coroutines.StepFixed();
                }
            }
            finally { Time.InFixedStep = false; }
        }

        Scene.RunStarts();
        InputPhase?.Invoke();
        Scene.RunUpdate();
        LateInputPhase?.Invoke();
        Scene.Coroutines.Step();
        Scene.RunLateUpdate();
        Scene.ProcessDestroyQueue();
        LayoutPhase?.Invoke();
    }

    /// <summary>Collects the frame's draw commands from the render passes into <see cref="DrawList"/>.</summary>
    public DrawList BuildDrawList(int width, int height)
    {
        DrawList.Begin(width, height);
        foreach (var pass in _passes)
        {
            if (pass.Order >= IRenderPass.OverlayOrder && DrawList.OverlayStart < 0) DrawList.OverlayStart = DrawList.Commands.Count;
            pass.Collect(DrawList);
        }
        if (DrawList.OverlayStart < 0) DrawList.OverlayStart = DrawList.Commands.Count;
        return DrawList;
    }

    /// <summary>Runs "end of frame" continuations; the backend calls it after presenting.</summary>
    public void EndFrame() => Scene.Coroutines.StepEndOfFrame();

    public void SetFocus(bool focused)
    {
        if (Application.IsFocused == focused) return;
        Application.IsFocused = focused;
        Scene.BroadcastFocus(focused);
    }

    public void SetPaused(bool paused) => Scene.BroadcastPauseNow(paused);

    /// <summary>The window is minimised: the game is paused, as a phone pauses an app sent to the background.</summary>
    public bool IsMinimized { get; private set; }

    /// <summary>
    /// Minimising sends OnApplicationFocus(false), then OnApplicationPause(true); restoring sends
    /// OnApplicationPause(false), then OnApplicationFocus(true). The backend steps no frames while
    /// minimised (timers and waits stand still, as on a phone) and only runs posted work
    /// (<see cref="RunPostedWork"/>), so a quit request still arrives. Repeated reports change nothing.
    /// </summary>
    public void SetMinimized(bool minimized)
    {
        if (IsMinimized == minimized) return;
        IsMinimized = minimized;
        if (minimized)
        {
            SetFocus(false);
            SetPaused(true);
        }
        else
        {
            SetPaused(false);
            SetFocus(true);
        }
    }

    /// <summary>Runs the work posted from other threads without stepping a frame (a minimised game).</summary>
    public void RunPostedWork()
    {
        if (_disposed) return;
        while (_mainThreadQueue.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>
    /// Before <see cref="Quit"/>: lets web requests already sent finish, for at most
    /// <paramref name="maxSeconds"/> of real time, stepping frames (not drawn) so their routines see the
    /// replies. <see cref="Application.IsQuitting"/> is set throughout, so game code starts no new work.
    /// </summary>
    public void Settle(double maxSeconds)
    {
        if (_quitting || _disposed) return;
        Application.IsQuitting = true;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        var last = 0.0;
        while (ExchangesOut > 0 && wall.Elapsed.TotalSeconds < maxSeconds)
        {
            Thread.Sleep(2);
            var now = wall.Elapsed.TotalSeconds;
            Step((float)(now - last));
            last = now;
        }
        // One more frame, so a reply that came in the last wait reaches its routine.
        Step((float)(wall.Elapsed.TotalSeconds - last));
    }

    /// <summary>Quit: OnApplicationQuit, then OnDisable and OnDestroy everywhere, then the stores are saved.</summary>
    public void Quit()
    {
        if (_quitting) return;
        _quitting = true;
        Application.IsQuitting = true;
        Scene.BroadcastQuit();
        Scene.DestroyAll();
        try
        {
            Services.Preferences.Save();
            Services.Credentials.Save();
        }
        catch (Exception e) { Debug.LogException(e); }
    }

    public void Dispose()
    {
        if (_disposed) return;
        if (!_quitting) Quit();
        _disposed = true;
        Application.IsPlaying = false;
        if (ReferenceEquals(Current, this)) Current = null;
        if (ReferenceEquals(Scene.Active, Scene)) Scene.Active = null;
    }
}
