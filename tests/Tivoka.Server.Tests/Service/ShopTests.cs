/*
 * Drives the shop of a running service with client requests and checks the outcome in the replies
 * and, for charges, in the ledger. The abstract class holds the tests; its two sealed subclasses
 * run them on SQLite and on PostgreSQL, each with a fixture that starts one service for the whole
 * class. Because that service and its database are shared, tests make their own players and
 * operation ids instead of relying on what another test left. Balances are set by operator
 * commands, which work on the same database beside the service.
 */
using System.Text.Json.Nodes;

namespace Tivoka.Server.Tests.Service;

/// <summary>
/// The shop: its catalogue, purchases for clicks, and the rule that a purchase is charged once however
/// often it is delivered; on each database.
/// </summary>
public abstract class ShopTests(ServiceFixture fixture)
{
    /// <summary>
    /// Registers a new player and credits the clicks through the operator's adjust command, so the
    /// start balance needs no taps. Zero skips the command and leaves the player as registered.
    /// </summary>
    private static async Task<GameClient> PlayerWithAsync(ServiceHost host, long clicks)
    {
        var player = await GameClient.NewPlayerAsync(host);
        if (clicks > 0)
            Assert.Equal(0, (await host.AdminAsync("adjust", player.Email, clicks.ToString(), "test")).Code);
        return player;
    }

    /// <summary>
    /// Counts straight in the database, so a double charge shows even if the replies hide it.
    /// </summary>
    private static Task<long?> LedgerRowsAsync(ServiceHost host, string opId) =>
        host.SqlScalarAsync("SELECT COUNT(*) FROM ledger WHERE op_id = @o", ("@o", opId));

    /// <summary>
    /// Gives null when the reply has no booster with that idx, and throws if it has two, so a
    /// booster listed twice fails the test.
    /// </summary>
    private static JsonObject? Booster(Reply reply, int idx) =>
        reply.Body["boosters"]!.AsArray().OfType<JsonObject>().SingleOrDefault(b => b["idx"]!.GetValue<int>() == idx);

    [SkippableFact]
    public async Task TheListIsTheStoredCatalogueWithSiteAddressesOnThisService()
    {
        var host = await fixture.GetAsync();
        // The list is the same for everyone: it is asked for without logging in.
        var reply = await new GameClient(host.Server).PostBareAsync("shop_list", new GameClient(host.Server).Pack("{}"));
        Assert.Equal("success", reply.Status);
        // ToDictionary throws on a repeated key, so this also proves that item codes are unique in
        // the list.
        var items = reply.Body["items"]!.AsArray().OfType<JsonObject>().ToDictionary(i => i["code"]!.GetValue<string>());
        Assert.Equal((4, 1440L, "booster"), (items["item2"]["mult"]!.GetValue<int>(), items["item2"]["minutes"]!.GetValue<long>(), items["item2"]["kind"]!.GetValue<string>()));
        // Keeps only scheme, host and port of the API root. The port differs from run to run, so
        // the expected link has to be built from the live service.
        var site = new Uri(host.Server.ApiRoot).GetLeftPart(UriPartial.Authority);
        Assert.Equal(site + "/api/donate.php?donate=2", items["autoclicker"]["url"]!.GetValue<string>());
        Assert.Equal("", items["item0"]["url"]!.GetValue<string>());
    }

    [SkippableFact]
    public async Task APurchaseChargesThePriceAndGrantsTheCataloguesBoosterWhoseTimeAddsUp()
    {
        var host = await fixture.GetAsync();
        var player = await PlayerWithAsync(host, 40_000);

        var bought = await player.ShopAsync("item2");
        // 40,000 less the price of 30,000 leaves 10,000.
        Assert.Equal(("success", 10_000), (bought.Status, bought.Body["current_balance"]!.GetValue<int>()));
        Assert.Equal(4, Booster(bought, 2)!["multiply"]!.GetValue<int>());
        // The catalogue's 1440 minutes are 86,400 seconds; the range allows ten seconds to pass
        // between purchase and reply.
        Assert.InRange(Booster(bought, 2)!["left"]!.GetValue<long>(), 86_390, 86_400);
        Assert.Equal(0, bought.Body["donate2_left"]!.GetValue<long>());

        // 10,000 can't pay 30,000, so the refusal names both numbers and the balance stays put.
        var poor = await player.ShopAsync("item2");
        Assert.Equal(("error", "Не хватает кликов. Нужно 30000, у вас 10000.", 10_000),
            (poor.Status, poor.Message, poor.Body["current_balance"]!.GetValue<int>()));

        // Two purchases at 1,000 each take 10,000 down to 8,000, and their 3,600 seconds each add
        // up to 7,200. If the second replaced the first, the time left would be at most 3,600.
        await player.ShopAsync("item0");
        var again = await player.ShopAsync("item0");
        Assert.Equal(8_000, again.Body["current_balance"]!.GetValue<int>());
        Assert.InRange(Booster(again, 0)!["left"]!.GetValue<long>(), 7_190, 7_200);

        // The click credit multiplies as the game does: ×4 and ×2 make a tap worth 6, so the burst of
        // 50 taps is worth 300 clicks, far more than a fresh account may tap unboosted.
        Assert.Equal(8_300, (await player.ClicksAsync(300)).Clicks);

        // Tops the balance up from 8,300 to 28,300 to pay for the autoclicker day.
        Assert.Equal(0, (await host.AdminAsync("adjust", player.Email, "20000")).Code);
        var day = await player.ShopAsync("autoclicker_day");
        Assert.Equal((1, 86_400L), (day.Body["autoclicker"]!.GetValue<int>(), day.Body["donate2_left"]!.GetValue<long>()));
        Assert.Equal(0, (await host.AdminAsync("check-ledger")).Code);
    }

