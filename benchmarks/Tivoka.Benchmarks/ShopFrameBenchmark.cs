/*
 * Measures shop frames on a headless host whose HTTP replies are scripted in memory. Setup packs
 * an eight-item list, loads the window and board, and steps frames until the cards have arrived.
 * The benchmarks then share that host and window, so Setup must run first, and each returns the
 * draw list's command count.
 */
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Tivoka.Engine;
using Tivoka.Engine.Testing;
using Tivoka.Game.Net;
using Tivoka.Game.Scene;
using Tivoka.Game.Shop;

namespace Tivoka.Benchmarks;

/// <summary>
/// The shop window with the board's 8 cards from a scripted "shop_list", headless with the draw list.
/// <see cref="OpenShop"/>: the window opened and the first frame that shows it. <see cref="BuildCards"/>:
/// the list turned into cards in place of the designed ones, and the frame that shows them.
/// <see cref="SteadyFrame"/>: one frame of the open shop.
/// </summary>
[MemoryDiagnoser]
public class ShopFrameBenchmark
{
    private HeadlessHost _host = null!;
    private ScriptedHttpTransport _http = null!;
    private ShopParts _shop = null!;

    [GlobalSetup]
    public void Setup()
    {
        _http = new ScriptedHttpTransport();
        _host = new HeadlessHost(1080, 1920, _http);
        Debug.Sink = null;
        ApiBase.Site = "https://game.test";
        var items = new JsonArray();
        string[] colours = ["#4A8FD8", "#7B5BD6", "#C8557A", "#D08A2C", "#2E9E7E", "#2A5DB0", "#9A5BC8", "#D0603C"];
        // Indexes 0 to 4 are boosters with multipliers 2, 3, 4, 5, 2; index 5 is the autoclicker;
        // 6 and 7 are donate items, the ones with a URL and a price text.
        for (var i = 0; i < 8; i++)
            items.Add(new JsonObject
            {
                ["code"] = "item" + i, ["title"] = "Бустер x" + (i % 4 + 2) + " на " + (i + 1) + " ч", ["price"] = (i + 1) * 1000,
                ["kind"] = i < 5 ? "booster" : i == 5 ? "autoclicker" : "donate", ["mult"] = i < 5 ? i % 4 + 2 : 0,
                ["icon"] = i == 5 ? "cursor" : i > 5 ? "ad" : "", ["image"] = "", ["url"] = i > 5 ? "/api/donate.php" : "",
                ["price_text"] = i > 5 ? "99 ₽" : "", ["color"] = colours[i],
            });
        var body = Crypto.Pack(new JsonObject { ["status"] = "success", ["message"] = "", ["items"] = items }.ToJsonString());
        // Set before the load so the board's first request finds its answer; any other URL gets a
        // failed connection instead of staying pending.
        _http.Handler = r => Task.FromResult(r.Url.Contains("?a=shop_list", StringComparison.Ordinal)
            ? ScriptedHttpTransport.Ok(body) : ScriptedHttpTransport.ConnectionFailed());
        _host.Load(() =>
        {
            Tivoka.Game.Scene.Art.RobuxCoin.Register();
            var canvas = UiKit.RootCanvas("Canvas");
            var root = new GameObject("GameManager");
            _shop = ShopWindow.Create(canvas.Transform, root, null, null);
            ShopBoard.Bootstrap();
        });
        var frames = 0;
        // Waits for both the cards and the last request, so no reply lands inside a measurement;
        // the frame cap keeps setup from hanging.
        while ((ShopBoard.Instance!.Cards.Count < 8 || _host.RequestsOut) && ++frames < 100_000)
        {
            if (_host.RequestsOut) Thread.Yield();
            _host.Step();
        }
        // Besides warming up, this leaves the window active, which SteadyFrame relies on.
        for (var i = 0; i < 20; i++) OpenShop();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int OpenShop()
    {
        // The window is still open from the previous call, so it must be hidden first for the next
        // line to be a real opening.
        _shop.Window.GameObject.SetActive(false);
        _shop.Window.GameObject.SetActive(true);
        _host.Step();
        return _host.Host.BuildDrawList(1080, 1920).Commands.Count;
    }

    [Benchmark]
    public int BuildCards()
    {
        // Reuses the list already held in ShopBoard.Items, so packing and transport stay out of
        // the timing.
        ShopBoard.Instance!.Build(ShopBoard.Items);
        _host.Step();
        return _host.Host.BuildDrawList(1080, 1920).Commands.Count;
    }

    [Benchmark(Baseline = true)]
    public int SteadyFrame()
    {
        _host.Step();
        return _host.Host.BuildDrawList(1080, 1920).Commands.Count;
    }
}
