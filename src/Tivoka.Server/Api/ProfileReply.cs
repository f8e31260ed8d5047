/*
 * Builds the success reply describing an account from a row the caller has loaded, plus one query
 * for its running boosters. BuildAsync passes a single `now` to the ownership checks, the booster
 * query and the time-left sums, so the figures in a reply agree. The connection and transaction
 * stay the caller's.
 */
using System.Data.Common;
using System.Globalization;
using System.Text.Json.Nodes;
using Tivoka.Server.Storage;

namespace Tivoka.Server.Api;

/// <summary>The members every profile-bearing reply shares: the profile, boosters and ownership.</summary>
internal static class ProfileReply
{
    /// <summary>
    /// The comparison is strict: at now = 1000 a booster ending at 1000 is left out.
    /// </summary>
    public static async Task<List<BoosterRow>> ActiveBoostersAsync(DbConnection c, DbTransaction? tx, long accountId, long now) =>
        await Sql.ListAsync(c, tx, "SELECT idx, multiply, ends_at FROM boosters WHERE account_id = @a AND ends_at > @t ORDER BY idx",
            r => new BoosterRow((int)r.GetInt64(0), (int)r.GetInt64(1), r.GetInt64(2)), ("@a", accountId), ("@t", now));

    /// <summary>
    /// Doesn't filter, so pass the query's own `now` to keep `left` above zero: 1060 - 1000 gives
    /// 60.
    /// </summary>
    public static JsonArray Boosters(List<BoosterRow> boosters, long now)
    {
        var array = new JsonArray();
        foreach (var b in boosters)
            array.Add(new JsonObject { ["idx"] = b.Idx, ["multiply"] = b.Multiply, ["left"] = b.EndsAt - now });
        return array;
    }

    /// <summary>
    /// An empty name yields an empty string, not a broken "/photos/.jpg" address.
    /// </summary>
    public static string PhotoUrl(string baseUrl, string photoName) =>
        photoName.Length == 0 ? "" : $"{baseUrl}/photos/{photoName}.jpg";

    /// <summary>
    /// The balance is capped before the cast narrows it to int; `friends` goes out as a string.
    /// </summary>
    public static async Task<JsonObject> BuildAsync(DbConnection c, DbTransaction? tx, AccountRow a, string baseUrl, long now) => new()
    {
        ["status"] = "success",
        ["user"] = a.Email,
        ["nickname"] = a.Nickname,
        ["clicks"] = (int)Math.Min(a.Balance, Ledger.MaxBalance),
        ["inGame"] = a.InGame,
        ["url_photo"] = PhotoUrl(baseUrl, a.PhotoName),
        ["referral_code"] = a.ReferralCode,
        ["friends"] = a.Friends.ToString(CultureInfo.InvariantCulture),
        ["donat"] = Ownership.Owned(a.DonatUntil, now) ? 1 : 0,
        ["donate2"] = Ownership.Owned(a.Donate2Until, now) ? 1 : 0,
        ["boosters"] = Boosters(await ActiveBoostersAsync(c, tx, a.Id, now), now),
        ["donate2_left"] = Ownership.Left(a.Donate2Until, now),
    };
}
