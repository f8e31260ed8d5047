using System.Numerics;
using System.Text.Json.Nodes;
using Tivoka.Engine;
using Tivoka.Engine.Testing;
using Tivoka.Game.Captchas;
using Tivoka.Game.Clicker;
using Tivoka.Game.Net;
using Tivoka.Game.Shell;
using Tivoka.Protocol;

namespace Tivoka.Game.Tests.Captchas;

/// <summary>
/// The service's captcha in the game: a machine-made burst makes the service hold the clicks and
/// ask; the game shows the puzzle, and solving it brings the held clicks while failing it brings
/// nothing. Taps made meanwhile wait in the game and are sent after.
/// </summary>
public sealed class CaptchaServiceTests : ServiceHostFixture
{
    private JsonObject _session = null!;
    private UpdateClicks _updateClicks = null!;
    private Text _balance = null!;
    private Captcha _captcha = null!;

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        await Other.RegisterConfirmedAsync("robot@example.com", "robot-pass-1");
        _session = await Other.LoginAsync("robot@example.com", "robot-pass-1");
        RawServiceClient.Adopt(_session);
    }

    private void Load()
    {
        H.Load(() =>
        {
            var canvas = Ui.Create<Canvas>("Canvas", null);
            var ui = canvas.GameObject.AddComponent<UIManager>();
            _balance = Ui.Create<Text>("Balance", canvas.Transform);
            ui.clickCountTexts.Add(_balance);
            _updateClicks = new GameObject("GameManager").AddComponent<UpdateClicks>();
            _captcha = CaptchaScreen.Create();
        });
        H.Step();
    }

    private async Task<(int Balance, long Held)> ServiceStateAsync()
    {
        var profile = await Other.PostAsync("auth", new JsonObject { ["token"] = (string)_session["token"]! });
        await using var db = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(DataDir, "tivoka.db"));
        await db.OpenAsync();
        await using var query = db.CreateCommand();
        query.CommandText = "SELECT held_clicks FROM accounts WHERE email = 'robot@example.com'";
        return ((int)profile["clicks"]!, (long)(await query.ExecuteScalarAsync())!);
    }

    /// <summary>A burst no hand can tap, as an auto-clicker's: the service holds it and asks for a captcha, which the game shows.</summary>
    private Gatekit.Captcha Burst()
    {
        _updateClicks.StartUpdateClicks(50_000);
        RunUntilQuiet();
        Assert.True(CaptchaChallenge.Instance!.Showing);
        H.Run(0.7f);
        return _captcha.Current ?? throw new InvalidOperationException("The captcha did not show.");
    }

    private void Answer(Gatekit.Captcha host, bool right)
    {
        var input = new InputSimulator(H);
        var puzzle = host.puzzles.Single();
        var seed = puzzle.CurrentSeed;
        switch (puzzle)
        {
            case Gatekit.CaptchaMath math:
                math.inputAnswer!.Text = (CaptchaPuzzles.Math(seed).Answer + (right ? 0 : 1000)).ToString();
                break;
            case Gatekit.CaptchaSimpleCode code:
                code.inputField!.Text = right ? CaptchaPuzzles.Code(seed) : "999999";
                break;
            case Gatekit.CaptchaRotate rotate:
                var turns = (360 - CaptchaPuzzles.RotationStart(seed)) / 30 + (right ? 0 : 1) - rotate.turns;
                for (var i = 0; i < turns; i++)
                {
                    input.Click(host.GetComponent<CaptchaControls>()!.rotateLeftButton!);
                    H.Step();
                }
                break;
            case Gatekit.CaptchaCorrectImage image:
                var chosen = CaptchaPuzzles.Image(seed).Chosen;
                input.Click(host.GetComponentsInChildren<Gatekit.CaptchaCorrectImageButton>().First(b => (b.index == chosen) == right));
                H.Step();
                return;
        }
        input.Click(host.GetComponent<CaptchaControls>()!.confirmButton!);
        H.Step();
    }

    [Fact]
    public async Task Solving_the_captcha_brings_the_held_clicks_and_the_taps_made_meanwhile_follow()
    {
        Load();
        var host = Burst();
        var (balance, held) = await ServiceStateAsync();
        Assert.Equal(0, balance);
        Assert.True(held > 0);

        // Taps while the captcha shows stay in the game: no batch goes out until it is answered.
        var before = Transport.Count("profile_get");
        _updateClicks.StartUpdateClicks(3);
        H.Run(3);
        Assert.Equal(before, Transport.Count("profile_get"));
        Assert.Equal(3, _updateClicks.PendingClicks);

        // The burst emptied the service's bucket; a moment of real time refills it for three taps.
        Thread.Sleep(400);
        Answer(host, right: true);
        // The answer's reply brings the held clicks; the waiting taps go right after it.
        H.RunUntil(() => _balance.Value == held.ToString(), maxSeconds: 20);
        Assert.Equal("Проверка пройдена, клики зачислены.", host.GetComponent<CaptchaControls>()!.note!.Value);
        H.Run(1);
        Assert.False(_captcha.IsShowing);

        H.RunUntil(() => _updateClicks.PendingClicks == 0 && !_updateClicks.InFlight);
        RunUntilQuiet();
        Assert.Equal(((int)held + 3, 0L), await ServiceStateAsync());
        Assert.Equal((held + 3).ToString(), _balance.Value);
        var output = new StringWriter();
        Assert.Equal(0, await Tivoka.Server.Admin.AdminCommands.RunAsync(["--data", DataDir, "check-ledger"], output));
    }

    [Fact]
    public async Task Failing_the_captcha_credits_nothing_and_puts_it_away_until_the_next_one()
    {
        Load();
        var host = Burst();
        var (_, held) = await ServiceStateAsync();
        for (var i = 0; i < 2; i++)
        {
            Answer(host, right: false);
            RunUntilQuiet();
            Assert.StartsWith("Неверно. Осталось попыток", host.GetComponent<CaptchaControls>()!.note!.Value);
        }
        Answer(host, right: false);
        RunUntilQuiet();
        H.Run(0.5f);
        Assert.False(_captcha.IsShowing);
        Assert.Contains(H.Toasts.Shown, t => t.Text.StartsWith("Неверно. Попытки закончились", StringComparison.Ordinal));
        Assert.Equal("0", _balance.Value);
        Assert.Equal((0, held), await ServiceStateAsync());
    }
}