    [SkippableFact]
    public async Task APurchaseDeliveredAgainGetsItsFirstReplyAndIsChargedOnce()
    {
        var host = await fixture.GetAsync();
        var player = await PlayerWithAsync(host, 5_000);
        var op = Guid.NewGuid().ToString("N");
        // Packed once and kept, so the same bytes can be sent twice; ShopAsync with the same op
        // packs the operation afresh.
        var packed = player.Pack(player.ShopBody("item0", op).ToJsonString());

        var first = await player.PostBareAsync("shop_get", packed);
        Assert.Equal("success", first.Status);
        var sameBytes = await player.PostBareAsync("shop_get", packed);
        var newNonce = await player.ShopAsync("item0", op);
        // Whole replies are compared: a second charge would show a balance of 3,000 instead of
        // 4,000.
        Assert.All(new[] { sameBytes, newNonce }, r => Assert.Equal(first.Json, r.Json));
        Assert.Equal(1, await LedgerRowsAsync(host, op));

        // An operation id belongs to its first request, so reusing it for another item is refused
        // rather than answered with the stored reply.
        var other = await player.ShopAsync("item1", op);
        Assert.Equal(("error", Api.MoneyOperation.OtherRequest), (other.Status, other.Message));
        // Asking for the history buys nothing and returns the balance: 5,000 less one charge of
        // 1,000, with item1 not charged.
        Assert.Equal(4_000, (await player.ShopAsync("history")).Body["current_balance"]!.GetValue<int>());
    }

    [SkippableFact]
    public async Task AThousandConcurrentDeliveriesOfOnePurchaseChargeOnceAndGetOneReply()
    {
        var host = await fixture.GetAsync();
        // Enough for one item0 at 1,000 but not for two, so a delivery handled as a new purchase
        // couldn't give the same success reply.
        var player = await PlayerWithAsync(host, 1_500);
        var op = Guid.NewGuid().ToString("N");
        var packed = player.Pack(player.ShopBody("item0", op).ToJsonString());
        // Half send the same bytes, half the same operation under nonces of their own.
        var bodies = Enumerable.Range(0, 1000).Select(i => i % 2 == 0 ? packed : player.Pack(player.ShopBody("item0", op).ToJsonString())).ToList();

        var replies = await Task.WhenAll(bodies.Select(b => Task.Run(() => player.PostBareAsync("shop_get", b))));

        Assert.Single(replies.Select(r => r.Json).Distinct());
        Assert.Equal(("success", 500), (replies[0].Status, replies[0].Body["current_balance"]!.GetValue<int>()));
        Assert.Equal(1, await LedgerRowsAsync(host, op));
        Assert.Equal(0, (await host.AdminAsync("check-ledger")).Code);
    }

