namespace Tivoka.Game.Net;

/// <summary>
/// Server link: the log lines a caller writes for a transport failure (from the attempt number, the
/// platform's error text and the HTTP status), an unparsable reply and a reply that is not ours.
/// </summary>
public sealed record ApiLogLines(Func<int, string, long, string> Transport, string ParsePrefix, string NotOurs)
{
    private static Func<int, string, long, string> Plain { get; } = static (_, error, _) => "Error sending request: " + error;

    /// <summary>A failed attempt that is retried is a warning rather than an error.</summary>
    public bool TransportIsWarning { get; init; }

    public static ApiLogLines Authorization { get; } = new(Plain, "Auth response parse failed: ", "Auth response is not ours, ignoring");
    public static ApiLogLines Registration { get; } = new(Plain, "Registration response parse failed: ", "Registration response is not ours, ignoring");
    public static ApiLogLines ActivationProbe { get; } = new(Plain, "Activation probe parse failed: ", "Activation probe is not ours, ignoring");
    public static ApiLogLines ProfileSave { get; } = new(Plain, "Profile response parse failed: ", "Profile response is not ours, ignoring");
    public static ApiLogLines ActivationReferallCode { get; } = new(Plain, "Refcode response parse failed: ", "Refcode response is not ours, ignoring");
    public static ApiLogLines ChangePassword { get; } = new(Plain, "Change password response parse failed: ", "Change password response is not ours, ignoring");
    public static ApiLogLines Rating { get; } = new(Plain, "Rating response parse failed: ", "Rating response is not ours, ignoring");
    public static ApiLogLines UpdateClicks { get; } = new(Plain, "Clicks response parse failed: ", "Clicks response is not ours, ignoring");
    public static ApiLogLines BuyBooster { get; } = new(static (n, error, _) => "buy request error (attempt " + n + "): " + error,
        "Buy response parse failed: ", "Buy response is not ours, ignoring");
    public static ApiLogLines PlayerWithdraw { get; } = new(static (n, error, _) => "withdraw request error (attempt " + n + "): " + error,
        "Withdraw response parse failed: ", "Withdraw response is not ours, ignoring");
    public static ApiLogLines AdRewardSync { get; } = new(static (n, error, _) => "AdRewardSync: попытка " + n + " не прошла: " + error,
        "AdRewardSync: ответ не разобран: ", "AdRewardSync: ответ не от сервера игры") { TransportIsWarning = true };

    public static ApiLogLines UpdateProfile { get; } = new(
        static (n, error, status) => "Upload attempt " + n + "/" + RetryPolicy.PhotoUpload.Attempts + " failed: " + error + " (код " + status + ")",
        "Upload response parse failed: ", "Upload response is not ours, ignoring") { TransportIsWarning = true };

    /// <summary>The password-reset screen writes its own Russian transport line.</summary>
    public static ApiLogLines PasswordReset(string transportLine) =>
        new((_, error, _) => transportLine + error, "Password reset response parse failed: ", "Password reset response is not ours, ignoring");
}
