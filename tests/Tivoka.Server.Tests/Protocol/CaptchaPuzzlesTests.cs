/*
 * Checks the puzzles that are derived from a seed, and the checking of typed answers against them.
 * A puzzle is never stored: Check is given the kind, the seed and the answer, and must reach the
 * same puzzle that Math, Code, RotationStart or Image gives for that seed. Most tests run over a
 * fixed spread of seeds, so a failure repeats on the next run.
 */
using Tivoka.Protocol;

namespace Tivoka.Server.Tests.Protocol;

public sealed class CaptchaPuzzlesTests
{
    /// <summary>
    /// 2000 distinct seeds, 7919 apart: 13, 7932, 15851 and so on.
    /// </summary>
    private static readonly int[] Seeds = Enumerable.Range(0, 2000).Select(i => i * 7919 + 13).ToArray();

    [Fact]
    public void TheSameSeedGivesTheSamePuzzleAndTheFirstSeedsAreFixed()
    {
        // Pinned: the game and the service build puzzles independently, so the derivation may never drift.
        Assert.Equal(CaptchaPuzzles.Math(12345), CaptchaPuzzles.Math(12345));
        Assert.Equal(CaptchaPuzzles.Code(12345), CaptchaPuzzles.Code(12345));
        // Comparing two calls passes for any repeatable derivation; only literal results like
        // these show that the derivation itself has changed.
        Assert.Equal(["8 / 1", "5 + 3", "9 x 4"], new[] { 1, 2, 3 }.Select(s => CaptchaPuzzles.Math(s).Text));
        Assert.Equal("864252", CaptchaPuzzles.Code(1));
        Assert.Equal(270, CaptchaPuzzles.RotationStart(1));
    }

    [Fact]
    public void MathQuestionsFollowTheirSetsAndAnswers()
    {
        // Records which types came up, so that the count of 4 at the end proves each branch of the
        // switch was really exercised.
        var seen = new HashSet<ExpressionType>();
        foreach (var seed in Seeds)
        {
            var q = CaptchaPuzzles.Math(seed);
            seen.Add(q.Type);
            Assert.InRange(q.BarsAngle, 0, 359);
            switch (q.Type)
            {
                case ExpressionType.ADDITION:
                    Assert.Equal(q.N1 + q.N2, q.Answer);
                    Assert.Contains(q.N1, CaptchaPuzzles.DefaultAddition);
                    break;
                case ExpressionType.SUBTRACTION:
                    Assert.Equal(q.N1 - q.N2, q.Answer);
                    Assert.Contains(" - ", q.Text);
                    break;
                case ExpressionType.MULTIPLICATION:
                    Assert.Equal(q.N1 * q.N2, q.Answer);
                    Assert.Contains(q.N2, CaptchaPuzzles.DefaultMultiplication);
                    break;
                case ExpressionType.DIVISION:
                    Assert.True(q.N1 >= q.N2);
                    // Multiplying back shows that the division leaves no remainder.
                    Assert.Equal(q.N1, q.Answer * q.N2);
                    break;
            }
        }
        Assert.Equal(4, seen.Count);
        // A set that holds 0 never divides by it.
        Assert.All(Seeds.Take(200), s => Assert.NotEqual(0, CaptchaPuzzles.Math(s, ExpressionType.DIVISION, division: [0, 3]).N2));
    }

