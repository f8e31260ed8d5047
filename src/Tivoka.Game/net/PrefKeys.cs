using Tivoka.Engine;
using Tivoka.Engine.Platform;

namespace Tivoka.Game.Net;

/// <summary>Local store: every preference key the game uses, and the routing of the credentials to the protected store.</summary>
public static class PrefKeys
{
    public const string AuthToken = "authToken";
    public const string Login = "login";
    public const string Password = "password";
    public const string RegEmailPending = "regEmailPending";
    public const string ClickCount = "ClickCount";
    public const string PendingClicks = "PendingClicks";
    /// <summary>Click batches sent and not delivered, with their operation ids, parked for the next start.</summary>
    public const string PendingBatches = "PendingBatches";
    public const string AutoClicker = "AutoClicker";
    /// <summary>Rewarded views not yet accounted for by the service: their operation ids and view ids.</summary>
    public const string AdRewardQueue = "AdRewardQueue";
    public const string PlayerInGame = "PlayerInGame";
    public const string FirstTime = "FirstTime";
    public const string HistoryCount = "HistoryCount";
    /// <summary>Prefix; the record index follows in decimal.</summary>
    public const string HistoryNick = "HistoryNick";
    /// <summary>Prefix; the record index follows in decimal.</summary>
    public const string HistoryClickCount = "HistoryClickCount";
    /// <summary>Prefix; the booster number follows in decimal.</summary>
    public const string Booster = "Booster";
    public const string Theme = "Theme";
    public const string ThemeUserSet = "ThemeUserSet";
    public const string TvkKid = "tvk_kid";
    public const string TvkEkey = "tvk_ekey";
    public const string TvkTshift = "tvk_tshift";

    /// <summary>The keys whose values live in the platform's credential store, never in the plain preferences.</summary>
    public static IReadOnlyList<string> Protected { get; } = [AuthToken, Password, TvkEkey];

    private static bool _protected;

    /// <summary>
    /// Routes the credential keys to the protected store and moves any plain copy left by an older
    /// build there, deleting the plain key. Runs once per process; every writer of a credential calls
    /// it first, so a secret is never written in the clear even before the start-up step ran.
    /// </summary>
    public static void EnsureProtected()
    {
        if (_protected) return;
        _protected = true;
        PlayerPrefs.Protect(Protected);
    }

    internal static void Reset() => _protected = false;
}
