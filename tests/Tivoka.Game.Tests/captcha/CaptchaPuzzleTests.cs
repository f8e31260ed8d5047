/*
 * Tests how a captcha host counts failures and time, and how each puzzle kind is shown, answered
 * and solved. BareHost puts a host on an empty object and records its events; Load builds the
 * whole screen, and Show then asks it for a kind and seed and waits out the fade. The seed fixes
 * the puzzle, so a test gets the expected answer by calling CaptchaPuzzles with the same seed.
 * Tests move game time on themselves through H, so each wait is chosen to end before or after a
 * known delay.
 */
using System.Numerics;
using Tivoka.Engine;
using Tivoka.Engine.Testing;
using Tivoka.Engine.Platform;
using Tivoka.Game.Captchas;
using Tivoka.Game.Net;
using Tivoka.Game.Tests.Clicker;
using Tivoka.Protocol;

namespace Tivoka.Game.Tests.Captchas;

/// <summary>The captcha host's counters and time-out, and each puzzle kind as the screen's templates build it.</summary>
public sealed class CaptchaPuzzleTests : GameHostFixture
{
    /// <summary>
    /// Set by Load alone, so Show works only in a test that has called Load first.
    /// </summary>
    private Captcha _captcha = null!;

    private void Load()
    {
        H.Load(() => _captcha = CaptchaScreen.Create());
        H.Step();
    }

    /// <summary>A bare host with one puzzle that is solved or not, for the counters.</summary>
    private (Gatekit.Captcha Host, List<string> Raised) BareHost(int maxFails = 3, int maxResets = 2, float timeout = 30)
    {
        // Assigned inside the callback given to H.Load, so it starts as null. No puzzle is added
        // to the object, which leaves Confirm with nothing unsolved and lets it succeed.
        Gatekit.Captcha host = null!;
        H.Load(() =>
        {
            host = new GameObject("Host").AddComponent<Gatekit.Captcha>();
            host.eventsSettings = new Gatekit.EventsSettings { maxFails = maxFails, maxCaptchaResets = maxResets, timeoutSeconds = timeout };
        });
        H.Step();
        // All four listeners write to one list, so a test can check the order of events across
        // kinds as well as their number.
        var raised = new List<string>();
        host.captchaEvents.onCaptchaSuccessEvent.AddListener(() => raised.Add("success"));
        host.captchaEvents.onTooManyFailsEvent.AddListener(() => raised.Add("fails"));
        host.captchaEvents.onTooManyResetsEvent.AddListener(() => raised.Add("resets"));
        host.captchaEvents.onTimeoutEvent.AddListener(() => raised.Add("timeout"));
        return (host, raised);
    }

    /// <summary>
    /// Asks for a captcha and checks both sides of the fade: after 0.3 s nothing is current, after
    /// 0.6 s the current host is the same copy that the callback received. Enable must accept the
    /// request, so a captcha still showing makes this fail.
    /// </summary>
    private Gatekit.Captcha Show(CaptchaKind kind, int seed)
    {
        Gatekit.Captcha? prepared = null;
        Assert.True(_captcha.Enable(kind, seed, h => prepared = h));
        // The backdrop fades in first; the copy wakes when it is dark.
        H.Run(0.3f);
        Assert.Null(_captcha.Current);
        H.Run(0.3f);
        Assert.Same(prepared, _captcha.Current);
        return prepared!;
    }

