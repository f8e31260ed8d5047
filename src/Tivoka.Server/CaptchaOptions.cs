using Tivoka.Protocol;

namespace Tivoka.Server;

/// <summary>
/// When the service stops crediting an account's clicks and asks for a captcha ("Tivoka:Captcha").
/// The click limiter's suspicion score is what the bucket cut from the account's batches; once it
/// reaches <see cref="Suspicion"/>, further batches are held (counted, not credited) and their
/// replies ask for a captcha, until one is solved: then the held clicks are credited and the score
/// starts again from 0.
/// </summary>
public sealed class CaptchaOptions
{
    public bool Enabled { get; set; } = true;

    /// <summary>Clicks cut by the bucket at which an account is asked for a captcha.</summary>
    public long Suspicion { get; set; } = 2000;

    /// <summary>How long a challenge can be answered.</summary>
    public int ChallengeSeconds { get; set; } = 300;

    /// <summary>Wrong answers a challenge takes; the last ends it.</summary>
    public int MaxWrongAnswers { get; set; } = 3;

    /// <summary>The wait after a challenge ended by wrong answers before the next one is given.</summary>
    public int RetrySeconds { get; set; } = 60;

    /// <summary>
    /// The kinds given, chosen at random: "math", "rotate", "code", "image". A slider cannot be one of
    /// them, since its answer says nothing the service can check. Empty means all four.
    /// </summary>
    public List<string> Kinds { get; set; } = [];

    public IReadOnlyList<CaptchaKind> KindsInForce { get; private set; } = [CaptchaKind.Math, CaptchaKind.Rotate, CaptchaKind.Code, CaptchaKind.Image];

    public void Check()
    {
        const string at = ServiceOptions.Section + ":Captcha";
        if (Suspicion < 1)
            throw Bad($"{at}:Suspicion must be 1 or more, not {Suspicion}.");
        if (ChallengeSeconds < 10)
            throw Bad($"{at}:ChallengeSeconds must be 10 or more, not {ChallengeSeconds}.");
        if (MaxWrongAnswers < 1)
            throw Bad($"{at}:MaxWrongAnswers must be 1 or more, not {MaxWrongAnswers}.");
        if (RetrySeconds < 0)
            throw Bad($"{at}:RetrySeconds must be 0 or more, not {RetrySeconds}.");
        var kinds = new List<CaptchaKind>();
        foreach (var name in Kinds)
        {
            if (!CaptchaPuzzles.TryParse(name, out var kind) || !CaptchaPuzzles.Checkable(kind))
                throw Bad($"{at}:Kinds may hold \"math\", \"rotate\", \"code\" and \"image\", not \"{name}\".");
            if (!kinds.Contains(kind)) kinds.Add(kind);
        }
        if (kinds.Count > 0) KindsInForce = kinds;
    }

    private static InvalidOperationException Bad(string message) => new(message);
}
