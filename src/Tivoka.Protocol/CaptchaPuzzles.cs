using System.Globalization;

namespace Tivoka.Protocol;

/// <summary>The puzzle kinds of the captcha, by the names the service's replies use.</summary>
public enum CaptchaKind
{
    Math,
    Rotate,
    Code,
    Slider,
    Image,
}

/// <summary>The arithmetic of a math puzzle; the numbers are those of its designed sets.</summary>
public enum ExpressionType
{
    ADDITION = 0,
    SUBTRACTION = 1,
    DIVISION = 2,
    MULTIPLICATION = 3,
    RANDOM = 4,
}

/// <summary>A math question: what is shown, what solves it, and the angle of the bars drawn over it.</summary>
public readonly record struct MathQuestion(ExpressionType Type, int N1, int N2, int Answer, int BarsAngle)
{
    /// <summary>The question as shown: "7 - 9", "2 x 9", "16 / 2".</summary>
    public string Text => string.Create(CultureInfo.InvariantCulture, $"{N1}{Sign}{N2}");

    private string Sign => Type switch
    {
        ExpressionType.SUBTRACTION => " - ",
        ExpressionType.MULTIPLICATION => " x ",
        ExpressionType.DIVISION => " / ",
        _ => " + ",
    };
}

/// <summary>The pictures shown on the buttons of a picture puzzle (indices into its set) and the one to find.</summary>
public readonly record struct ImageChoice(int[] Shown, int Chosen);

/// <summary>
/// Every captcha puzzle built from one seed, the same way in the game and in the service: the game
/// draws the puzzle the service asked for, and the service checks the answer without the answer
/// ever travelling. A seed the game picks itself gives a puzzle only the game checks.
/// </summary>
public static class CaptchaPuzzles
{
    public static readonly int[] DefaultAddition = [1, 2, 3, 4, 5, 6, 7, 8, 9];
    public static readonly int[] DefaultSubtraction = [1, 2, 3, 4, 5, 6, 7, 8, 9];
    public static readonly int[] DefaultMultiplication = [2, 3, 4, 5, 9];
    public static readonly int[] DefaultDivision = [1, 2, 4, 8, 16];

    public const int DefaultCodeLength = 6;
    public const float DefaultRotationStep = 30;

    /// <summary>The pictures of the designed picture puzzle and how many of them its buttons show.</summary>
    public const int ImagePictures = 8;
    public const int ImageButtons = 6;

    /// <summary>Kinds whose answer the service can check from the seed. A slider only says it was dragged to the end.</summary>
    public static bool Checkable(CaptchaKind kind) => kind is CaptchaKind.Math or CaptchaKind.Rotate or CaptchaKind.Code or CaptchaKind.Image;

    public static string Name(CaptchaKind kind) => kind switch
    {
        CaptchaKind.Math => "math",
        CaptchaKind.Rotate => "rotate",
        CaptchaKind.Code => "code",
        CaptchaKind.Slider => "slider",
        _ => "image",
    };

    public static bool TryParse(string? name, out CaptchaKind kind)
    {
        foreach (var k in Enum.GetValues<CaptchaKind>())
            if (Name(k) == name)
            {
                kind = k;
                return true;
            }
        kind = default;
        return false;
    }

    /// <summary>A math question: both numbers from the operation's set (they may be equal), the larger divided by the smaller.</summary>
    public static MathQuestion Math(int seed, ExpressionType type = ExpressionType.RANDOM,
        IReadOnlyList<int>? addition = null, IReadOnlyList<int>? subtraction = null,
        IReadOnlyList<int>? multiplication = null, IReadOnlyList<int>? division = null)
    {
        var random = new PuzzleRandom(seed, 1);
        if (type is not (ExpressionType.ADDITION or ExpressionType.SUBTRACTION or ExpressionType.MULTIPLICATION or ExpressionType.DIVISION))
            type = random.Next(4) switch
            {
                0 => ExpressionType.ADDITION,
                1 => ExpressionType.SUBTRACTION,
                2 => ExpressionType.MULTIPLICATION,
                _ => ExpressionType.DIVISION,
            };
        var set = type switch
        {
            ExpressionType.ADDITION => NonEmpty(addition, DefaultAddition),
            ExpressionType.SUBTRACTION => NonEmpty(subtraction, DefaultSubtraction),
            ExpressionType.MULTIPLICATION => NonEmpty(multiplication, DefaultMultiplication),
            // Dividing by 0 has no answer: a set holding it loses the 0.
            _ => NonEmpty(division?.Where(n => n != 0).ToArray(), DefaultDivision),
        };
        var n1 = set[random.Next(set.Count)];
        var n2 = set[random.Next(set.Count)];
        int answer;
        switch (type)
        {
            case ExpressionType.ADDITION: answer = n1 + n2; break;
            case ExpressionType.SUBTRACTION: answer = n1 - n2; break;
            case ExpressionType.MULTIPLICATION: answer = n1 * n2; break;
            default:
                if (System.Math.Abs(n1) < System.Math.Abs(n2)) (n1, n2) = (n2, n1);
                answer = n1 / n2;
                break;
        }
        return new MathQuestion(type, n1, n2, answer, random.Next(360));
    }

    private static IReadOnlyList<int> NonEmpty(IReadOnlyList<int>? set, int[] fallback) => set is { Count: > 0 } ? set : fallback;