    /// <summary>
    /// A round is maxFails + 1 failures, and the failure that ends it raises "fails". With limits 3
    /// and 2, failure 4 ends round one and failure 8 ends round two, which also uses up the resets
    /// and adds "resets". From then on a single failure is enough: the ninth raises "resets" again.
    /// </summary>
    [Theory]
    // failures, limits, what the failures raised in order
    [InlineData(3, 3, 2, "")]
    [InlineData(4, 3, 2, "fails")]
    [InlineData(8, 3, 2, "fails fails resets")]
    [InlineData(9, 3, 2, "fails fails resets resets")]
    // No resets allowed: every failure says so.
    [InlineData(2, 3, 0, "resets resets")]
    public void FailuresCountInRoundsAndRoundsCountAsResets(int failures, int maxFails, int maxResets, string expected)
    {
        var (host, raised) = BareHost(maxFails, maxResets);
        for (var i = 0; i < failures; i++) host.Fail();
        Assert.Equal(expected, string.Join(' ', raised));
        // The counter goes back to 0 at the end of a round and keeps counting once the resets are
        // used up: 9 failures with a limit of 3 leave 9 % 4 = 1.
        Assert.Equal(failures % (maxFails + 1), host.currentFails);
    }

    /// <summary>
    /// With the default 30 s limit, 65 s hold two time-outs, at about 30 and 60. The 120 s run
    /// after the success would hold several more if the timer still ran.
    /// </summary>
    [Fact]
    public void TheTimeOutRepeatsUntilTheCaptchaIsSolvedAndNeverAfter()
    {
        var (host, raised) = BareHost();
        H.Run(65);
        Assert.Equal("timeout timeout", string.Join(' ', raised));

        // No puzzle left unsolved: a confirmation succeeds, and the time-out stops for good.
        host.Confirm();
        H.Run(120);
        Assert.Equal("timeout timeout success", string.Join(' ', raised));
        Assert.True(host.Success);
        // Solved stays solved: a second confirmation raises nothing.
        host.Confirm();
        Assert.Equal(3, raised.Count);
    }

    /// <summary>
    /// Both showings use seed 11, so the question is the same and only a fresh copy explains why
    /// the failure counted on the first is gone from the second.
    /// </summary>
    [Fact]
    public void OneCaptchaAtATimeEachAFreshCopyThatALateTimerNeverRemoves()
    {
        Load();
        var first = Show(CaptchaKind.Math, 11);
        Assert.False(_captcha.Enable(CaptchaKind.Code, 12));
        first.Fail();

        _captcha.Disable(1);
        H.Run(1.1f);
        Assert.False(_captcha.IsShowing);
        // The local still holds its reference, so only the engine's own == can report the removed
        // host as null; Assert.Null would look at the reference and fail.
        Assert.True(first == null);

        // A removal asked for before the next showing does not take that one away.
        _captcha.Disable(0.8f);
        // Showing takes 0.6 s and the run after it 1 s, so the 0.8 s removal falls due while the
        // second captcha is up. If the timer were not dropped, it would take that captcha away.
        var second = Show(CaptchaKind.Math, 11);
        H.Run(1);
        Assert.True(_captcha.IsShowing);
        Assert.Equal(0, second.currentFails);
        Assert.Equal(CaptchaPuzzles.Math(11).Text, second.GetComponent<Gatekit.CaptchaMath>()!.questionLabel!.Value);
    }

    /// <summary>
    /// Spaces around the number are accepted, but blank text or letters leave the puzzle
    /// unprepared, and confirming then costs one failure. The word "right" is replaced by the
    /// seed's real answer.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("  ", false)]
    [InlineData("abc", false)]
    [InlineData("right", true)]
    [InlineData(" right ", true)]
    public void AMathAnswerSolvesOnlyAsItsNumber(string typed, bool solves)
    {
        Load();
        // Picks a seed with a negative answer, so the typed text includes a minus sign and the
        // question must be a subtraction.
        var seed = Enumerable.Range(1, 500).First(s => CaptchaPuzzles.Math(s).Answer < 0);
        var host = Show(CaptchaKind.Math, seed);
        var math = host.GetComponent<Gatekit.CaptchaMath>()!;
        Assert.Contains(" - ", math.questionLabel!.Value);
        math.inputAnswer!.Text = typed.Replace("right", CaptchaPuzzles.Math(seed).Answer.ToString());
        Assert.Equal(solves, math.isPrepared);
        host.Confirm();
        Assert.Equal(solves, host.Success);
        Assert.Equal(solves ? 0 : 1, host.currentFails);
    }

