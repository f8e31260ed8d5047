using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Tivoka.Engine;
using Tivoka.Engine.Testing;
using Tivoka.Game.Net;
using Tivoka.Game.Scene;

namespace Tivoka.Benchmarks;

/// <summary>
/// The rating page with a list of 100 players from a scripted "get_top" (no photos), headless with
/// the draw list. <see cref="OpenToCards"/>: the page opened, the request sent and its reply turned
/// into cards, and the frame that shows them. <see cref="SteadyFrame"/>: one frame of the open page.
/// </summary>
[MemoryDiagnoser]
public class RatingFrameBenchmark
{
    private HeadlessHost _host = null!;
    private ScriptedHttpTransport _http = null!;
    private RatingScreen _screen = null!;

    [GlobalSetup]
    public void Setup()
    {
        _http = new ScriptedHttpTransport();
        _host = new HeadlessHost(1080, 1920, _http);
        Debug.Sink = null;
        ApiBase.Site = "https://game.test";
        var data = new JsonArray();
        for (var i = 1; i <= 100; i++)
            data.Add(new JsonObject { ["position"] = i.ToString(), ["nickname"] = "Игрок " + i, ["total_clicks"] = (1_000_000 - i * 997).ToString(), ["url_photo"] = "" });
        var reply = new JsonObject { ["status"] = "success", ["data"] = data, ["you"] = new JsonObject { ["position"] = "42", ["nickname"] = "Игрок 42", ["total_clicks"] = "1", ["url_photo"] = "" } };
        var body = Crypto.Pack(reply.ToJsonString());
        _http.Handler = _ => Task.FromResult(ScriptedHttpTransport.Ok(body));
        _host.Load(() => _screen = RatingScreen.Create(Ui.Create("Main", UiKit.RootCanvas("Canvas").Transform).RectTransform!));
        _host.Step();
        for (var i = 0; i < 20; i++) OpenToCards();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int OpenToCards()
    {
        var before = _screen.Content.ChildCount > 0 ? _screen.Content.GetChild(0) : null;
        _screen.Panel.SetActive(false);
        _screen.Panel.SetActive(true);
        var frames = 0;
        do
        {
            if (_host.RequestsOut) Thread.Yield();
            _host.Step();
        } while ((_screen.Content.ChildCount == 0 || _screen.Content.GetChild(0) == before || _host.RequestsOut) && ++frames < 100_000);
        return _host.Host.BuildDrawList(1080, 1920).Commands.Count;
    }

    [Benchmark(Baseline = true)]
    public int SteadyFrame()
    {
        _host.Step();
        return _host.Host.BuildDrawList(1080, 1920).Commands.Count;
    }
}