    [Theory]
    [InlineData("-5", true)]
    [InlineData(" -5 ", true)]
    [InlineData("5", false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("-5.0", false)]
    [InlineData("минус пять", false)]
    public void AMathAnswerIsAWholeNumber(string typed, bool solves)
    {
        // The rows are written for the answer -5, so a seed with that answer is looked up; First
        // throws if none has it. Spaces around the number are accepted, while "-5.0" is refused
        // although its value is equal.
        var seed = Seeds.First(s => CaptchaPuzzles.Math(s).Answer == -5);
        Assert.Equal(solves, CaptchaPuzzles.Check(CaptchaKind.Math, seed, typed));
    }

    [Fact]
    public void CodesHaveTheirLengthAndNeverTheDigitNine()
    {
        Assert.All(Seeds, s => Assert.Matches("^[0-8]{6}$", CaptchaPuzzles.Code(s)));
        var seed = Seeds[5];
        var code = CaptchaPuzzles.Code(seed);
        Assert.True(CaptchaPuzzles.Check(CaptchaKind.Code, seed, code));
        // Unlike a math answer, a code is compared with its spaces.
        Assert.False(CaptchaPuzzles.Check(CaptchaKind.Code, seed, code + " "));
        Assert.False(CaptchaPuzzles.Check(CaptchaKind.Code, seed, " " + code));
    }

    [Theory]
    // current, step, after a left turn, after a right turn
    [InlineData(330f, 30f, 0f, 300f)]
    [InlineData(0f, 30f, 30f, 330f)]
    [InlineData(30f, 30f, 60f, 360f)]
    [InlineData(360f, 30f, 30f, 330f)]
    // A step of 0 turns by the default step rather than not at all (or dividing by it).
    [InlineData(0f, 0f, 30f, 330f)]
    // A step above 180 turns by 180.
    [InlineData(0f, 270f, 180f, 180f)]
    public void TurningCyclesThroughTheStep(float current, float step, float left, float right)
    {
        // A left turn adds the step and a right turn subtracts it, but they wrap differently: left
        // from 330 by 30 reaches 360 and gives 0, while right from 30 by 30 reaches 0 and gives
        // 360.
        Assert.Equal(left, CaptchaPuzzles.RotateLeft(current, step));
        Assert.Equal(right, CaptchaPuzzles.RotateRight(current, step));
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(45f)]
    [InlineData(181f)]
    [InlineData(359f)]
    [InlineData(0f)]
    [InlineData(-10f)]
    [InlineData(float.NaN)]
    public void AStartIsNeverUprightWhateverTheStep(float step)
    {
        // The start is drawn from the angles other than the answer, so no step can keep it looking for ever.
        foreach (var seed in Seeds.Take(300))
        {
            var start = CaptchaPuzzles.RotationStart(seed, step);
            Assert.NotEqual(0, start);
            Assert.InRange(start, 1, 359);
        }
    }

    [Fact]
    public void TheTurnsThatBringAPictureUprightSolveIt()
    {
        foreach (var seed in Seeds.Take(100))
        {
            var start = CaptchaPuzzles.RotationStart(seed);
            // The number of left turns of 30 degrees to upright: a start of 270 needs (360 - 270)
            // / 30 = 3.
            var left = (360 - start) / 30;
            Assert.True(CaptchaPuzzles.Check(CaptchaKind.Rotate, seed, left.ToString()));
            // Twelve turns make a full circle, so 12 fewer ends in the same place; a negative
            // count means right turns, here -9 for a start of 270.
            Assert.True(CaptchaPuzzles.Check(CaptchaKind.Rotate, seed, (left - 12).ToString()));
            Assert.False(CaptchaPuzzles.Check(CaptchaKind.Rotate, seed, (left + 1).ToString()));
            // No turns at all can never solve it, because the start is never upright.
            Assert.False(CaptchaPuzzles.Check(CaptchaKind.Rotate, seed, "0"));
        }
    }

    [Fact]
    public void PicturesAreShownOnceEachAndTheOneToFindIsAmongThem()
    {
        foreach (var seed in Seeds.Take(300))
        {
            var choice = CaptchaPuzzles.Image(seed);
            Assert.Equal(CaptchaPuzzles.ImageButtons, choice.Shown.Length);
            Assert.Equal(choice.Shown.Length, choice.Shown.Distinct().Count());
            Assert.All(choice.Shown, p => Assert.InRange(p, 0, CaptchaPuzzles.ImagePictures - 1));
            Assert.Contains(choice.Chosen, choice.Shown);
            Assert.True(CaptchaPuzzles.Check(CaptchaKind.Image, seed, choice.Chosen.ToString()));
            // The wrong answer is taken from the pictures on show, so being among them is not
            // enough.
            Assert.False(CaptchaPuzzles.Check(CaptchaKind.Image, seed, choice.Shown.First(p => p != choice.Chosen).ToString()));
        }
        // More buttons than pictures: every picture once, the rest of the buttons left empty.
        var few = CaptchaPuzzles.Image(7, pictures: 3, buttons: 5);
        // Sorted first, because the order on the buttons depends on the seed. Shown holds just the
        // three pictures, with no entries for the empty buttons.
        Assert.Equal([0, 1, 2], few.Shown.Order());
        // With no pictures there is nothing to find, and Chosen is -1.
        Assert.Equal(-1, CaptchaPuzzles.Image(7, pictures: 0, buttons: 2).Chosen);
    }

    [Fact]
    public void KindsHaveStableNamesAndASliderIsNotCheckable()
    {
        // Goes through the enum itself, so a kind added later is covered without a change here.
        foreach (var kind in Enum.GetValues<CaptchaKind>())
        {
            Assert.True(CaptchaPuzzles.TryParse(CaptchaPuzzles.Name(kind), out var back));
            Assert.Equal(kind, back);
        }
        // Names are matched by case: the enum member's own spelling is not accepted.
        Assert.False(CaptchaPuzzles.TryParse("Math", out _));
        Assert.False(CaptchaPuzzles.Checkable(CaptchaKind.Slider));
        Assert.False(CaptchaPuzzles.Check(CaptchaKind.Slider, 1, "100"));
    }
}
