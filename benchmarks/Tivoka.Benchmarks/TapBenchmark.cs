using BenchmarkDotNet.Attributes;
using Tivoka.Engine;
using Tivoka.Engine.Testing;
using Tivoka.Game.Clicker;
using Tivoka.Game.Shell;

namespace Tivoka.Benchmarks;

/// <summary>
/// The tap path: one <see cref="PlayerClicker.Click"/> through the tap routine (lock, animation
/// trigger, sound, multiplier of five active boosters, pending clicks, optimistic label, effect,
/// character picture), followed by the frame that releases the lock. <see cref="FrameOnly"/> is the
/// same frame without a tap, so the difference is the tap's own cost.
/// </summary>
[MemoryDiagnoser]
public class TapBenchmark
{
    private HeadlessHost _host = null!;
    private PlayerClicker _clicker = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(1080, 1920);
        _host.Load(() =>
        {
            var canvas = Ui.Create<Canvas>("Canvas", null);
            var ui = canvas.GameObject.AddComponent<UIManager>();
            ui.clickCountTexts.Add(Ui.Create<Text>("Balance", canvas.Transform));
            var boosters = new GameObject("Boosters").AddComponent<PlayerBoosters>();
            for (var i = 0; i < 5; i++)
            {
                var badge = Ui.Create("Booster" + i, canvas.Transform).AddComponent<Booster>();
                badge.boosterIndex = i;
                badge.multiply = i + 1;
                boosters.boosters.Add(badge);
            }
            var effects = Ui.Create("Effects", canvas.Transform).AddComponent<ClickParticle>();
            var template = Ui.Create("Spark", null);
            template.AddComponent<ParticleSystem>();
            template.AddComponent<AutoDisabler>().time = 0.5f;
            effects.prefab = template.AddComponent<PoolPrefab>();
            effects.startCount = 16;

            var screen = Ui.Create("Clicker", canvas.Transform);
            _clicker = screen.AddComponent<PlayerClicker>();
            _clicker.updateClicks = screen.AddComponent<UpdateClicks>();
            // Its sync loop stays off: the bench measures the tap, not the network.
            _clicker.updateClicks.Enabled = false;
            _clicker.animImage = Ui.Create("Button", screen.Transform).AddComponent<ClickAnimator>();
            _clicker.clickAudio = screen.AddComponent<AudioSource>();
            _clicker.clickAudio.Clip = ClickSounds.High;
            _clicker.clickAudio2 = screen.AddComponent<AudioSource>();
            _clicker.clickAudio2.Clip = ClickSounds.Low;
        });
        _host.Step();
        for (var i = 0; i < 5; i++) PlayerBoosters.GiveBooster(i);
        // A rate check would start its own routine on the first tap; the bench measures the plain tap.
        _clicker.isWork = true;
        for (var i = 0; i < 200; i++) Tap();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public bool Tap()
    {
        _clicker.Click();
        _host.Step(0.05f);
        return _clicker.CanClick;
    }

    [Benchmark(Baseline = true)]
    public bool FrameOnly()
    {
        _host.Step(0.05f);
        return _clicker.CanClick;
    }
}
