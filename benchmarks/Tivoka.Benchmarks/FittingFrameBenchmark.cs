using BenchmarkDotNet.Attributes;
using Tivoka.Engine;
using Tivoka.Engine.Testing;
using Tivoka.Game.Fit;
using Tivoka.Game.Scene;

namespace Tivoka.Benchmarks;

/// <summary>
/// An idle frame of the game's clicker window with and without the screen fitters ("~CanvasFit",
/// "~PhoneAreaLetterbox", "~BackdropCover", "~RouletteBackHitArea"), headless, with the draw list, in
/// a phone-shaped window and in a landscape one (the letterbox column on). What the fitters add is
/// their per-frame checks: the screen and canvas size, the panels' shown-descendant counts, the
/// cameras' column, the backdrop timer.
/// </summary>
[MemoryDiagnoser]
public class FittingFrameBenchmark
{
    private HeadlessHost _host = null!;

    [Params(false, true)]
    public bool Fitters { get; set; }

    [Params("1080x1920", "1280x720")]
    public string Window { get; set; } = "1080x1920";

    private int _w, _h;

    [GlobalSetup]
    public void Setup()
    {
        var parts = Window.Split('x');
        (_w, _h) = (int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
        _host = new HeadlessHost(_w, _h);
        Debug.Sink = null;
        if (Fitters)
        {
            _host.Host.AddBootstrap(new Bootstrap("~CanvasFit", BootstrapTime.BeforeSceneLoad, CanvasFit.Bootstrap));
            _host.Host.AddBootstrap(new Bootstrap("~PhoneAreaLetterbox", BootstrapTime.BeforeSceneLoad, PhoneAreaLetterbox.Bootstrap));
            _host.Host.AddBootstrap(new Bootstrap("~BackdropCover", BootstrapTime.BeforeSceneLoad, BackdropCover.Bootstrap));
            _host.Host.AddBootstrap(new Bootstrap("~RouletteBackHitArea", BootstrapTime.BeforeSceneLoad, RouletteBackHitArea.Bootstrap));
        }
        GameSceneParts scene = null!;
        _host.Load(() => scene = GameScene.Create());
        PlayerPrefs.SetInt("FirstTime", 1);
        _host.Step();
        foreach (var name in new[] { "EntryMenu", "Enter0", "WhiteImage" })
            GameObject.FindIncludingInactive(name)?.SetActive(false);
        scene.Main.GameObject.SetActive(true);
        for (var i = 0; i < 120; i++) Idle();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int Idle()
    {
        _host.Step();
        return _host.Host.BuildDrawList(_w, _h).Commands.Count;
    }
}
