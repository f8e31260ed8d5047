using System.Globalization;
using Tivoka.Engine;

namespace Tivoka.Game.Net;

/// <summary>Local store: typed access to the preference keys that several screens share.</summary>
public static class PlayerInfo
{
    private const string BoosterTimeFormat = "yyyy-MM-dd HH:mm:ss";
    /// <summary>What a booster slot holds when no end time was ever stored.</summary>
    private const string NoBoosterTime = " ";

    /// <summary>The session's token, kept in the protected store; empty when logged out.</summary>
    public static string AuthToken
    {
        get => Credential(PrefKeys.AuthToken);
        set => SetCredential(PrefKeys.AuthToken, value);
    }

    /// <summary>The account's e-mail as last logged in with.</summary>
    public static string Login
    {
        get => Credential(PrefKeys.Login);
        set => SetCredential(PrefKeys.Login, value);
    }

    /// <summary>The account's password, kept in the protected store.</summary>
    public static string Password
    {
        get => Credential(PrefKeys.Password);
        set => SetCredential(PrefKeys.Password, value);
    }

    /// <summary>Logs out on this device: the e-mail, the password and the token go; the caller saves.</summary>
    public static void ForgetCredentials()
    {
        PrefKeys.EnsureProtected();
        PlayerPrefs.DeleteKey(PrefKeys.Login);
        PlayerPrefs.DeleteKey(PrefKeys.Password);
        PlayerPrefs.DeleteKey(PrefKeys.AuthToken);
    }

    // Every reader and writer of a credential routes it first, so a secret never touches the plain store.
    private static string Credential(string key)
    {
        PrefKeys.EnsureProtected();
        return PlayerPrefs.GetString(key, "");
    }

    private static void SetCredential(string key, string value)
    {
        PrefKeys.EnsureProtected();
        PlayerPrefs.SetString(key, value);
    }

    public static bool FirstTime
    {
        get => PlayerPrefs.GetInt(PrefKeys.FirstTime, 0) == 0;
        set => PlayerPrefs.SetInt(PrefKeys.FirstTime, value ? 0 : 1);
    }

    public static int ClickCount
    {
        get => PlayerPrefs.GetInt(PrefKeys.ClickCount, 0);
        set => PlayerPrefs.SetInt(PrefKeys.ClickCount, value);
    }

    public static int HistoryCount
    {
        get => PlayerPrefs.GetInt(PrefKeys.HistoryCount, 0);
        set => PlayerPrefs.SetInt(PrefKeys.HistoryCount, value);
    }

    public static string GetHistoryNick(int i) => PlayerPrefs.GetString(PrefKeys.HistoryNick + Index(i), "");

    public static void SetHistoryNick(int i, string nick) => PlayerPrefs.SetString(PrefKeys.HistoryNick + Index(i), nick);

    public static int GetHistoryClickCount(int i) => PlayerPrefs.GetInt(PrefKeys.HistoryClickCount + Index(i), 0);

    public static void SetHistoryClickCount(int i, int count) => PlayerPrefs.SetInt(PrefKeys.HistoryClickCount + Index(i), count);

    public static void SaveBoosterEndTime(int index, DateTime dateTime)
    {
        PlayerPrefs.SetString(PrefKeys.Booster + Index(index), dateTime.ToString(BoosterTimeFormat, CultureInfo.InvariantCulture));
        PlayerPrefs.Save();
    }

    public static bool GetBoosterEndTime(int index, out DateTime time)
    {
        var text = PlayerPrefs.GetString(PrefKeys.Booster + Index(index), NoBoosterTime);
        if (text != NoBoosterTime && DateTime.TryParseExact(text, BoosterTimeFormat, CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeLocal, out time))
            return true;
        time = LocalClock.Now;
        return false;
    }

    private static string Index(int i) => i.ToString(CultureInfo.InvariantCulture);
}
