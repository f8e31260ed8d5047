/*
 * Drives the ad service over HTTP with a clock the tests move themselves, and checks which
 * creative is served, when a view earns its reward and what a refusal says. The usual path is to
 * serve a view, advance the clock, report the view under an op id, then read the reply and
 * sometimes the tables behind it. Tests of one class share a fixture, so creatives and their
 * served counts carry over between them; expectations are therefore read from the current rows,
 * and changes to creatives are undone. The abstract class holds the tests, and a sealed class per
 * database supplies the fixture.
 */
using System.Net;
using System.Text.Json.Nodes;
using Tivoka.Protocol;
using static Tivoka.Server.Tests.Service.AdsClient;

namespace Tivoka.Server.Tests.Service;

/// <summary>
/// The service's own ads: creatives served in turn with a fresh view id, and the reward of a rewarded
/// view, paid once per op id and once per view, only for a served view watched for its seconds, at least
/// 20 s after the previous reward and within the daily cap; on each database.
/// </summary>
public abstract class HouseAdTests(ClockedFixture fixture)
{
    [SkippableFact]
    public async Task CreativesAreServedInTurnWithAFreshViewIdKeptOnlyHashed()
    {
        var host = await fixture.GetAsync();
        var served = new List<long>();
        // If the counts start no more than one apart, seven serves are enough to reach all three
        // creatives. From 4, 4, 5 the turns go 1, 2, 1, 2, 3, so the last one appears at the fifth
        // serve.
        for (var i = 0; i < 7; i++)
        {
            // The next one is the enabled creative of the format served least so far, the lower id first.
            var counts = new Dictionary<long, long>();
            // Counts are read again before each request, so the expectation holds whatever was
            // served on this database earlier.
            foreach (var id in new long[] { 1, 2, 3 })
                counts[id] = (await host.SqlScalarAsync("SELECT served FROM ad_creatives WHERE id = @i", ("@i", id)))!.Value;
            // With counts 2, 1, 1 the ids 2 and 3 tie on the lowest count, and the second sort key
            // picks 2.
            var expected = counts.OrderBy(p => p.Value).ThenBy(p => p.Key).First().Key;
            var (status, ad) = await NextAsync(host, "?unit=" + HouseAds.DefaultInterstitialUnit);
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Equal(expected, ad["creative"]!.GetValue<long>());
            served.Add(expected);
            Assert.Equal(("ok", "interstitial", 5), (ad["status"]!.GetValue<string>(), ad["format"]!.GetValue<string>(), ad["seconds"]!.GetValue<int>()));
            Assert.StartsWith(Site(host) + "/", ad["link"]!.GetValue<string>());
            // Only one of the three texts has to be non-blank, but all three fields must be
            // present, since GetValue on a missing one would throw.
            Assert.False(string.IsNullOrWhiteSpace(ad["title"]!.GetValue<string>() + ad["text"]!.GetValue<string>() + ad["picture"]!.GetValue<string>()));
            var viewId = ad["view_id"]!.GetValue<string>();
            Assert.True(viewId.Length >= 22, viewId);
            // Searches for the id exactly as the client received it; a match would mean the table
            // keeps ids that can be reported as they stand.
            Assert.Equal(0, await host.SqlScalarAsync("SELECT COUNT(*) FROM ad_views WHERE view_hash = @v", ("@v", viewId)));
        }
        Assert.Equal(3, served.Distinct().Count());

        var rewarded = await NextAsync(host, "?unit=" + HouseAds.DefaultRewardedUnit);
        Assert.Equal(("rewarded", 15), (rewarded.Body["format"]!.GetValue<string>(), rewarded.Body["seconds"]!.GetValue<int>()));
    }

