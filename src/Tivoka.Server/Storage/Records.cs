using System.Data.Common;

namespace Tivoka.Server.Storage;

/// <summary>An account as stored.</summary>
internal sealed record AccountRow(
    long Id, string Email, string PasswordHash, bool Confirmed, string Nickname, string PhotoName,
    string ReferralCode, long? ReferredBy, int Friends, long Balance, long InGame, int Autoclicker,
    int Donat, long Donate2Left, long Suspicion, long? SessionId)
{
    public const string Columns =
        "id, email, password_hash, confirmed, nickname, url_photo, referral_code, referred_by, friends, balance, in_game, autoclicker, donat, donate2_left, suspicion, session_id";

    public static AccountRow Read(DbDataReader r) => new(
        r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt64(3) != 0, r.GetString(4), r.GetString(5),
        r.GetString(6), r.IsDBNull(7) ? null : r.GetInt64(7), (int)r.GetInt64(8), r.GetInt64(9), r.GetInt64(10),
        (int)r.GetInt64(11), (int)r.GetInt64(12), r.GetInt64(13), r.GetInt64(14), r.IsDBNull(15) ? null : r.GetInt64(15));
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
