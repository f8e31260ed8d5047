using System.Data.Common;
using System.Text.Json.Nodes;
using Tivoka.Protocol;
using Tivoka.Server.Accounts;
using Tivoka.Server.Storage;

namespace Tivoka.Server.Api;

/// <summary>A creative of the service's own ads as stored.</summary>
internal sealed record AdCreative(long Id, string Format, string Title, string Body, string Picture, string Link, int Seconds, bool Enabled, long Served)
{
    public const string Columns = "id, format, title, body, picture, link, seconds, enabled, served";
    public const int MaxTitle = 80;
    public const int MaxBody = 300;

    public static AdCreative Read(DbDataReader r) => new(
        r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), (int)r.GetInt64(6), r.GetInt64(7) != 0, r.GetInt64(8));

    /// <summary>Why the creative cannot be stored; null when it can.</summary>
    public string? Problem()
    {
        if (Format is not (HouseAds.Interstitial or HouseAds.Rewarded))
            return $"FORMAT must be {HouseAds.Interstitial} or {HouseAds.Rewarded}";
        if (Title.Trim().Length == 0 || Title.Length > MaxTitle || Body.Trim().Length == 0 || Body.Length > MaxBody)
            return $"the title (1 to {MaxTitle} characters) and the text (1 to {MaxBody}) must not be empty";
        if (new[] { Title, Body, Picture, Link }.Any(t => t.Any(char.IsControl)))
            return "no control characters";
        if (Picture.Length is 0 or > 40 || !Picture.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
            return "PICTURE is a key of 1 to 40 latin letters, digits, '_' and '-'";
        // The player's click opens it in the browser: a page of the game's site, or an https address.
        if (Link.Length is 0 or > 200 || !(Link.StartsWith('/') && !Link.StartsWith("//", StringComparison.Ordinal)) && !Link.StartsWith("https://", StringComparison.Ordinal))
            return "LINK must be a path on the site (/…) or an https:// address";
        if (Seconds is < 1 or > 120)
            return "SECONDS must be 1 to 120";
        return null;
    }

    public static async Task<List<AdCreative>> AllAsync(DbConnection c, DbTransaction? tx) =>
        await Sql.ListAsync(c, tx, $"SELECT {Columns} FROM ad_creatives ORDER BY id", Read);

    public static Task<AdCreative?> FindAsync(DbConnection c, DbTransaction? tx, long id) =>
        Sql.SingleAsync(c, tx, $"SELECT {Columns} FROM ad_creatives WHERE id = @i", Read, ("@i", id));

    /// <summary>Inserts a creative (id 0) or changes the stored one; returns its id.</summary>
    public static async Task<long> SaveAsync(DbConnection c, DbTransaction tx, AdCreative a)
    {
        (string, object?)[] values =
        [
            ("@f", a.Format), ("@t", a.Title), ("@b", a.Body), ("@p", a.Picture), ("@l", a.Link), ("@s", a.Seconds), ("@e", a.Enabled ? 1 : 0),
        ];
        var id = a.Id == 0
            ? await Sql.ScalarAsync(c, tx,
                "INSERT INTO ad_creatives (format, title, body, picture, link, seconds, enabled) VALUES (@f, @t, @b, @p, @l, @s, @e) RETURNING id", values) ?? 0
            : a.Id;
        if (a.Id != 0)
            await Sql.ExecuteAsync(c, tx,
                "UPDATE ad_creatives SET format = @f, title = @t, body = @b, picture = @p, link = @l, seconds = @s, enabled = @e WHERE id = @i",
                [.. values, ("@i", a.Id)]);
        await CatchUpAsync(c, tx, id);
        return id;
    }

    /// <summary>
    /// A creative new to the turn (added, enabled again, moved to the other format) starts level with the
    /// least served of the others, instead of being served alone until its count caught up.
    /// </summary>
    public static Task CatchUpAsync(DbConnection c, DbTransaction tx, long id) =>
        Sql.ExecuteAsync(c, tx,
            """
            UPDATE ad_creatives SET served = (SELECT CASE WHEN MIN(o.served) > ad_creatives.served THEN MIN(o.served) ELSE ad_creatives.served END
                FROM ad_creatives o WHERE o.format = ad_creatives.format AND o.enabled = 1 AND o.id <> ad_creatives.id)
            WHERE id = @i
            """, ("@i", id));
}

