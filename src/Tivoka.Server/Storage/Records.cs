using System.Data.Common;

namespace Tivoka.Server.Storage;

/// <summary>An account as stored.</summary>
internal sealed record AccountRow(
    long Id, string Email, string PasswordHash, bool Confirmed, string Nickname, string PhotoName,
    string ReferralCode, long? ReferredBy, int Friends, long Balance, long InGame, int Autoclicker,
    long DonatUntil, long Donate2Until, long Suspicion, long? SessionId, long Earned)
{
    public const string Columns =
        "id, email, password_hash, confirmed, nickname, url_photo, referral_code, referred_by, friends, balance, in_game, autoclicker, donat_until, donate2_until, suspicion, session_id, earned";

    public static AccountRow Read(DbDataReader r) => new(
        r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt64(3) != 0, r.GetString(4), r.GetString(5),
        r.GetString(6), r.IsDBNull(7) ? null : r.GetInt64(7), (int)r.GetInt64(8), r.GetInt64(9), r.GetInt64(10),
        (int)r.GetInt64(11), r.GetInt64(12), r.GetInt64(13), r.GetInt64(14), r.IsDBNull(15) ? null : r.GetInt64(15), r.GetInt64(16));
}

/// <summary>A login session: its key pair and, once ended, why (the code its next request gets).</summary>
internal sealed record SessionRow(long Id, long AccountId, string TokenHash, string Kid, byte[] Key, long LastSeen, int? EndCode)
{
    public const string Columns = "id, account_id, token_hash, kid, key_hex, last_seen, end_code";

    public static SessionRow Read(DbDataReader r) => new(
        r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.GetString(3), Convert.FromHexString(r.GetString(4)),
        r.GetInt64(5), r.IsDBNull(6) ? null : (int)r.GetInt64(6));
}

/// <summary>An active booster as the replies carry it.</summary>
internal sealed record BoosterRow(int Idx, int Multiply, long EndsAt);

/// <summary>
/// What the site sells is owned until an end time in Unix seconds: <see cref="Forever"/> for good,
/// 0 (or a time gone by) not at all. Replies report it as seconds left, below 0 for ever.
/// </summary>
internal static class Ownership
{
    public const long Forever = -1;

    public static bool Owned(long until, long now) => until < 0 || until > now;

    /// <summary>Seconds left as the client's 32-bit counter reads them: −1 for ever, 0 when not owned.</summary>
    public static long Left(long until, long now) => until < 0 ? Forever : Math.Min(int.MaxValue, Math.Max(0, until - now));

    /// <summary><paramref name="seconds"/> more from the later of now and the current end; <see cref="Forever"/> stays, and a negative amount makes it so.</summary>
    public static long Extend(long until, long now, long seconds) =>
        until < 0 || seconds < 0 ? Forever : Math.Min(long.MaxValue / 2, Math.Max(until, now) + seconds);
}