    /// <summary>Requests the shop refuses: a Russian message, the usual members, nothing charged, no fault.</summary>
    [SkippableFact]
    public async Task BadRequestsAreRefusedWithAMessageAndChangeNothing()
    {
        var host = await fixture.GetAsync();
        var player = await PlayerWithAsync(host, 100_000);
        var stranger = await PlayerWithAsync(host, 0);
        (string Buy, string? Op, string Expected)[] cases =
        [
            ("", null, "Не выбран товар"),
            ("item99", null, "Такого товара нет"),
            ("ITEM0", null, "Такого товара нет"),
            (new string('x', 5000), null, "Такого товара нет"),
            ("autoclicker", null, "продаётся на сайте"),
            ("noads", null, "продаётся на сайте"),
            ("adreward", null, "нет номера показа"),
            ("item0", "", "нет её номера"),
            ("item0", "not-an-op-id", "нет её номера"),
            ("item0", Guid.NewGuid().ToString("N").ToUpperInvariant(), "нет её номера"),
        ];
        foreach (var (buy, op, expected) in cases)
        {
            var body = player.ShopBody(buy, op);
            // Sets the id exactly as the case lists it, empty and malformed ones included; a null
            // case keeps whatever ShopBody made.
            if (op is not null)
                body["op_id"] = op;
            var reply = await player.PostBareAsync("shop_get", player.Pack(body.ToJsonString()));
            // The failure text cuts the code to 20 characters, since one case is 5,000 long.
            Assert.True(reply.Status == "error" && reply.Message.Contains(expected), $"{buy[..Math.Min(buy.Length, 20)]}/{op}: {reply.Json}");
            Assert.Equal(100_000, reply.Body["current_balance"]!.GetValue<int>());
            Assert.NotNull(reply.Body["boosters"]);
            Assert.NotNull(reply.Body["donate2_left"]);
        }
        // Another player's token under this player's key, and no token at all.
        var foreign = player.ShopBody("item0");
        // The body is still packed by the first player, so token and key belong to different
        // accounts.
        foreign["token"] = stranger.Token;
        Assert.Equal("204", (await player.PostBareAsync("shop_get", player.Pack(foreign.ToJsonString()))).Code);
        foreign.Remove("token");
        Assert.Equal("error", (await player.PostBareAsync("shop_get", player.Pack(foreign.ToJsonString()))).Status);
        // The token cases above check only code or status, so the balance is read once more to
        // show that they charged nothing either.
        Assert.Equal(100_000, (await player.ShopAsync("history")).Body["current_balance"]!.GetValue<int>());
    }

    [SkippableFact]
    public async Task TheOperatorEditsTheCatalogueWithinItsRules()
    {
        var host = await fixture.GetAsync();
        // booster=3 is the booster's index, not its multiplier: the list below shows this item
        // with mult 5.
        Assert.Equal(0, (await host.AdminAsync("item", "mega", "Мега-бустер", "777", "booster", "booster=3", "color=#ff0000")).Code);
        (string[] Args, string Why)[] refused =
        [
            (["item", "bad code", "T", "1", "booster", "booster=1"], "CODE"),
            (["item", "roll", "T", "1", "booster", "booster=1"], "action"),
            (["item", "x1", "T", "-5", "booster", "booster=1"], "PRICE"),
            (["item", "x1", "T", "5", "booster", "booster=9"], "booster"),
            (["item", "x1", "T", "5", "booster"], "gives a booster"),
            (["item", "x1", "T", "5", "donate", "url=javascript:alert(1)"], "url"),
            (["item", "x1", "T", "5", "booster", "booster=1", "size=3"], "KEY"),
        ];
        // Each command must fail and its output must contain the given word, so a refusal for some
        // other reason doesn't pass.
        foreach (var (args, why) in refused)
        {
            var (code, output) = await host.AdminAsync(args);
            Assert.True(code != 0 && output.Contains(why), $"{string.Join(' ', args)}: {output}");
        }
        // The list comes from the service, which has not been restarted, so the operator's edit
        // must show while it runs.
        var list = await new GameClient(host.Server).PostBareAsync("shop_list", new GameClient(host.Server).Pack("{}"));
        var mega = list.Body["items"]!.AsArray().OfType<JsonObject>().Single(i => i["code"]!.GetValue<string>() == "mega");
        Assert.Equal((777L, 5, "#ff0000"), (mega["price"]!.GetValue<long>(), mega["mult"]!.GetValue<int>(), mega["color"]!.GetValue<string>()));
        Assert.DoesNotContain(list.Body["items"]!.AsArray(), i => i!["code"]!.GetValue<string>() == "x1");

        var player = await PlayerWithAsync(host, 1000);
        // 1,000 less 777 leaves 223.
        Assert.Equal(223, (await player.ShopAsync("mega")).Body["current_balance"]!.GetValue<int>());
        Assert.Equal(0, (await host.AdminAsync("item-remove", "mega")).Code);
        // With 223 left the player couldn't afford the item anyway, so the message is checked to
        // show it's refused as unknown, not as too dear.
        Assert.Contains("Такого товара нет", (await player.ShopAsync("mega")).Message);
    }
}

public sealed class SqliteShopTests(SqliteFixture fixture) : ShopTests(fixture), IClassFixture<SqliteFixture>;

/// <summary>
/// Without the PostgreSQL variable set, these tests are skipped in the fixture's GetAsync, before
/// any service starts.
/// </summary>
public sealed class PostgresShopTests(PostgresFixture fixture) : ShopTests(fixture), IClassFixture<PostgresFixture>;
