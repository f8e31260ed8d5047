using BenchmarkDotNet.Attributes;
using Tivoka.Engine;
using Tivoka.Game.Kit;

namespace Tivoka.Benchmarks;

/// <summary>
/// The first use of the arena kit's sprites: every generated sprite drawn from nothing, as on the
/// first arena or shop screen of a run (<see cref="AllSprites"/>), and the three the shop board takes
/// (<see cref="ShopSprites"/>). Later calls return the kept sprite (<see cref="Cached"/>).
/// </summary>
[MemoryDiagnoser]
public class KitSpritesBenchmark
{
    [Benchmark(Baseline = true)]
    public int AllSprites()
    {
        WarUi.Reset();
        int pixels = 0;
        foreach (var make in new Func<Sprite>[]
                 {
                     WarUi.Blank, WarUi.Disc, WarUi.Ring, WarUi.Round, WarUi.RoundOutline, WarUi.SoftPanel, WarUi.Glow,
                     WarUi.Vignette, WarUi.Octagon, WarUi.Play, WarUi.Skull, WarUi.Flame, WarUi.Exit, WarUi.Target,
                     WarUi.Cursor, WarUi.Arrow, WarUi.Grenade, WarUi.Swords, WarUi.SwordsColor,
                 })
            pixels += make().Texture.Width;
        return pixels;
    }

    [Benchmark]
    public int ShopSprites()
    {
        WarUi.Reset();
        return WarUi.Round().Texture.Width + WarUi.Cursor().Texture.Width + WarUi.Arrow().Texture.Width;
    }

    [Benchmark]
    public int Cached() => WarUi.Round().Texture.Width + WarUi.Cursor().Texture.Width + WarUi.Arrow().Texture.Width;
}