    [Fact]
    public void ACodeIsShownInItalicsAndMatchedExactly()
    {
        Load();
        var host = Show(CaptchaKind.Code, 99);
        var code = host.GetComponent<Gatekit.CaptchaSimpleCode>()!;
        var expected = CaptchaPuzzles.Code(99);
        Assert.Equal("Введите код: <i>" + expected + "</i>", code.codeText!.Value);
        // Unlike the math answer, the code is not trimmed: one trailing space is enough to make it
        // wrong.
        code.inputField!.Text = expected + " ";
        Assert.False(code.isPrepared);
        code.inputField.Text = expected;
        Assert.True(code.isPrepared);
        Assert.Equal(expected, code.Answer);
    }

    /// <summary>
    /// Left turns add 30 degrees each, so (360 - start) / 30 clicks bring the picture upright; a
    /// start of 270 would need 3. The turns are then checked by the same CaptchaPuzzles.Check that
    /// takes a kind, a seed and an answer.
    /// </summary>
    [Fact]
    public void TurningBringsThePictureUprightAndTheTurnsAreTheAnswer()
    {
        Load();
        var host = Show(CaptchaKind.Rotate, 5);
        var rotate = host.GetComponent<Gatekit.CaptchaRotate>()!;
        var start = CaptchaPuzzles.RotationStart(5);
        Assert.Equal(start, rotate.rotationSettings.currentRotation);
        Assert.False(rotate.isPrepared);
        var input = new InputSimulator(H);
        var left = UiKit(host, "Left");
        for (var i = 0; i < (360 - start) / 30; i++)
        {
            input.Click(left);
            H.Step();
        }
        // The turn is animated, so the picture needs time to come to rest before its angle is
        // read.
        H.Run(1);
        Assert.True(rotate.isPrepared);
        Assert.True(CaptchaPuzzles.Check(CaptchaKind.Rotate, 5, rotate.Answer));
        // The picture has come round to upright by the short way.
        var angle = 2 * MathF.Atan2(rotate.picture!.LocalRotation.Z, rotate.picture.LocalRotation.W) * 180 / MathF.PI;
        // The half-angle formula can give a negative angle or a full 360, so it is folded into 0
        // to 360. An angle of -0.5 becomes 359.5, which is why both ends of the range count as
        // upright.
        var upright = (angle % 360 + 360) % 360;
        Assert.True(upright < 1 || upright > 359, $"turned to {upright}");
        input.Click(UiKit(host, "Right"));
        H.Step();
        Assert.False(rotate.isPrepared);
    }