    /// <summary><paramref name="length"/> digits, each 0 to 8.</summary>
    public static string Code(int seed, int length = DefaultCodeLength)
    {
        var random = new PuzzleRandom(seed, 2);
        var digits = new char[System.Math.Clamp(length, 1, 64)];
        for (var i = 0; i < digits.Length; i++)
            digits[i] = (char)('0' + random.Next(9));
        return new string(digits);
    }

    /// <summary>
    /// A step the turning can use: a step of 0 (or not a number) would never turn and a step above
    /// 180° leaves no angle but the upright one to start from, so those take the nearest sound value.
    /// </summary>
    public static float RotationStep(float step) => float.IsNaN(step) || step < 1 ? DefaultRotationStep : System.Math.Min(step, 180);

    /// <summary>
    /// The angle a turning puzzle starts at: a whole multiple of the step below 360 that is not the
    /// answer, chosen evenly among them.
    /// </summary>
    public static int RotationStart(int seed, float step = DefaultRotationStep, float answer = 0)
    {
        step = RotationStep(step);
        var steps = (int)(360 / step);
        var choices = new List<int>(steps);
        for (var b = 0; b < steps; b++)
        {
            var r = (int)System.Math.Floor(step * b);
            if (r != (int)System.Math.Floor(answer)) choices.Add(r);
        }
        // A step of 180 with an answer of 0 still leaves 180; only a answer off the grid leaves all of them.
        return choices.Count == 0 ? 0 : choices[new PuzzleRandom(seed, 3).Next(choices.Count)];
    }

    /// <summary>One turn to the left: the angle grows by the step, and past a full turn starts again from the bottom.</summary>
    public static float RotateLeft(float current, float step)
    {
        step = RotationStep(step);
        if (current + step >= 359) return current == 360 ? step : 0;
        return current + step;
    }

    /// <summary>One turn to the right: the angle shrinks by the step, and below 0 starts again from the top.</summary>
    public static float RotateRight(float current, float step)
    {
        step = RotationStep(step);
        if (current - step <= 0) return current == 0 ? 360 - step : 360;
        return current - step;
    }

    /// <summary>The angle after <paramref name="turns"/> turns from <paramref name="start"/>: left when positive, right when negative; 360 reads as 0.</summary>
    public static float Turned(float start, int turns, float step = DefaultRotationStep)
    {
        var angle = start;
        // A whole lap of turns changes nothing on a grid that divides the circle; more would only cost time.
        var count = System.Math.Min(System.Math.Abs((long)turns), 720);
        for (var i = 0; i < count; i++)
            angle = turns > 0 ? RotateLeft(angle, step) : RotateRight(angle, step);
        return angle == 360 ? 0 : angle;
    }

    /// <summary>
    /// Which of <paramref name="pictures"/> pictures the <paramref name="buttons"/> buttons show (no
    /// picture twice) and which one to find. Buttons beyond the pictures are left out: they stay hidden.
    /// </summary>
    public static ImageChoice Image(int seed, int pictures = ImagePictures, int buttons = ImageButtons)
    {
        var random = new PuzzleRandom(seed, 4);
        var pool = Enumerable.Range(0, System.Math.Max(0, pictures)).ToList();
        var shown = new int[System.Math.Clamp(buttons, 0, pool.Count)];
        for (var i = 0; i < shown.Length; i++)
        {
            var pick = random.Next(pool.Count);
            shown[i] = pool[pick];
            pool.RemoveAt(pick);
        }
        return new ImageChoice(shown, shown.Length == 0 ? -1 : shown[random.Next(shown.Length)]);
    }

    /// <summary>
    /// Whether <paramref name="answer"/> solves the designed puzzle of <paramref name="kind"/> built
    /// from <paramref name="seed"/>: the number for math, the code as typed for a code, the turns made
    /// (left positive) for a turning picture, the index of the picture picked for pictures.
    /// </summary>
    public static bool Check(CaptchaKind kind, int seed, string? answer)
    {
        answer ??= "";
        return kind switch
        {
            CaptchaKind.Math => WholeNumber(answer) is { } n && n == Math(seed).Answer,
            CaptchaKind.Code => answer == Code(seed),
            CaptchaKind.Rotate => WholeNumber(answer) is { } turns && (int)Turned(RotationStart(seed), turns) == 0,
            CaptchaKind.Image => WholeNumber(answer) is { } picked && picked == Image(seed).Chosen,
            _ => false,
        };
    }

    /// <summary>A whole number with an optional leading minus, spaces around it allowed; null for anything else.</summary>
    public static int? WholeNumber(string text)
    {
        var trimmed = text.Trim();
        return trimmed.Length > 0 && int.TryParse(trimmed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : null;
    }
}

/// <summary>
/// SplitMix64 from a seed and a stream number: the same numbers on every platform and runtime,
/// which <see cref="Random"/> with a seed does not promise.
/// </summary>
public sealed class PuzzleRandom(int seed, int stream)
{
    private ulong _state = ((ulong)(uint)seed << 32 | (uint)stream) * 0x9E3779B97F4A7C15UL;

    public ulong NextULong()
    {
        var z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A whole number in [0, <paramref name="max"/>), evenly (rejecting the uneven top of the range).</summary>
    public int Next(int max)
    {
        if (max <= 1) return 0;
        var limit = ulong.MaxValue - ulong.MaxValue % (ulong)max;
        ulong v;
        do v = NextULong(); while (v >= limit);
        return (int)(v % (ulong)max);
    }
}
