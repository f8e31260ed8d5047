using BenchmarkDotNet.Attributes;
using Tivoka.Engine.Testing;
using Tivoka.Game.Arena.Art;
using Tivoka.Game.Arena.World;

namespace Tivoka.Benchmarks;

/// <summary>
/// One steady fight frame of the arena world, headless with the draw list at 1280 × 720: two
/// fighters with their name plates, twenty bullets in the air, snapshots twenty times a second, a
/// grenade every two seconds with its blast. The goal is no bytes allocated once the pools are warm.
/// </summary>
[MemoryDiagnoser]
public class WarWorldFrameBenchmark
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(1280, 720);
        _host.Load(() =>
        {
            WarPictures.Register();
            WarFightDemo.Attach(WarWorld.Create(null, null));
        });
        // Past a whole grenade cycle, so every pool holds what the fight needs.
        for (int i = 0; i < 300; i++) FightFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int FightFrame()
    {
        _host.Step();
        return _host.Host.BuildDrawList(1280, 720).Commands.Count;
    }
}