    /// <summary>
    /// Finds a button by its object's name, inactive ones included. Single throws if the name is
    /// missing or occurs twice, so a renamed button in the template fails here.
    /// </summary>
    private static GameObject UiKit(Component root, string name) =>
        root.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.GameObject.Name == name).GameObject;

    /// <summary>
    /// Reaching the right end solves the captcha with no press of a confirm button.
    /// </summary>
    [Fact]
    public void TheSliderSolvesAtTheRightEndAndANarrowTrackNeverDividesByZero()
    {
        Load();
        var host = Show(CaptchaKind.Slider, 1);
        var slider = host.GetComponentInChildren<Gatekit.CaptchaSlider>()!;
        H.Step();
        Assert.Equal(0, slider.m_Progress);
        var input = new InputSimulator(H);
        // 2000 is meant to overshoot the track, so the handle must stop at the end and the
        // progress at 100.
        input.Drag((RectTransform)slider.Transform, new Vector2(2000, 0), steps: 20);
        H.Run(0.2f);
        Assert.Equal(100, slider.m_Progress);
        Assert.True(host.Success);
        Assert.Equal(new Color(0, 1, 0, 1), slider.GetComponent<Image>()!.Color);

        // A track no wider than the handle: the handle stays, the progress is 0, not NaN.
        _captcha.Disable(0);
        H.Run(0.1f);
        var narrow = Show(CaptchaKind.Slider, 1).GetComponentInChildren<Gatekit.CaptchaSlider>()!;
        // The width is taken away in both the rectangle and the layout element, so that the layout
        // pass does not stretch the track again. With no room to travel, progress worked out as
        // position over travel would divide by zero.
        narrow.sliderBar!.SizeDelta = new Vector2(0, narrow.sliderBar.SizeDelta.Y);
        var element = narrow.sliderBar.GameObject.GetComponent<LayoutElement>()!;
        element.PreferredWidth = 100;
        element.FlexibleWidth = 0;
        H.Run(0.2f);
        input.Drag((RectTransform)narrow.Transform, new Vector2(500, 0));
        H.Run(0.2f);
        Assert.Equal(0, narrow.m_Progress);
        Assert.Equal(0, ((RectTransform)narrow.Transform).AnchoredPosition.X);
        Assert.True(Logged("slider track is no wider than its handle"));
    }

    /// <summary>
    /// A click on a picture is itself the answer: a wrong one counts a failure and a right one
    /// solves, without a confirm button.
    /// </summary>
    [Fact]
    public void PicturesAreDistinctTheRightOneSolvesAndButtonsBeyondThePicturesHide()
    {
        Load();
        var host = Show(CaptchaKind.Image, 3);
        var puzzle = host.GetComponent<Gatekit.CaptchaCorrectImage>()!;
        var choice = CaptchaPuzzles.Image(3);
        var buttons = host.GetComponentsInChildren<Gatekit.CaptchaCorrectImageButton>();
        // Compares order as well as content: the buttons, from first to last, carry the picture
        // indexes that the seed lists.
        Assert.Equal(choice.Shown, buttons.Select(b => b.index));
        Assert.Equal(buttons.Length, buttons.Select(b => b.icon!.Sprite).Distinct().Count());
        Assert.Equal("Выберите " + CaptchaArt.Things[choice.Chosen].Asked + ", чтобы пройти проверку", puzzle.info!.Value);

        var input = new InputSimulator(H);
        input.Click(buttons.First(b => b.index != choice.Chosen));
        H.Step();
        Assert.Equal((false, 1), (host.Success, host.currentFails));
        input.Click(buttons.First(b => b.index == choice.Chosen));
        H.Step();
        Assert.True(host.Success);
        Assert.Equal(choice.Chosen.ToString(), puzzle.Answer);

        // Three pictures for six buttons: each picture once, the other buttons out of sight.
        puzzle.sprites = puzzle.sprites[..3];
        puzzle.Refresh();
        // The array was taken while all the buttons were showing, so it still holds those that
        // Refresh has hidden.
        var shown = buttons.Where(b => b.GameObject.ActiveSelf).ToList();
        Assert.Equal(3, shown.Count);
        Assert.Equal([0, 1, 2], shown.Select(b => b.index).Order());
        Assert.True(Logged("6 picture buttons for 3 pictures"));
    }

    /// <summary>
    /// A step of 270 has to act as 180. The picture starts at 180 and one left turn makes it
    /// upright, whereas a real 270 would lead to 450, which is 90 degrees off.
    /// </summary>
    [Fact]
    public void AStepAbove180StillStartsOffUprightAndTurns()
    {
        var (host, _) = BareHost();
        Gatekit.CaptchaRotate rotate = null!;
        var picture = Ui.Create("Picture", host.Transform).RectTransform!;
        var go = new GameObject("Rotate");
        go.Transform.SetParent(host.Transform);
        // The object stays inactive until the step and the picture are set, so the component
        // starts up with these values and not its defaults.
        go.SetActive(false);
        rotate = go.AddComponent<Gatekit.CaptchaRotate>();
        rotate.rotationSettings.degreeSum = 270;
        rotate.picture = picture;
        go.SetActive(true);
        Assert.Equal(180, rotate.rotationSettings.currentRotation);
        rotate.RotateLeft();
        Assert.True(rotate.isPrepared);
    }

    /// <summary>
    /// One press makes up to three attempts, so the three failed connections use up the first
    /// press. The second press gets the "wrong" reply and the third the success: five requests for
    /// five queued replies.
    /// </summary>
    [Fact]
    public void AnAnswerThatDidNotArriveGoesAgainUnderItsOpIdAndANewAnswerUnderANewOne()
    {
        ApiBase.Site = "https://game.test";
        var answers = new List<System.Text.Json.JsonElement>();
        var replies = new Queue<HttpReply>([
            ScriptedHttpTransport.ConnectionFailed(), ScriptedHttpTransport.ConnectionFailed(), ScriptedHttpTransport.ConnectionFailed(),
            ClickerScene.Answer("{\"status\":\"error\",\"message\":\"Неверно. Осталось попыток: 2.\",\"clicks\":5,\"captcha\":{\"id\":\"" + new string('a', 32) + "\"}}"),
            ClickerScene.Answer("{\"status\":\"success\",\"message\":\"Проверка пройдена, клики зачислены.\",\"clicks\":80}"),
        ]);
        Http.Handler = r =>
        {
            // The body is recorded before the reply is chosen, so attempts that fail to connect
            // are counted too.
            answers.Add(ClickerScene.Sent(r));
            return Task.FromResult(replies.Dequeue());
        };
        Load();
        var challenge = CaptchaChallenge.Instance!;
        challenge.Ask(new CaptchaChallenge.Request { id = new string('a', 32), kind = "code", seed = 4, expires_in = 300 });
        Assert.True(challenge.Showing);
        // Outlasts the 0.6 s fade, after which Current is set.
        H.Run(0.7f);
        var host = _captcha.Current!;
        var code = host.GetComponent<Gatekit.CaptchaSimpleCode>()!;
        var confirm = host.GetComponent<CaptchaControls>()!.confirmButton!;

        code.inputField!.Text = "123";
        confirm.OnClick.Invoke();
        var note = host.GetComponent<CaptchaControls>()!.note!;
        // The note reads "Проверяем…" while an answer is on its way, so a change of text marks the
        // end of the attempts. The limit is generous because retries wait between attempts.
        H.RunUntil(() => note.Value != "Проверяем…", maxSeconds: 60);
        Assert.Equal((3, "Нет связи с сервером. Попробуйте ещё раз."), (answers.Count, note.Value));
        // Pressed again with the same answer: the same operation, so the service counts it once.
        confirm.OnClick.Invoke();
        H.RunUntil(() => note.Value != "Проверяем…", maxSeconds: 30);
        Assert.Equal(answers[0].GetProperty("op_id").GetString(), answers[3].GetProperty("op_id").GetString());
        Assert.Equal("Неверно. Осталось попыток: 2.", note.Value);
        Assert.True(_captcha.IsShowing);

        code.inputField.Text = CaptchaPuzzles.Code(4);
        confirm.OnClick.Invoke();
        H.RunUntil(() => !challenge.Showing && !H.RequestsOut, maxSeconds: 30);
        // The op id belongs to the answer and not to the captcha: the challenge id stays the same,
        // but a changed answer must count as a new try.
        Assert.NotEqual(answers[3].GetProperty("op_id").GetString(), answers[4].GetProperty("op_id").GetString());
        Assert.Equal((new string('a', 32), CaptchaPuzzles.Code(4)), (answers[4].GetProperty("challenge").GetString(), answers[4].GetProperty("answer").GetString()));
        Assert.Equal(80, PlayerInfo.ClickCount);
        H.Run(1);
        Assert.False(_captcha.IsShowing);
    }
}