/// <summary>
/// "GET /ads/next?unit=ID": the service's own ads. The unit id names the format (the interstitial and
/// the rewarded unit are settings); each answer is the enabled creative of that format served least so
/// far, and a fresh view id: 256 random bits, kept only as their hash, with the unit, the time served and
/// the seconds to watch, so that a reward is paid only for a view this service served and once per view.
/// </summary>
internal static class HouseAdServing
{
    public static IEndpointRouteBuilder MapHouseAds(this IEndpointRouteBuilder app)
    {
        app.MapGet(HouseAds.NextPath, NextAsync);
        return app;
    }

    public const string UnknownUnit = "Неизвестный рекламный блок.";
    public const string NoFill = "Сейчас нет рекламы для показа.";

    private static async Task<IResult> NextAsync(HttpContext http, GameService service)
    {
        http.Response.Headers.CacheControl = "no-store";
        var units = http.Request.Query["unit"];
        var unit = units.Count == 1 ? units[0] ?? "" : "";
        var ads = service.Options.Ads;
        var format = unit == ads.RewardedUnit ? HouseAds.Rewarded : unit == ads.InterstitialUnit ? HouseAds.Interstitial : null;
        if (format is null || unit.Length == 0)
            return PlainJson(ApiReply.Error(UnknownUnit, "unknown_unit"), StatusCodes.Status404NotFound);
        var address = http.Connection.RemoteIpAddress?.ToString() ?? "";
        if (!service.Limiter.TryAcquire("ads:" + address, ads.ServesPerAddress))
            return PlainJson(ApiReply.Error("Слишком много запросов рекламы. Попробуйте позже.", "too_many"), StatusCodes.Status429TooManyRequests);

        var viewId = Secrets.NewToken();
        var now = service.NowSeconds;
        var creative = await service.Writes.RunAsync(0, async (c, tx) =>
        {
            var next = await Sql.SingleAsync(c, tx,
                $"SELECT {AdCreative.Columns} FROM ad_creatives WHERE format = @f AND enabled = 1 ORDER BY served, id LIMIT 1", AdCreative.Read, ("@f", format));
            if (next is null)
                return null;
            await Sql.ExecuteAsync(c, tx, "UPDATE ad_creatives SET served = served + 1 WHERE id = @i", ("@i", next.Id));
            await Sql.ExecuteAsync(c, tx,
                "INSERT INTO ad_views (view_hash, unit, format, creative_id, seconds, served_at) VALUES (@h, @u, @f, @c, @s, @t)",
                ("@h", Secrets.HashToken(viewId)), ("@u", unit), ("@f", format), ("@c", next.Id), ("@s", next.Seconds), ("@t", now));
            return next;
        });
        if (creative is null)
            return PlainJson(ApiReply.Error(NoFill, "no_fill"), StatusCodes.Status404NotFound);
        return PlainJson(new JsonObject
        {
            ["status"] = "ok",
            ["unit"] = unit,
            ["format"] = format,
            ["view_id"] = viewId,
            ["creative"] = creative.Id,
            ["title"] = creative.Title,
            ["text"] = creative.Body,
            ["picture"] = creative.Picture,
            ["link"] = creative.Link.StartsWith('/') ? service.SiteUrl + creative.Link : creative.Link,
            ["seconds"] = creative.Seconds,
        }, StatusCodes.Status200OK);
    }

    /// <summary>A plain JSON reply with its HTTP status, Russian texts as UTF-8 like every reply of the service.</summary>
    public static IResult PlainJson(JsonObject reply, int status) =>
        Results.Text(ApiReply.Text(reply), "application/json; charset=utf-8", System.Text.Encoding.UTF8, status);

    /// <summary>Forgets views that can no longer be reported; the paid ones stay a day at least, for the daily cap.</summary>
    public static async Task PruneAsync(GameService service)
    {
        var cut = service.NowSeconds - Math.Max(24, service.Options.Ads.ViewHours) * 3600L;
        await service.Writes.RunAsync(0, (c, tx) => Sql.ExecuteAsync(c, tx, "DELETE FROM ad_views WHERE served_at < @cut", ("@cut", cut)));
    }
}
