using System.Globalization;
using System.Text.Json.Nodes;
using Tivoka.Server.Storage;

/// <summary>
/// The paying actions under load: the bodies of purchases and spins, and the count of what the
/// service committed, so a rate is read off the database instead of off the requests sent.
/// </summary>
internal static class ShopLoad
{
    /// <summary>What each player is given to spend: 1.5 million purchases of a 1 000-click item, with room below the balance's cap for prizes.</summary>
    public const long Clicks = 1_500_000_000;

    /// <summary>A "shop_get" body as the game writes it: every value text, in the game's order, a fresh op id.</summary>
    public static string Body(string token, string buy) => new JsonObject
    {
        ["token"] = token,
        ["buy"] = buy,
        ["op_id"] = Guid.NewGuid().ToString("N"),
        ["autoclicker"] = "0",
        ["device"] = "Android",
        ["inGame"] = "0",
        ["appVersion"] = "1.0.0",
        ["uid_device"] = "load",
    }.ToJsonString();

    /// <summary>
    /// Prints two numbers: the operations whose reply the service keeps (every purchase or spin it
    /// committed, once however often delivered) and how many of those replies are refusals.
    /// </summary>
    public static async Task<int> CountAsync(Dictionary<string, string> options)
    {
        options.TryGetValue("--postgres", out var pg);
        await using var db = Database.Open(options.GetValueOrDefault("--data", "data"), pg);
        await using var c = await db.OpenAsync();
        await using var command = c.CreateCommand();
        command.CommandText = """SELECT COUNT(*), COALESCE(SUM(CASE WHEN reply LIKE '%"status":"error"%' THEN 1 ELSE 0 END), 0) FROM operations""";
        await using var reader = await command.ExecuteReaderAsync();
        await reader.ReadAsync();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Convert.ToInt64(reader.GetValue(0))} {Convert.ToInt64(reader.GetValue(1))}"));
        return 0;
    }
}
