using BenchmarkDotNet.Attributes;
using Tivoka.Engine;
using Tivoka.Engine.Testing;
using Tivoka.Game.Scene;

namespace Tivoka.Benchmarks;

/// <summary>
/// One frame of the game's clicker window as a logged-in player sees it, headless: the whole scene
/// (every window and page built, the clicker, its strip of boosters, the bottom menu showing), the
/// frame loop and the draw list. <see cref="Idle"/> is a frame with nothing happening; <see cref="TapFrame"/>
/// is a frame in which the coin is tapped, with its squash and spark burst running.
/// </summary>
[MemoryDiagnoser]
public class ClickerFrameBenchmark
{
    private HeadlessHost _host = null!;
    private GameSceneParts _scene = null!;
    private Button _coin = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(1080, 1920);
        // No service here: the heartbeat and click sync answers would only print refusals.
        Debug.Sink = null;
        _host.Load(() => _scene = GameScene.Create());
        PlayerPrefs.SetInt("FirstTime", 1);
        _host.Step();
        foreach (var name in new[] { "EntryMenu", "Enter0", "WhiteImage" })
            GameObject.FindIncludingInactive(name)?.SetActive(false);
        _scene.Main.GameObject.SetActive(true);
        _coin = GameObject.FindIncludingInactive("BigCoin")!.GetComponent<Button>()!;
        for (var i = 0; i < 120; i++) TapFrame();
        for (var i = 0; i < 60; i++) Idle();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public int Idle()
    {
        _host.Step();
        return _host.Host.BuildDrawList(1080, 1920).Commands.Count;
    }

    [Benchmark]
    public int TapFrame()
    {
        _coin.OnClick.Invoke();
        _host.Step(0.05f);
        return _host.Host.BuildDrawList(1080, 1920).Commands.Count;
    }
}
