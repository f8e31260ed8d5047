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
        var counts = await ScalarsAsync(options,
            "SELECT COUNT(*) FROM operations",
            """SELECT COUNT(*) FROM operations WHERE reply LIKE '%"status":"error"%'""");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{counts[0]} {counts[1]}"));
        return 0;
    }

    /// <summary>
    /// After a crash and the resending of every body: what would show a purchase, a spin or a click
    /// batch applied twice or in part. Every figure but the first two must be 0; the exit code says
    /// whether they are.
    /// </summary>
    public static async Task<int> CheckAsync(Dictionary<string, string> options)
    {
        // A purchase's charge is its "buy:CODE" row, a spin's its "roll" row (a prize of clicks adds a "roll_prize" row of the same op id).
        const string Charge = "(reason LIKE 'buy:%' OR reason = 'roll')";
        (string Name, string Sql)[] checks =
        [
            ("operations kept", "SELECT COUNT(*) FROM operations"),
            ("purchases and spins charged", $"SELECT COUNT(*) FROM ledger WHERE {Charge}"),
            ("charged twice", $"SELECT COUNT(*) FROM (SELECT op_id FROM ledger WHERE {Charge} GROUP BY op_id HAVING COUNT(*) > 1) x"),
            ("charged without a kept reply", $"SELECT COUNT(*) FROM ledger l WHERE {Charge} AND NOT EXISTS (SELECT 1 FROM operations o WHERE o.op_id = l.op_id)"),
            ("kept as done without a charge",
                $"""SELECT COUNT(*) FROM operations o WHERE (o.request LIKE 'buy:%' OR o.request = 'roll') AND reply LIKE '%"status":"success"%' AND NOT EXISTS (SELECT 1 FROM ledger l WHERE l.op_id = o.op_id AND {Charge})"""),
            ("click batches credited twice", "SELECT COUNT(*) FROM (SELECT op_id FROM ledger WHERE reason = 'clicks' AND op_id IS NOT NULL GROUP BY op_id HAVING COUNT(*) > 1) x"),
        ];
        var values = await ScalarsAsync(options, checks.Select(c => c.Sql).ToArray());
        for (var i = 0; i < checks.Length; i++)
            Console.WriteLine($"{checks[i].Name}: {values[i]}");
        return values.Skip(2).All(v => v == 0) ? 0 : 1;
    }

    private static async Task<long[]> ScalarsAsync(Dictionary<string, string> options, params string[] queries)
    {
        options.TryGetValue("--postgres", out var pg);
        await using var db = Database.Open(options.GetValueOrDefault("--data", "data"), pg);
        await using var c = await db.OpenAsync();
        var values = new long[queries.Length];
        for (var i = 0; i < queries.Length; i++)
        {
            await using var command = c.CreateCommand();
            command.CommandText = queries[i];
            values[i] = Convert.ToInt64(await command.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
        }
        return values;
    }
}
