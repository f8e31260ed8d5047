using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tivoka.Engine;
using Tivoka.Engine.Testing;

namespace Tivoka.Benchmarks;

/// <summary>
/// Building the draw list of a static screen of 300 images (half nine-sliced sprites, half plain):
/// a steady frame only copies cached vertices and should stay well under 0.3 ms without allocating.
/// </summary>
[MemoryDiagnoser]
public class UiDrawListBenchmark
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(1080, 1920);
        _host.Load(() =>
        {
            var canvas = Ui.Create<Canvas>("Canvas", null);
            var sprite = ShapeSprites.RoundedRect(12);
            for (int row = 0; row < 30; row++)
            {
                var panel = Ui.Create("Row", canvas.Transform).RectTransform!;
                panel.Place(Vector2.Zero, new Vector2(20, 20 + row * 60), new Vector2(1000, 50));
                for (int col = 0; col < 10; col++)
                {
                    var image = Ui.Create<Image>("Cell", panel);
                    image.Sprite = col % 2 == 0 ? sprite : null;
                    image.Type = ImageType.Sliced;
                    image.RectTransform.Place(Vector2.Zero, new Vector2(col * 90, 0), new Vector2(80, 40));
                }
            }
        });
        _host.Step();
        _host.Host.BuildDrawList(1080, 1920);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int StaticScreen() => _host.Host.BuildDrawList(1080, 1920).VertexCount;
}
