using System.Diagnostics;
using System.Diagnostics.Metrics;
using System.Globalization;
using System.Text.Json.Nodes;

namespace Tivoka.Server.Api;

/// <summary>
/// "get_top": the confirmed players who earned the most clicks by tapping (<c>accounts.earned</c>,
/// which only credited click batches raise, so spending never lowers a place), best first, ties by
/// the older account; and <c>you</c>, the player's own place in that order (one more than the players
/// who earned more or, as much, earlier), so a listed player's place is their position in the list.
/// The list comes from
/// <see cref="RatingBoard"/> and may be up to <see cref="RatingOptions.RefreshSeconds"/> old; the
/// player's own total is the one the session check just read.
/// </summary>
internal static class Rating
{
    /// <summary>The meter of the rating's timings, for a listener in the process (the load measurement).</summary>
    public const string MeterName = "Tivoka.Server.Rating";

    private static readonly Meter Meter = new(MeterName);

    /// <summary>Time inside the action for an answered request, session check included, in milliseconds.</summary>
    private static readonly Histogram<double> Answered = Meter.CreateHistogram<double>("tivoka.rating.reply.duration", "ms");

    /// <summary>Time of one rebuild of the list from the database, in milliseconds.</summary>
    internal static readonly Histogram<double> Rebuilt = Meter.CreateHistogram<double>("tivoka.rating.rebuild.duration", "ms");

    public static async Task<JsonObject> TopAsync(GameService service, ApiRequest request)
    {
        var started = Stopwatch.GetTimestamp();
        var check = await SessionCheck.CheckAsync(service, request);
        if (check.Refusal is not null)
            return check.Refusal;
        var me = check.Account!;
        var board = await service.Rating.CurrentAsync(service);
        var reply = new JsonObject
        {
            ["status"] = "success",
            ["data"] = JsonValue.Create(board.Data),
            ["you"] = Member(new RatingEntry(Text(board.PlaceOf(me.Id, me.Earned)), me.Nickname, Text(me.Earned), ProfileReply.PhotoUrl(service.SiteUrl, me.PhotoName))),
        };
        Answered.Record(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        return reply;
    }

    internal static string Text(long number) => number.ToString(CultureInfo.InvariantCulture);

    // A nickname left empty stays empty (the game shows "?"); the account's e-mail is never put in its place.
    internal static JsonObject Member(RatingEntry entry) => new()
    {
        ["position"] = entry.Position,
        ["nickname"] = entry.Nickname,
        ["total_clicks"] = entry.TotalClicks,
        ["url_photo"] = entry.PhotoUrl,
    };
}