    [SkippableFact]
    public async Task UnknownUnitsAre404WithAJsonErrorAndAFormatWithNothingEnabledHasNoFill()
    {
        var host = await fixture.GetAsync();
        // Covers an absent, empty, unknown, very long and undecodable unit, a valid unit given
        // twice, and one in upper case, which shows that unit names are case-sensitive. All must
        // get the same reply, so none may surface as a server error.
        foreach (var query in new[] { "", "?unit=", "?unit=nope", "?unit=" + new string('x', 4_000), "?unit=%00%FF%27%3B",
                     $"?unit={HouseAds.DefaultRewardedUnit}&unit={HouseAds.DefaultRewardedUnit}", "?unit=" + HouseAds.DefaultRewardedUnit.ToUpperInvariant() })
        {
            var (status, body) = await NextAsync(host, query);
            // The failure message shows at most 40 characters of the query; Math.Min keeps the
            // range valid for shorter ones, the empty query included.
            Assert.True(status == HttpStatusCode.NotFound, query[..Math.Min(query.Length, 40)]);
            Assert.Equal(("error", "unknown_unit"), (body["status"]!.GetValue<string>(), body["code"]!.GetValue<string>()));
            Assert.Equal("Неизвестный рекламный блок.", body["message"]!.GetValue<string>());
        }

        // Raises the rewarded counts above zero first. Otherwise a new creative starting at 0
        // would equal the minimum by accident; the NotEqual check below confirms that the minimum
        // has moved.
        for (var i = 0; i < 3; i++)
            await ServeAsync(host, HouseAds.DefaultRewardedUnit);
        var added = await host.AdminAsync("ad-add", "rewarded", "Новый ролик", "Текст ролика", "coin", "/info", "12");
        Assert.Equal(0, added.Code);
        // A new creative joins the turn level with the least served, rather than being served alone until it caught up.
        Assert.Equal(await host.SqlScalarAsync("SELECT MIN(served) FROM ad_creatives WHERE format = 'rewarded' AND id <= 6"),
            await host.SqlScalarAsync("SELECT served FROM ad_creatives WHERE id = @i", ("@i", long.Parse(added.Output.Split(' ')[1]))));
        Assert.NotEqual(0, await host.SqlScalarAsync("SELECT MIN(served) FROM ad_creatives WHERE format = 'rewarded' AND id <= 6"));
        // Takes the first word of each listing line that mentions the format as a creative's id.
        // The list is kept because the same ids must be enabled again at the end.
        var ids = (await host.AdminAsync("ads")).Output.Split('\n').Where(l => l.Contains("rewarded")).Select(l => l.Trim().Split(' ')[0]).ToList();
        foreach (var id in ids)
            Assert.Equal(0, (await host.AdminAsync("ad-disable", id)).Code);
        // The unit is known but nothing can be shown, so the status is again 404 and only the code
        // tells no_fill from unknown_unit.
        var empty = await NextAsync(host, "?unit=" + HouseAds.DefaultRewardedUnit);
        Assert.Equal((HttpStatusCode.NotFound, "no_fill"), (empty.Status, empty.Body["code"]!.GetValue<string>()));

        var mine = added.Output.Split(' ')[1];
        // The creative is edited while disabled and then enabled alone, so the next serve must
        // return it whatever its served count is.
        Assert.Equal(0, (await host.AdminAsync("ad-edit", mine, "seconds=9", "link=https://example.com/a")).Code);
        Assert.Equal(0, (await host.AdminAsync("ad-enable", mine)).Code);
        var only = await NextAsync(host, "?unit=" + HouseAds.DefaultRewardedUnit);
        Assert.Equal(("Новый ролик", 9, "https://example.com/a"),
            (only.Body["title"]!.GetValue<string>(), only.Body["seconds"]!.GetValue<int>(), only.Body["link"]!.GetValue<string>()));
        // Each edit breaks one field: a script link, a link without a scheme, an unknown format,
        // zero seconds, a picture name that climbs out of its folder, and an empty title.
        foreach (var bad in new[] { "link=javascript:alert(1)", "link=//evil.example", "format=banner", "seconds=0", "picture=../x", "title=" })
            Assert.NotEqual(0, (await host.AdminAsync("ad-edit", mine, bad)).Code);
        // Puts the creatives back as other tests expect them, since those need rewarded views to
        // be served. The added one is skipped in the loop because it no longer exists.
        Assert.Equal(0, (await host.AdminAsync("ad-remove", mine)).Code);
        foreach (var id in ids.Where(i => i != mine))
            Assert.Equal(0, (await host.AdminAsync("ad-enable", id)).Code);
    }

