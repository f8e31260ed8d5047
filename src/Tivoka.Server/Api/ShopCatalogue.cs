using System.Data.Common;
using System.Text.Json.Nodes;
using Tivoka.Protocol;
using Tivoka.Server.Storage;

namespace Tivoka.Server.Api;

/// <summary>
/// One item of the shop, as the operator keeps it (<c>admin item …</c>). A booster item names its
/// booster by number; the multiplier and duration on its card come from <see cref="BoosterCatalogue"/>,
/// so a card can never promise other than what the booster gives. An item with a <see cref="Url"/>
/// is sold on the site; the others are bought in the game.
/// </summary>
internal sealed record ShopItem(
    string Code, int Position, string Title, long Price, string Kind, int? Booster, long? AutoclickerSeconds,
    string Icon, string Image, string Url, string PriceText, string Color)
{
    public const string Columns = "code, position, title, price, kind, booster, autoclicker_seconds, icon, image, url, price_text, color";

    public static ShopItem Read(DbDataReader r) => new(
        r.GetString(0), (int)r.GetInt64(1), r.GetString(2), r.GetInt64(3), r.GetString(4),
        r.IsDBNull(5) ? null : (int)r.GetInt64(5), r.IsDBNull(6) ? null : r.GetInt64(6),
        r.GetString(7), r.GetString(8), r.GetString(9), r.GetString(10), r.GetString(11));

    public bool SoldOnSite => Url.Length > 0;

    /// <summary>The item as the shop board reads it; a site address is made absolute on <paramref name="siteUrl"/>.</summary>
    public JsonObject ToJson(string siteUrl)
    {
        var booster = Booster is { } b ? BoosterCatalogue.All[b] : (BoosterCatalogue.Booster?)null;
        return new JsonObject
        {
            ["code"] = Code,
            ["title"] = Title,
            ["price"] = Price,
            ["kind"] = Kind,
            ["mult"] = booster?.Multiply ?? 0,
            ["minutes"] = booster is { } d ? (long)d.Duration.TotalMinutes : (AutoclickerSeconds ?? 0) / 60,
            ["icon"] = Icon,
            ["image"] = Image,
            ["url"] = Url.StartsWith('/') ? siteUrl + Url : Url,
            ["price_text"] = PriceText,
            ["color"] = Color,
        };
    }

    /// <summary>Why the item cannot be kept as given, in the operator's words; null when it can.</summary>
    public string? Problem()
    {
        if (Code.Length is 0 or > 40 || !Code.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
            return "CODE: 1 to 40 letters, digits, '_' or '-'";
        if (Code is "history" or "exchange" or "roll" or "roll_layout")
            return $"CODE \"{Code}\" names an action of the shop";
        if (Title.Length is 0 or > 80 || Title.Any(char.IsControl))
            return "TITLE: 1 to 80 characters";
        if (Price < 0 || Price > Ledger.MaxBalance)
            return $"price: 0 to {Ledger.MaxBalance}";
        if (Booster is { } b && (b < 0 || b >= BoosterCatalogue.All.Count))
            return $"booster: 0 to {BoosterCatalogue.All.Count - 1}";
        if (AutoclickerSeconds is <= 0)
            return "autoclicker_days: more than 0";
        if (Url.Length > 0 && !(Url.StartsWith('/') && !Url.StartsWith("//", StringComparison.Ordinal)) && !Url.StartsWith("https://", StringComparison.Ordinal))
            return "url: a path on this site (/…) or an https:// address";
        if (!SoldOnSite && Kind != "adreward" && Booster is null && AutoclickerSeconds is null)
            return "an item bought in the game gives a booster (booster=N) or auto-clicker time (autoclicker_days=N)";
        if (new[] { Icon, Image, Url, PriceText, Color }.Any(t => t.Length > 200 || t.Any(char.IsControl)))
            return "texts: at most 200 characters";
        return null;
    }
}

/// <summary>The shop's items as stored.</summary>
internal static class ShopCatalogue
{
    public static Task<List<ShopItem>> AllAsync(DbConnection c, DbTransaction? tx) =>
        Sql.ListAsync(c, tx, $"SELECT {ShopItem.Columns} FROM shop_items ORDER BY position, code", ShopItem.Read);

    public static Task<ShopItem?> FindAsync(DbConnection c, DbTransaction? tx, string code) =>
        Sql.SingleAsync(c, tx, $"SELECT {ShopItem.Columns} FROM shop_items WHERE code = @c", ShopItem.Read, ("@c", code));

    public static Task SaveAsync(DbConnection c, DbTransaction tx, ShopItem item) =>
        Sql.ExecuteAsync(c, tx,
            $"""
            INSERT INTO shop_items ({ShopItem.Columns}) VALUES (@code, @pos, @title, @price, @kind, @booster, @auto, @icon, @image, @url, @pt, @color)
            ON CONFLICT (code) DO UPDATE SET position = @pos, title = @title, price = @price, kind = @kind, booster = @booster,
                autoclicker_seconds = @auto, icon = @icon, image = @image, url = @url, price_text = @pt, color = @color
            """,
            ("@code", item.Code), ("@pos", item.Position), ("@title", item.Title), ("@price", item.Price), ("@kind", item.Kind),
            ("@booster", item.Booster), ("@auto", item.AutoclickerSeconds), ("@icon", item.Icon), ("@image", item.Image),
            ("@url", item.Url), ("@pt", item.PriceText), ("@color", item.Color));
}
