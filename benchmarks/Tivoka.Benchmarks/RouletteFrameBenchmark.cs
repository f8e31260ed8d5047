using BenchmarkDotNet.Attributes;
using Tivoka.Engine;
using Tivoka.Engine.Platform;
using Tivoka.Engine.Testing;
using Tivoka.Game.Net;
using Tivoka.Game.Scene;

namespace Tivoka.Benchmarks;

/// <summary>
/// The roulette page on its own, headless with the draw list, against a scripted service whose spin
/// never answers. <see cref="OpenFrame"/>: the page opened (its layout already in) and the first frame
/// that shows it. <see cref="IdleFrame"/>: one frame of the open wheel.
/// </summary>
[MemoryDiagnoser]
public class RouletteFrameBenchmark
{
    private HeadlessHost _host = null!;
    private RouletteParts _parts = null!;

    [GlobalSetup]
    public void Setup()
    {
        (_host, _parts) = RouletteStand.Create();
        for (var i = 0; i < 20; i++) OpenFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int OpenFrame()
    {
        _parts.Panel.SetActive(false);
        _host.Step();
        _parts.Panel.SetActive(true);
        _host.Step();
        return _host.Host.BuildDrawList(1080, 1920).Commands.Count;
    }

    [Benchmark(Baseline = true)]
    public int IdleFrame()
    {
        _host.Step();
        return _host.Host.BuildDrawList(1080, 1920).Commands.Count;
    }
}

/// <summary>
/// One frame of the roulette while the highlight steps, its spin's answer still out. Each iteration
/// starts a fresh spin first (not measured), so the request's own time-out never ends it.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(240, 1)]
public class RouletteSpinFrameBenchmark
{
    private HeadlessHost _host = null!;
    private RouletteParts _parts = null!;

    [GlobalSetup]
    public void Setup() => (_host, _parts) = RouletteStand.Create();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [IterationSetup]
    public void FreshSpin()
    {
        _parts.Panel.SetActive(false);
        _parts.Panel.SetActive(true);
        _host.Step();
        _parts.Start.OnClick.Invoke();
        for (var i = 0; i < 30; i++) _host.Step();
    }

    [Benchmark]
    public int SpinningFrame()
    {
        _host.Step();
        return _host.Host.BuildDrawList(1080, 1920).Commands.Count;
    }
}

internal static class RouletteStand
{
    private const string Layout = "{\"status\":\"success\",\"price\":1000,\"layout\":[" +
        "{\"code\":\"nothing\",\"label\":\"Пусто\"},{\"code\":\"clicks\",\"label\":\"300 кликов\"},{\"code\":\"x3\",\"label\":\"Бустер x3\"}," +
        "{\"code\":\"clicks\",\"label\":\"1000 кликов\"},{\"code\":\"lessads\",\"label\":\"Меньше рекламы на сутки\"},{\"code\":\"nothing\",\"label\":\"Пусто\"}," +
        "{\"code\":\"x4\",\"label\":\"Бустер x4\"},{\"code\":\"clicks\",\"label\":\"3000 кликов\"},{\"code\":\"x5\",\"label\":\"Бустер x5\"}," +
        "{\"code\":\"autoclicker\",\"label\":\"Автокликер на 1 час\"}]}";

    private static readonly TaskCompletionSource<HttpReply> Never = new();

    /// <summary>The page built and opened once, with its layout in.</summary>
    public static (HeadlessHost, RouletteParts) Create()
    {
        Debug.Sink = null;
        var http = new ScriptedHttpTransport();
        var host = new HeadlessHost(1080, 1920, http);
        ApiBase.Site = "https://game.test";
        PrefKeys.EnsureProtected();
        PlayerPrefs.SetString(PrefKeys.AuthToken, "token-1");
        var layout = Crypto.Pack(Layout);
        http.Handler = r => Crypto.Unpack(System.Text.Encoding.UTF8.GetString(r.Body!))!.Contains("\"roll_layout\"", StringComparison.Ordinal)
            ? Task.FromResult(ScriptedHttpTransport.Ok(layout))
            : Never.Task;
        RouletteParts parts = null!;
        host.Load(() =>
        {
            Tivoka.Game.Scene.Art.RobuxCoin.Register();
            var main = Ui.Create("Main", UiKit.RootCanvas("Canvas").Transform).RectTransform!;
            main.Stretch();
            parts = RouletteScreens.Create(main, null);
        });
        host.Step();
        parts.Panel.SetActive(true);
        var frames = 0;
        do
        {
            if (host.RequestsOut) Thread.Yield();
            host.Step();
        } while ((!parts.Spin.LayoutLoaded || host.RequestsOut) && ++frames < 100_000);
        for (var i = 0; i < 10; i++) host.Step();
        return (host, parts);
    }
}
