/*
 * Fills the notification queue through admin commands and through the service's own events, then
 * polls as a player and compares what arrives. A poll takes the messages it returns, so the order
 * of polls matters: each one also empties the queue, up to its limit of ten, for the assertions
 * after it. Expiry is tested by moving the fixture's clock instead of waiting. The tests live in
 * the abstract class and run once per database through the sealed classes at the end.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using static Tivoka.Server.Tests.Service.AdsClient;

namespace Tivoka.Server.Tests.Service;

/// <summary>
/// The message queue ("notify_queue"): the operator's messages to one account or to all, and the
/// service's own (referral bonus, payment, withdrawal), each delivered once, oldest first, at most ten a
/// poll, and dropped when they expire; on each database.
/// </summary>
public abstract class NotificationQueueTests(ClockedFixture fixture)
{
    [SkippableFact]
    public async Task AMessageIsDeliveredOnceAndAPollCarriesAtMostTen()
    {
        var host = await fixture.GetAsync();
        var player = await fixture.PlayerAsync(host);
        // The words after the title are joined with spaces into one body, so the operator need not
        // quote the text.
        Assert.Equal(0, (await host.AdminAsync("notify", player.Email, "Привет", "Новая", "арена", "открыта!")).Code);
        var first = await PollAsync(player);
        Assert.Equal(("Привет", "Новая арена открыта!"), (first.Single().Title, first.Single().Body));
        Assert.Empty(await PollAsync(player));

        // Twelve messages exceed one poll's limit by two, which must be left for the next poll and
        // not dropped. The empty title shows that only the text is required.
        for (var i = 1; i <= 12; i++)
            Assert.Equal(0, (await host.AdminAsync("notify", player.Email, "", $"Сообщение {i}")).Code);
        var ten = await PollAsync(player);
        Assert.Equal(Enumerable.Range(1, 10).Select(i => $"Сообщение {i}"), ten.Select(m => m.Body));
        Assert.True(ten.Select(m => m.Id).SequenceEqual(ten.Select(m => m.Id).Order()));
        Assert.Equal(["Сообщение 11", "Сообщение 12"], (await PollAsync(player)).Select(m => m.Body));

        // The same bytes again (a replay) take nothing: the next message waits for a real poll.
        var packed = player.Pack(new JsonObject { ["key"] = "tvkNotify4Rb8Zp", ["token"] = player.Token }.ToJsonString());
        // The queue is empty here, so this first use delivers nothing but does use up the packed
        // bytes.
        Assert.Equal("ok", (await player.PostBareAsync("notify_queue", packed)).Status);
        // Queued between the two sends on purpose: if the repeated bytes were accepted, they would
        // take this message and the real poll below would come back empty.
        Assert.Equal(0, (await host.AdminAsync("notify", player.Email, "", "После")).Code);
        Assert.Equal("error", (await player.PostBareAsync("notify_queue", packed)).Status);
        Assert.Equal(["После"], (await PollAsync(player)).Select(m => m.Body));

        // The two requests fail for different reasons: a wrong key with a valid token, then the
        // right key with an unknown token, which gives the session code 204.
        var wrongKey = await player.PostBareAsync("notify_queue", player.Pack(new JsonObject { ["key"] = "nope", ["token"] = player.Token }.ToJsonString()));
        Assert.Equal("error", wrongKey.Status);
        var noSession = await player.PostBareAsync("notify_queue", player.Pack(new JsonObject { ["key"] = "tvkNotify4Rb8Zp", ["token"] = "x" }.ToJsonString()));
        Assert.Equal(("error", "204"), (noSession.Status, noSession.Code));
        // An empty text, a control character, an unknown account and a title of 101 characters
        // must each be refused by the command.
        foreach (var bad in new[] { new[] { "notify", player.Email, "Т", "" }, ["notify", player.Email, "Т", "a\u0007b"], ["notify", "nobody@example.com", "Т", "текст"],
                     ["notify", player.Email, new string('т', 101), "текст"] })
            Assert.NotEqual(0, (await host.AdminAsync(bad)).Code);
    }

    [SkippableFact]
    public async Task MessagesExpireAndAMessageToAllReachesEveryConfirmedAccount()
    {
        var host = await fixture.GetAsync();
        var players = new[] { await fixture.PlayerAsync(host), await fixture.PlayerAsync(host) };
        // Registered but never confirmed, so the message to all has an account it must pass over.
        Assert.Equal("success", (await new GameClient(host.Server).RegisterAsync($"p{Guid.NewGuid():N}@example.com", "secret-123")).Status);
        Assert.Equal(0, (await host.AdminAsync("notify", players[0].Email, "Старое", "устареет")).Code);
        // One minute past seven days, enough for the message queued just before to expire.
        fixture.Advance(TimeSpan.FromDays(7) + TimeSpan.FromMinutes(1), players);
        var all = await host.AdminAsync("notify", "all", "Всем", "Обновление", "игры");
        Assert.Equal(0, all.Code);
        // The exact one-item list proves two things for the first player: the new message came and
        // the old one is gone.
        foreach (var p in players)
            Assert.Equal(["Обновление игры"], (await PollAsync(p)).Select(m => m.Body));
        // The pending account was not among them.
        Assert.Equal(0, await host.SqlScalarAsync("SELECT COUNT(*) FROM notifications n JOIN accounts a ON a.id = n.account_id WHERE a.confirmed = 0"));
    }

    [SkippableFact]
    public async Task TheServicesOwnEventsAreQueued()
    {
        var host = await fixture.GetAsync();
        // A referral bonus: the inviter hears of it.
        var inviter = await fixture.PlayerAsync(host);
        var invitee = await fixture.PlayerAsync(host);
        var code = (await inviter.TokenLoginAsync()).Str("referral_code");
        Assert.Equal("success", (await invitee.PostAsync("activate_refcode", new JsonObject { ["referralCode"] = code, ["token"] = invitee.Token })).Status);
        Assert.Contains("1000 кликов", (await PollAsync(inviter)).Single().Body);
        // Only the inviter is told. This also shows that the invitee's queue is empty before the
        // payment below.
        Assert.Empty(await PollAsync(invitee));

        // A confirmed payment.
        var order = Encoding.UTF8.GetBytes(new JsonObject { ["order_id"] = Guid.NewGuid().ToString("N"), ["email"] = invitee.Email, ["product"] = "noads", ["amount"] = 99 }.ToJsonString());
        // The order is serialised once and sent as those same bytes, because the signature covers
        // the exact body; serialising it again could change the bytes and break the match.
        using (var request = new HttpRequestMessage(HttpMethod.Post, new Uri(host.Server.BaseUrl, "api/payment/notify"))
               { Content = new ByteArrayContent(order) { Headers = { { "Content-Type", "application/json" } } } })
        {
            request.Headers.TryAddWithoutValidation("X-Signature",
                "sha256=" + Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(ClockedFixture.PaymentSecret), order)));
            using var paid = await GameClient.SharedHttp.SendAsync(request);
            Assert.True(paid.IsSuccessStatusCode);
        }
        Assert.Equal("Оплата получена", (await PollAsync(invitee)).Single().Title);

        // A withdrawal: its details accepted, then paid; another rejected; a third expired.
        Assert.Equal(0, (await host.AdminAsync("adjust", invitee.Email, "200000", "test")).Code);
        var tokens = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            var exchange = await invitee.PostBareAsync("shop_get", invitee.Pack(invitee.ShopBody("exchange", null, "50000").ToJsonString()));
            Assert.True(exchange.Status == "success", exchange.Json);
            tokens.Add(exchange.Str("transaction_token"));
        }
        // The page takes a withdrawal's token but the admin commands take its row id, so the id is
        // looked up by token.
        long Id(int i) => host.SqlScalarAsync("SELECT id FROM withdrawals WHERE token = @t", ("@t", tokens[i])).Result!.Value;
        // The third withdrawal is left without a recipient, so it stays open until it expires.
        foreach (var i in new[] { 0, 1 })
        {
            using var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["id"] = tokens[i], ["recipient"] = "Player123" });
            using var _ = await GameClient.SharedHttp.PostAsync(host.Server.BaseUrl + "vidod/", form);
        }
        Assert.Equal(0, (await host.AdminAsync("withdrawal-approve", Id(0).ToString())).Code);
        Assert.Equal(0, (await host.AdminAsync("withdrawal-reject", Id(1).ToString(), "неверный", "ник")).Code);
        // Only the third withdrawal can expire now, since the other two have already been approved
        // or rejected.
        fixture.Advance(TimeSpan.FromHours(73), invitee);
        Assert.Equal("success", (await invitee.ShopAsync("history")).Status);
        var told = await PollAsync(invitee);
        // Nothing was polled since the payment, so all five messages arrive together in the order
        // of events: two accepted, one paid, one rejected, one expired.
        Assert.Equal(["Заявка на вывод принята", "Заявка на вывод принята", "Вывод выполнен", "Заявка на вывод отклонена", "Заявка на вывод истекла"],
            told.Select(m => m.Title));
        // The reason is joined from separate words like a message body, and the expiry message
        // names the clicks given back.
        Assert.Contains("неверный ник", told[3].Body);
        Assert.Contains("50000 кликов возвращены", told[4].Body);
    }
}

public sealed class SqliteNotificationQueueTests(SqliteClockedFixture fixture) : NotificationQueueTests(fixture), IClassFixture<SqliteClockedFixture>;

public sealed class PostgresNotificationQueueTests(PostgresClockedFixture fixture) : NotificationQueueTests(fixture), IClassFixture<PostgresClockedFixture>;
