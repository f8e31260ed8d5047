using BenchmarkDotNet.Attributes;
using Tivoka.Engine;
using Tivoka.Engine.Testing;
using Tivoka.Game.Scene;
using Tivoka.Game.Theme;

namespace Tivoka.Benchmarks;

/// <summary>
/// A switch of the light or dark mode with the clicker window showing (the whole scene built, as in
/// <see cref="ClickerFrameBenchmark"/>): every active applier recolours its object, then one frame
/// lays out and draws the recoloured screen. <see cref="FrameOnly"/> is that frame without the switch.
/// </summary>
[MemoryDiagnoser]
public class ThemeSwitchBenchmark
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(1080, 1920);
        Debug.Sink = null;
        GameSceneParts? scene = null;
        _host.Load(() => scene = GameScene.Create());
        PlayerPrefs.SetInt("FirstTime", 1);
        _host.Step();
        foreach (var name in new[] { "EntryMenu", "Enter0", "WhiteImage" })
            GameObject.FindIncludingInactive(name)?.SetActive(false);
        scene!.Main.GameObject.SetActive(true);
        for (var i = 0; i < 60; i++) SwitchAndFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public int FrameOnly()
    {
        _host.Step();
        return _host.Host.BuildDrawList(1080, 1920).Commands.Count;
    }

    [Benchmark]
    public int SwitchAndFrame()
    {
        ThemeManager.SetModeNoPersist(ThemeManager.IsDark ? ThemeMode.Light : ThemeMode.Dark);
        _host.Step();
        return _host.Host.BuildDrawList(1080, 1920).Commands.Count;
    }
}
