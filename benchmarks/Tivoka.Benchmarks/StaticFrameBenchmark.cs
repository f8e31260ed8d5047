using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tivoka.Engine;
using Tivoka.Engine.Testing;

namespace Tivoka.Benchmarks;

/// <summary>
/// One whole frame of a static UI of 300 elements, headless: the frame loop (time, input, layout
/// phase, behaviours) plus building the draw list — everything the CPU does per frame except the
/// backend's GPU submission. The screen mixes sliced panels, Russian text with rich-text colour and
/// a layout group, like a list screen of the game.
/// </summary>
[MemoryDiagnoser]
public class StaticFrameBenchmark
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(1080, 1920);
        _host.Load(() =>
        {
            var canvas = Ui.Create<Canvas>("Canvas", null);
            var scaler = canvas.GameObject.AddComponent<CanvasScaler>();
            scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
            scaler.ReferenceResolution = new Vector2(1080, 1920);
            var list = Ui.Create<VerticalLayoutGroup>("List", canvas.Transform);
            list.RectTransform.Stretch(20, 20, 20, 20);
            list.Spacing = 4;
            list.ChildControlHeight = false;
            var panel = ShapeSprites.RoundedRect(16);
            for (int row = 0; row < 50; row++)
            {
                var bar = Ui.Create<Image>("Row", list.Transform);
                bar.Sprite = panel;
                bar.Type = ImageType.Sliced;
                bar.RectTransform.SizeDelta = new Vector2(0, 34);
                var icon = Ui.Create<Image>("Icon", bar.Transform);
                icon.Sprite = ShapeSprites.Circle(32);
                icon.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(28, 28));
                var name = Ui.Create<Text>("Name", bar.Transform);
                name.Value = $"{row + 1}. Игрок <color=#FFD54A>№{row}</color>";
                name.FontSize = 24;
                name.RectTransform.Stretch(60, 0, 300, 0);
                var score = Ui.Create<Text>("Score", bar.Transform);
                score.Value = $"{1_000_000 - row * 1234} кликов";
                score.FontSize = 24;
                score.Alignment = TextAlignmentOptions.Right;
                score.RectTransform.Stretch(700, 0, 20, 0);
                var badge = Ui.Create<Image>("Badge", bar.Transform);
                badge.Sprite = panel;
                badge.Type = ImageType.Sliced;
                badge.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-300, 0), new Vector2(60, 24));
                var mark = Ui.Create<Text>("Mark", badge.Transform);
                mark.Value = "x2";
                mark.FontSize = 18;
                mark.RectTransform.Stretch();
            }
        });
        for (int i = 0; i < 3; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>300 elements: 50 rows × (panel, icon, two texts, badge, badge text).</summary>
    [Benchmark]
    public int Frame()
    {
        _host.Step();
        return _host.Host.BuildDrawList(1080, 1920).Commands.Count;
    }
}