    [SkippableFact]
    public async Task ARewardIsPaidOncePerOpIdAndOncePerView()
    {
        var host = await fixture.GetAsync();
        var player = await fixture.PlayerAsync(host);
        var view = await ServeAsync(host, HouseAds.DefaultRewardedUnit);
        // Exactly the 15 seconds of the default rewarded creative, so a view is payable at the
        // limit and not only past it.
        fixture.Advance(TimeSpan.FromSeconds(15), player);

        var op = Guid.NewGuid().ToString("N");
        var paid = await RewardAsync(player, view, op);
        Assert.Equal("success", paid.Status);
        // The booster runs for 1800 s; the lower bound leaves ten seconds for time that passes
        // during the calls.
        Assert.InRange(BoosterLeft(paid, BoosterCatalogue.RewardedAd)!.Value, 1790, 1800);
        Assert.Equal(2, paid.Body["boosters"]!.AsArray().OfType<JsonObject>().Single()["multiply"]!.GetValue<int>());

        // The same report again (a retry, sealed anew) gets the same reply; the same view under another op id nothing.
        fixture.Advance(TimeSpan.FromSeconds(30), player);
        Assert.Equal(paid.Json, (await RewardAsync(player, view, op)).Json);
        // The 30 s advance is longer than the 20 s gap between rewards, so only the spent view can
        // cause this refusal.
        var twice = await RewardAsync(player, view);
        Assert.Equal(("error", "ad_refused", "Награда за этот просмотр уже получена."), (twice.Status, twice.Code, twice.Message));
        var other = await fixture.PlayerAsync(host);
        // A view is spent for every account, not just for the one that was paid.
        Assert.Equal("ad_refused", (await RewardAsync(other, view)).Code);
        // 1800 - 30 = 1770 s at most: neither the repeated report nor the refused one prolonged
        // the booster.
        Assert.InRange(BoosterLeft(twice, BoosterCatalogue.RewardedAd)!.Value, 1760, 1770);
        // The op id is bound to its view: used again for another, it is refused.
        var next = await ServeAsync(host, HouseAds.DefaultRewardedUnit);
        // Makes the new view fully watched, 45 s after the reward, so neither the watch time nor
        // the gap can be what refuses it.
        fixture.Advance(TimeSpan.FromSeconds(15), player);
        Assert.Equal("Эта операция уже выполнена с другими данными. Повторите действие ещё раз.", (await RewardAsync(player, next, op)).Message);
    }

    [SkippableFact]
    public async Task RewardsKeepTheirGapAndTheDailyCapAndARefusalForNowIsNotKept()
    {
        var host = await fixture.GetAsync();
        var player = await fixture.PlayerAsync(host);
        var views = new List<string>();
        // The bound is inclusive, giving one view more than the cap allows. All are served up
        // front, so the single advance below makes every one of them long enough watched.
        for (var i = 0; i <= ClockedFixture.RewardsPerDay; i++)
            views.Add(await ServeAsync(host, HouseAds.DefaultRewardedUnit));
        fixture.Advance(TimeSpan.FromSeconds(16), player);

        Assert.Equal("success", (await RewardAsync(player, views[0])).Status);
        var op = Guid.NewGuid().ToString("N");
        var soon = await RewardAsync(player, views[1], op);
        Assert.Equal(("error", HouseAds.WaitCode), (soon.Status, soon.Code));
        Assert.InRange(soon.Body["retry_after"]!.GetValue<long>(), 19, 20);
        fixture.Advance(TimeSpan.FromSeconds(20), player);
        // The same op id succeeds once the wait is over. Were the wait refusal kept under the op
        // id, as a paid reply is, the player could never collect with it.
        var later = await RewardAsync(player, views[1], op);
        Assert.Equal("success", later.Status);

        // Views 0 and 1 are already paid, so this loop brings the total exactly to the cap. Steps
        // of 21 s stay clear of the 20 s gap.
        for (var i = 2; i < ClockedFixture.RewardsPerDay; i++)
        {
            fixture.Advance(TimeSpan.FromSeconds(21), player);
            Assert.Equal("success", (await RewardAsync(player, views[i])).Status);
        }
        fixture.Advance(TimeSpan.FromSeconds(21), player);
        var capOp = Guid.NewGuid().ToString("N");
        var capped = await RewardAsync(player, views[^1], capOp);
        Assert.Equal(HouseAds.WaitCode, capped.Code);
        // The cap covers a rolling 24 hours: the wait lasts until the first reward is a day old.
        // That reward lies 20 + 21 × (RewardsPerDay - 1) seconds back; a cap of 3, for example,
        // would make it 62 s and the wait 86,338 s.
        Assert.InRange(capped.Body["retry_after"]!.GetValue<long>(), 86_400 - 90, 86_400 - 60);
        fixture.Advance(TimeSpan.FromSeconds(capped.Body["retry_after"]!.GetValue<long>()), player);
        Assert.Equal("success", (await RewardAsync(player, views[^1], capOp)).Status);
        // One paid view more than the cap, spread over two windows; the refused attempts left no
        // paid rows.
        Assert.Equal(ClockedFixture.RewardsPerDay + 1L, await host.SqlScalarAsync("SELECT COUNT(*) FROM ad_views WHERE paid_account = (SELECT id FROM accounts WHERE email = @e)", ("@e", player.Email)));
    }

    [SkippableFact]
    public async Task AViewNotServedNotRewardedOrNotWatchedLongEnoughIsRefused()
    {
        var host = await fixture.GetAsync();
        var player = await fixture.PlayerAsync(host);
        var interstitial = await ServeAsync(host, HouseAds.DefaultInterstitialUnit);
        // Far longer than the interstitial's 5 seconds, so its refusal below comes from its format
        // and not from the watch time.
        fixture.Advance(TimeSpan.FromSeconds(60), player);
        (string? View, string Message)[] never =
        [
            (null, "Просмотр не засчитан: нет номера показа. Обновите игру."),
            ("", "Просмотр не засчитан: нет номера показа. Обновите игру."),
            (new string('A', 43), "Просмотр не засчитан: такой показ не найден или устарел."),
            (new string('я', 5000), "Просмотр не засчитан: нет номера показа. Обновите игру."),
            ("' OR 1=1 --", "Просмотр не засчитан: такой показ не найден или устарел."),
            (interstitial, "Просмотр не засчитан: этот показ не даёт награды."),
        ];
        // Null, empty and overlong non-ASCII ids are answered as if no id had been sent, while
        // short ASCII text, even with quotes in it, is answered as a view that was not found.
        foreach (var (view, message) in never)
        {
            var refused = await RewardAsync(player, view);
            Assert.Equal(("error", "ad_refused", message), (refused.Status, refused.Code, refused.Message));
            Assert.Null(BoosterLeft(refused, BoosterCatalogue.RewardedAd));
        }

        var fresh = await ServeAsync(host, HouseAds.DefaultRewardedUnit);
        // 10 of the 15 seconds have passed, so 5 remain, or 4 if a second goes by during the
        // calls.
        fixture.Advance(TimeSpan.FromSeconds(10), player);
        var op = Guid.NewGuid().ToString("N");
        var early = await RewardAsync(player, fresh, op);
        Assert.Equal(HouseAds.WaitCode, early.Code);
        Assert.InRange(early.Body["retry_after"]!.GetValue<long>(), 4, 5);
        fixture.Advance(TimeSpan.FromSeconds(5), player);
        Assert.Equal("success", (await RewardAsync(player, fresh, op)).Status);

        // A view older than the time it may be reported in is forgotten.
        var old = await ServeAsync(host, HouseAds.DefaultRewardedUnit);
        fixture.Advance(TimeSpan.FromHours(49), player);
        Assert.Equal("Просмотр не засчитан: такой показ не найден или устарел.", (await RewardAsync(player, old)).Message);
    }

    [SkippableFact]
    public async Task ConcurrentReportsOfOneViewPayOnce()
    {
        var host = await fixture.GetAsync();
        var players = new[] { await fixture.PlayerAsync(host), await fixture.PlayerAsync(host) };
        var view = await ServeAsync(host, HouseAds.DefaultRewardedUnit);
        fixture.Advance(TimeSpan.FromSeconds(15), players);
        // Eight reports from each player, sent without an op id of their own choosing. A shared op
        // id would make repeats return the first success and hide a double payment.
        var replies = await Task.WhenAll(Enumerable.Range(0, 16).Select(i => RewardAsync(players[i % 2], view)));
        Assert.Single(replies, r => r.Status == "success");
        // Either code is a proper loss: the view is already taken, or the player who won is still
        // inside the gap after the reward.
        Assert.All(replies.Where(r => r.Status != "success"), r => Assert.Contains(r.Code, new[] { "ad_refused", HouseAds.WaitCode }));
        // Counts over both accounts together, so one payment to each player would show up as 2.
        Assert.Equal(1, await host.SqlScalarAsync("SELECT COUNT(*) FROM boosters WHERE idx = 4 AND account_id IN (SELECT id FROM accounts WHERE email IN (@a, @b))",
            ("@a", players[0].Email), ("@b", players[1].Email)));
    }
}

/// <summary>
/// xUnit does not run the abstract class itself; the inherited tests run once through each sealed
/// class, against that class's own fixture.
/// </summary>
public sealed class SqliteHouseAdTests(SqliteClockedFixture fixture) : HouseAdTests(fixture), IClassFixture<SqliteClockedFixture>;

public sealed class PostgresHouseAdTests(PostgresClockedFixture fixture) : HouseAdTests(fixture), IClassFixture<PostgresClockedFixture>;
