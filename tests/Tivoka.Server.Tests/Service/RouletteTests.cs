/*
 * Plays the roulette through the game's shop requests and checks replies, balances, the ledger and
 * the stored seeds. Fairness rests on a commitment: the player sees the hash of a seed before
 * spinning, each spin uses the next nonce on it, and once the seed is retired the "roulette/fair"
 * page reveals it, so the sectors can be recomputed. ExpectedSector is that recomputation, used
 * here on revealed seeds and in RouletteDrawTests directly against the service's draw.
 * RouletteSettingsTests covers wheels that must stop the start. Tests that need their own settings
 * or clock start their own host; the others use the fixture's.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Tivoka.Server.Tests.Support;

namespace Tivoka.Server.Tests.Service;

/// <summary>
/// The roulette: its layout, spins paid for once however often delivered, every prize applied by the
/// service, and the fairness rule checked from the revealed seeds; on each database.
/// </summary>
public abstract partial class RouletteTests(ServiceFixture fixture, bool postgres)
{
    /// <summary>
    /// The clicks come through the admin command and not by SQL on the account, so that the ledger
    /// check at the end of the tests can account for them. With 0 no adjustment is made.
    /// </summary>
    private static async Task<GameClient> PlayerWithAsync(ServiceHost host, long clicks)
    {
        var player = await GameClient.NewPlayerAsync(host);
        if (clicks > 0)
            Assert.Equal(0, (await host.AdminAsync("adjust", player.Email, clicks.ToString(CultureInfo.InvariantCulture), "test")).Code);
        return player;
    }

    private static int Balance(Reply reply) => reply.Body["current_balance"]!.GetValue<int>();

    private static async Task LedgerHoldsAsync(ServiceHost host) => Assert.Equal(0, (await host.AdminAsync("check-ledger")).Code);

    /// <summary>Ten sectors where only sector 7 can come out, paying <paramref name="code"/>.</summary>
    private static Dictionary<string, string?> Certain(string code, long amount)
    {
        // With weights 0 except for a 1 at index 7 the total is 1, so the drawn number is always
        // 0. The zeros before it leave that at 0, and sector 7 takes it to -1, which selects it.
        var settings = new Dictionary<string, string?>();
        for (var i = 0; i < 10; i++)
        {
            var prize = i == 7;
            settings[$"Tivoka:Roulette:Sectors:{i}:Code"] = prize ? code : "nothing";
            settings[$"Tivoka:Roulette:Sectors:{i}:Label"] = prize ? "Приз " + code : "Пусто";
            settings[$"Tivoka:Roulette:Sectors:{i}:Weight"] = prize ? "1" : "0";
            settings[$"Tivoka:Roulette:Sectors:{i}:Amount"] = prize ? amount.ToString(CultureInfo.InvariantCulture) : "0";
        }
        return settings;
    }

    /// <summary>The published rule, written again here from its description, so a fault in the service's own draw shows.</summary>
    internal static int ExpectedSector(byte[] seed, long nonce, long[] weights)
    {
        // W, the sum of the weights, is the number of equally likely outcomes that the sectors
        // share out.
        var w = new BigIntegerish(weights.Sum());
        // Has no upper bound on purpose of the rule: an accepted range always covers more than
        // half of the 64-bit numbers, so further rounds quickly become improbable.
        for (var round = 0; ; round++)
        {
            // The message is the nonce in decimal, and later rounds add their number: for nonce 5
            // it is "5", then "5:1", then "5:2".
            var digest = HMACSHA256.HashData(seed, Encoding.ASCII.GetBytes(round == 0 ? $"{nonce}" : $"{nonce}:{round}"));
            for (var i = 0; i < 4; i++)
            {
                // The 32 bytes of the digest give four numbers of 8 bytes, most significant byte
                // first; they are tried in order.
                var u = BinaryPrimitives.ReadUInt64BigEndian(digest.AsSpan(8 * i, 8));
                // A number from the incomplete top of the range is dropped and the next one is
                // tried. Taking it would favour the low remainders.
                if (!w.Accepts(u))
                    continue;
                var x = (long)(u % (ulong)w.Total);
                for (var s = 0; s < weights.Length; s++)
                {
                    // Walks the sectors until x falls below 0. With weights 3, 0, 2 and x = 3 the
                    // rest is 0, 0, then -2, so sector 2 wins; a sector of weight 0 cannot be hit.
                    // As x is below the sum, the walk finds a sector.
                    x -= weights[s];
                    if (x < 0)
                        return s;
                }
            }
        }
    }

    /// <summary>u is accepted below 2^64 − (2^64 mod W), computed with 128-bit numbers.</summary>
    private readonly record struct BigIntegerish(long Total)
    {
        /// <summary>
        /// 2^64 does not fit into a ulong, hence UInt128. For W = 1000 the remainder is 616, so the
        /// top 616 numbers are rejected and the accepted count is a multiple of 1000.
        /// </summary>
        public bool Accepts(ulong u) => (UInt128)u < ((UInt128)1 << 64) - (((UInt128)1 << 64) % (UInt128)Total);
    }

    /// <summary>
    /// Fetches the fairness page without any session; the query has to bring its own question mark.
    /// </summary>
    private static async Task<(int Status, string Html)> PageAsync(ServiceHost host, string query)
    {
        using var response = await GameClient.SharedHttp.GetAsync(new Uri(host.Server.BaseUrl, "roulette/fair" + query));
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Reads the seed straight from the service's database by its hash, to compare with what the
    /// page shows. Null if there is no such seed.
    /// </summary>
    private static async Task<string?> StoredSeedAsync(ServiceHost host, string hash)
    {
        await using var db = Tivoka.Server.Storage.Database.Open(host.DataDir, host.Postgres);
        await using var c = await db.OpenAsync();
        return await Tivoka.Server.Storage.Sql.SingleAsync(c, null, "SELECT seed FROM roll_seeds WHERE seed_hash = @h", r => r.GetString(0), ("@h", hash));
    }

    /// <summary>
    /// Matches only a page that shows a seed, as 64 lower-case hex digits; group 1 is the seed
    /// itself.
    /// </summary>
    [GeneratedRegex("Ключ: <span class=\"hex\">([0-9a-f]{64})</span>")]
    private static partial Regex RevealedSeed();

    [SkippableFact]
    public async Task TheLayoutIsTheSameBetweenCallsAndARepeatedRequestIsAnsweredAgain()
    {
        var host = await fixture.GetAsync();
        var player = await PlayerWithAsync(host, 0);
        var packed = player.Pack(player.ShopBody("roll_layout").ToJsonString());

        var first = await player.PostBareAsync("shop_get", packed);
        var sameBytes = await player.PostBareAsync("shop_get", packed);
        // Asked once more without an operation id and packed anew. The layout is only read, so no
        // id is needed and the reply must still be the same.
        var withoutOpId = player.ShopBody("roll_layout");
        withoutOpId.Remove("op_id");
        var later = await player.PostBareAsync("shop_get", player.Pack(withoutOpId.ToJsonString()));

        Assert.Equal("success", first.Status);
        Assert.Equal(first.Json, sameBytes.Json);
        Assert.Equal(first.Json, later.Json);
        // Codes and labels are compared in order, because win_index in a spin's reply is a
        // position in this array.
        var layout = first.Body["layout"]!.AsArray().Select(s => (s!["code"]!.GetValue<string>(), s["label"]!.GetValue<string>())).ToList();
        Assert.Equal(RouletteOptions.DefaultSectors.Select(s => (s.Code, s.Label)), layout);
        Assert.Equal(1000, first.Body["price"]!.GetValue<long>());
        Assert.Matches("^[0-9a-f]{64}$", first.Str("seed_hash"));
        // No spin has been made on the committed seed, so the next one would use nonce 0.
        Assert.Equal(0, first.Body["nonce"]!.GetValue<int>());
        Assert.NotNull(first.Body["boosters"]);
        Assert.NotNull(first.Body["donate2_left"]);
        Assert.Equal(0, Balance(first));
    }

    [SkippableTheory]
    [InlineData("nothing", 0)]
    [InlineData("clicks", 5000)]
    [InlineData("x3", 0)]
    [InlineData("x4", 0)]
    [InlineData("x5", 0)]
    [InlineData("lessads", 86_400)]
    [InlineData("autoclicker", -1)]
    public async Task ASpinChargesThePriceAndTheServicePaysThePrize(string code, long amount)
    {
        // Each case needs its own wheel, and sectors are settings read at the start, so each case
        // starts its own service.
        await using var host = await ServiceHost.StartAsync(postgres, Certain(code, amount));
        var player = await PlayerWithAsync(host, 2000);

        var spin = await player.ShopAsync("roll");

        Assert.Equal(("success", code, 7), (spin.Status, spin.Str("prize"), spin.Body["win_index"]!.GetValue<int>()));
        // A spin that wins nothing has an empty prize label, although the sector is configured
        // with "Приз nothing".
        Assert.Equal(code == "nothing" ? "" : "Приз " + code, spin.Str("prize_label"));
        Assert.Equal(10, spin.Body["layout"]!.AsArray().Count);
        // 2000 less the price of 1000 leaves 1000; only the clicks prize adds its 5000 to the
        // balance at once.
        Assert.Equal(code == "clicks" ? 6000 : 1000, Balance(spin));
        var boosters = spin.Body["boosters"]!.AsArray().OfType<JsonObject>().ToList();
        if (code is "x3" or "x4" or "x5")
        {
            // The digit of the code is the multiplier, and idx is two less: x3 gives 1, x4 gives
            // 2, x5 gives 3.
            var m = code[1] - '0';
            var booster = Assert.Single(boosters);
            Assert.Equal((m - 2, m), (booster["idx"]!.GetValue<int>(), booster["multiply"]!.GetValue<int>()));
            // The booster lasts three hours; ten seconds are allowed for the test itself.
            Assert.True(booster["left"]!.GetValue<long>() > 3 * 3600 - 10);
        }
        else
            Assert.Empty(boosters);
        // Only the autoclicker prize changes this field, which then carries the configured amount
        // of -1.
        Assert.Equal(code == "autoclicker" ? -1 : 0, spin.Body["donate2_left"]!.GetValue<long>());
        var donatUntil = await host.SqlScalarAsync("SELECT donat_until FROM accounts WHERE email = @e", ("@e", player.Email));
        // The amount is counted in seconds from the moment of the spin. The clock is read after
        // it, so the rest can only be at or below 86400.
        if (code == "lessads")
            Assert.InRange(donatUntil!.Value - DateTimeOffset.UtcNow.ToUnixTimeSeconds(), 86_390, 86_400);
        else
            Assert.Equal(0, donatUntil);

        if (code == "clicks")
        {
            // A prize never takes the balance past what the game's counter holds.
            Assert.Equal(0, (await host.AdminAsync("adjust", player.Email, (int.MaxValue - 500 - 6000).ToString(CultureInfo.InvariantCulture))).Code);
            // The balance stands at the int maximum less 500. The price takes it to 1500 below the
            // maximum, so of the prize of 5000 only 1500 is credited, and the message has to name
            // that sum.
            var capped = await player.ShopAsync("roll");
            Assert.Equal(("success", int.MaxValue), (capped.Status, Balance(capped)));
            Assert.Contains("зачислено 1500", capped.Message);
        }
        // The ledger must add up for the shortened prize as well.
        await LedgerHoldsAsync(host);
    }

    [SkippableFact]
    public async Task ASpinTooPoorIsRefusedWithTheNoClicksWordAndChargesNothing()
    {
        var host = await fixture.GetAsync();
        // One click below the price, the closest case that must be refused.
        var player = await PlayerWithAsync(host, 999);
        var before = await player.ShopAsync("roll_layout");
        var op = Guid.NewGuid().ToString("N");

        var poor = await player.ShopAsync("roll", op);

        Assert.Equal(("error", 999), (poor.Status, Balance(poor)));
        Assert.Contains("Недостаточно", poor.Message);
        Assert.Contains("1000", poor.Message);
        // The operation id is chosen by the test so that a stray entry could be found: a refused
        // spin leaves none.
        Assert.Equal(0, await host.SqlScalarAsync("SELECT COUNT(*) FROM ledger WHERE op_id = @o", ("@o", op)));
        var after = await player.ShopAsync("roll_layout");
        // The refusal used no nonce and did not change the seed, so the next paid spin is still
        // covered by the hash shown before.
        Assert.Equal((before.Str("seed_hash"), 0), (after.Str("seed_hash"), after.Body["nonce"]!.GetValue<int>()));
        await LedgerHoldsAsync(host);
    }

    [SkippableFact]
    public async Task ASpinDeliveredAgainGetsItsFirstReplyAndIsChargedOnce()
    {
        var host = await fixture.GetAsync();
        var player = await PlayerWithAsync(host, 3000);
        var op = Guid.NewGuid().ToString("N");
        var packed = player.Pack(player.ShopBody("roll", op).ToJsonString());

        var first = await player.PostBareAsync("shop_get", packed);
        // Two kinds of repeat: the identical bytes here, and on the next line the same operation
        // id in a newly packed request. Both must get the stored first reply.
        var sameBytes = await player.PostBareAsync("shop_get", packed);
        var newNonce = await player.ShopAsync("roll", op);

        Assert.Equal("success", first.Status);
        Assert.All(new[] { sameBytes, newNonce }, r => Assert.Equal(first.Json, r.Json));
        // Only the charge is counted, by its reason, since one operation may also enter a prize in
        // the ledger.
        Assert.Equal(1, await host.SqlScalarAsync("SELECT COUNT(*) FROM ledger WHERE op_id = @o AND reason = 'roll'", ("@o", op)));
        // A spin belongs to a seed and the seed to an account, so the player's spins are found
        // through both joins.
        Assert.Equal(1, await host.SqlScalarAsync(
            "SELECT COUNT(*) FROM roll_spins s JOIN roll_seeds k ON k.id = s.seed_id JOIN accounts a ON a.id = k.account_id WHERE a.email = @e",
            ("@e", player.Email)));
        // The id is tied to what it was first used for. Using it for another purchase is refused
        // with its own message and does not return the spin's reply.
        var other = await player.ShopAsync("item0", op);
        Assert.Equal(("error", Api.MoneyOperation.OtherRequest), (other.Status, other.Message));

        var next = await player.ShopAsync("roll");
        // Nonce 1 on the same seed: the repeats in between used up none.
        Assert.Equal((first.Str("seed_hash"), 1), (next.Str("spin_seed_hash"), next.Body["spin_nonce"]!.GetValue<int>()));
        await LedgerHoldsAsync(host);
    }

    [SkippableFact]
    public async Task ConcurrentSpinsOfOnePlayerEachTakeTheirOwnNonce()
    {
        var host = await fixture.GetAsync();
        // Exactly forty times the price, so no spin can be refused even if none of them wins
        // clicks.
        var player = await PlayerWithAsync(host, 40_000);
        var committed = (await player.ShopAsync("roll_layout")).Str("seed_hash");

        var spins = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => Task.Run(() => player.ShopAsync("roll"))));

        // All forty run on the seed whose hash was shown before them, so the parallel requests did
        // not replace it.
        Assert.All(spins, s => Assert.Equal(("success", committed), (s.Status, s.Str("spin_seed_hash"))));
        // Sorted, because the order in which they are served is open. The nonces must be 0 to 39
        // with no gap and no repeat; two spins on one nonce would share a result.
        Assert.Equal(Enumerable.Range(0, 40), spins.Select(s => s.Body["spin_nonce"]!.GetValue<int>()).Order());
        // The stored count agrees with the nonces handed out, so the next spin would get 40.
        Assert.Equal(40, await host.SqlScalarAsync("SELECT spins FROM roll_seeds WHERE seed_hash = @h", ("@h", committed)));
        await LedgerHoldsAsync(host);
    }

    [SkippableFact]
    public async Task RevealedSeedsProveEverySpinAndMatchTheHashShownBeforeIt()
    {
        var clock = new MovableClock();
        await using var host = await ServiceHost.StartAsync(postgres, new Dictionary<string, string?>
        {
            ["Tivoka:Roulette:SeedSpins"] = "3",
            ["Tivoka:Roulette:SeedHours"] = "2",
        }, clock);
        var player = await PlayerWithAsync(host, 10_000);
        // Moves the service's clock and the client's TimeShift together, so that requests keep
        // matching the service's time.
        void Later(TimeSpan by)
        {
            clock.Advance(by);
            player.TimeShift = (long)clock.Offset.TotalSeconds;
        }
        var weights = RouletteOptions.DefaultSectors.Select(s => (long)s.Weight).ToArray();
        var committed = (await player.ShopAsync("roll_layout")).Str("seed_hash");

        // In use, the seed is kept from everyone, the page included.
        var (status, hidden) = await PageAsync(host, "?hash=" + committed);
        Assert.Equal(200, status);
        Assert.Contains("ещё крутят", hidden);
        Assert.DoesNotContain(await StoredSeedAsync(host, committed) ?? "missing", hidden);

        var spins = new List<Reply>();
        for (var i = 0; i < 3; i++)
            spins.Add(await player.ShopAsync("roll"));
        Assert.All(spins, s => Assert.Equal("success", s.Status));
        Assert.Equal([0, 1, 2], spins.Select(s => s.Body["spin_nonce"]!.GetValue<int>()));
        Assert.All(spins, s => Assert.Equal(committed, s.Str("spin_seed_hash")));
        // The first two replies still name the seed in use for the next spin. The third reaches
        // the limit of three, so it already commits to the successor, starting at nonce 0.
        Assert.Equal([committed, committed], spins.Take(2).Select(s => s.Str("seed_hash")));
        var successor = spins[2].Str("seed_hash");
        Assert.NotEqual(committed, successor);
        Assert.Equal(0, spins[2].Body["nonce"]!.GetValue<int>());

        var (_, revealed) = await PageAsync(host, "?hash=" + committed);
        var seedHex = RevealedSeed().Match(revealed).Groups[1].Value;
        var seed = Convert.FromHexString(seedHex);
        // The hash is taken over the 32 raw bytes of the seed, not over its hex text. Equality
        // shows that the seed was fixed before the first spin.
        Assert.Equal(committed, Convert.ToHexStringLower(SHA256.HashData(seed)));
        // Recomputes each winning sector from the revealed seed and its nonce alone.
        for (var n = 0; n < 3; n++)
            Assert.Equal(spins[n].Body["win_index"]!.GetValue<int>(), ExpectedSector(seed, n, weights));
        // The page makes the same comparison itself and marks a match once for each of the three
        // spins.
        Assert.Equal(3, Regex.Count(revealed, ">совпадает<"));
        // The page also computes a single draw from a typed seed and nonce; nonce 1 is the second
        // spin, hence spins[1].
        var (_, recomputed) = await PageAsync(host, $"?seed={seedHex}&nonce=1");
        Assert.Contains($"Сектор {spins[1].Body["win_index"]}:", recomputed);

        // A used seed is revealed by age at the next opening; an unused one stays.
        await player.ShopAsync("roll");
        // Exactly the two hours set in SeedHours, so reaching the limit is enough.
        Later(TimeSpan.FromHours(2));
        var aged = (await player.ShopAsync("roll_layout")).Str("seed_hash");
        Assert.Matches("^[0-9a-f]{64}$", aged);
        Assert.NotEqual(successor, aged);
        Assert.Matches(RevealedSeed(), (await PageAsync(host, "?hash=" + successor)).Html);
        // Past the limit again, but nothing was spun on this seed, so the same hash has to come
        // back.
        Later(TimeSpan.FromHours(3));
        Assert.Equal(aged, (await player.ShopAsync("roll_layout")).Str("seed_hash"));
        await LedgerHoldsAsync(host);
    }

    [SkippableFact]
    public async Task ThePageEncodesWhatIsTypedAndExplainsWhatItCannotUse()
    {
        var host = await fixture.GetAsync();
        // Tries to leave both an attribute and an element, so it would show up if the page echoed
        // it unencoded in either place.
        const string hostile = "\"><script>alert(1)</script><img src=x onerror=alert(2)>";
        (string Query, string Expected)[] cases =
        [
            ("?hash=" + Uri.EscapeDataString(hostile), "64 шестнадцатеричные"),
            ("?seed=" + Uri.EscapeDataString(hostile) + "&nonce=1", "64 шестнадцатеричные"),
            ("?seed=" + new string('a', 64) + "&nonce=" + Uri.EscapeDataString(hostile), "целое число"),
            ("?seed=" + new string('a', 64) + "&nonce=99999999999", "целое число"),
            ("?seed=" + new string('a', 64) + "&nonce=-1", "целое число"),
            ("?hash=" + new string('f', 5000), "64 шестнадцатеричные"),
            ("?hash=" + new string('0', 64), "не найден"),
            ("?seed=" + new string('A', 64) + "&nonce=5", "нынешней таблице"),
        ];
        // Typed nonsense gets a normal page with an explanation. A nonce of -1 or 99999999999 is
        // refused as a number, while a seed in capital letters is accepted and computed.
        foreach (var (query, expected) in cases)
        {
            var (status, html) = await PageAsync(host, query);
            Assert.True(status == 200 && html.Contains(expected), $"{query[..Math.Min(40, query.Length)]}: {status}");
            Assert.DoesNotContain("<script>alert", html);
            Assert.DoesNotContain("<img src=x", html);
            // The overlong hash is 5000 letters f; a run of 65 would mean that the page repeats
            // more than a hash's length of it.
            Assert.DoesNotContain(new string('f', 65), html);
        }
    }
}

/// <summary>
/// The flag must name the same database as the fixture, because some tests use the fixture's host
/// and others start their own by this flag.
/// </summary>
public sealed class SqliteRouletteTests(SqliteFixture fixture) : RouletteTests(fixture, false), IClassFixture<SqliteFixture>;

public sealed class PostgresRouletteTests(PostgresFixture fixture) : RouletteTests(fixture, true), IClassFixture<PostgresFixture>;

/// <summary>A wheel the service could not pay out fairly stops its start with the setting to fix.</summary>
public sealed class RouletteSettingsTests
{
    [Fact]
    public async Task AWrongWheelStopsTheStart()
    {
        // Builds a wheel that is valid when count is 10: equal weights, each sector paying 10
        // clicks. The change is applied last, so it can overwrite any one setting.
        static Dictionary<string, string?> Wheel(int count, Action<Dictionary<string, string?>>? change = null)
        {
            var settings = new Dictionary<string, string?>();
            for (var i = 0; i < count; i++)
            {
                settings[$"Tivoka:Roulette:Sectors:{i}:Code"] = "clicks";
                settings[$"Tivoka:Roulette:Sectors:{i}:Label"] = "10 кликов";
                settings[$"Tivoka:Roulette:Sectors:{i}:Weight"] = "1";
                settings[$"Tivoka:Roulette:Sectors:{i}:Amount"] = "10";
            }
            change?.Invoke(settings);
            return settings;
        }
        (Dictionary<string, string?> Settings, string Why)[] cases =
        [
            (Wheel(9), "exactly 10 sectors"),
            (Wheel(11), "exactly 10 sectors"),
            (Wheel(10, s => s["Tivoka:Roulette:Sectors:3:Code"] = "jackpot"), "Sectors:3:Code \"jackpot\" is unknown"),
            (Wheel(10, s => s["Tivoka:Roulette:Sectors:4:Weight"] = "-1"), "Sectors:4:Weight must be 0 or more"),
            (Wheel(10, s => { for (var i = 0; i < 10; i++) s[$"Tivoka:Roulette:Sectors:{i}:Weight"] = "0"; }), "sum above 0"),
            (Wheel(10, s => s["Tivoka:Roulette:Sectors:0:Amount"] = "0"), "Sectors:0:Amount"),
            (Wheel(10, s => s["Tivoka:Roulette:Sectors:0:Label"] = ""), "Sectors:0:Label"),
            (new() { ["Tivoka:Roulette:Price"] = "0" }, "Price"),
        ];
        // Each case breaks one rule and expects the message to point to it. The last one sets only
        // the price, so the default sectors stay in force.
        foreach (var (settings, why) in cases)
        {
            // A new data directory for each case, so nothing left by one start can affect the
            // next.
            var data = Path.Combine(Path.GetTempPath(), "tivoka-test-" + Guid.NewGuid().ToString("N"));
            try
            {
                var e = await Assert.ThrowsAsync<InvalidOperationException>(() => TivokaServer.StartAsync(data, settings));
                Assert.Contains(why, e.Message);
            }
            finally
            {
                // The start may fail before it creates the directory, and deleting a missing one
                // would throw.
                if (Directory.Exists(data))
                    Directory.Delete(data, recursive: true);
            }
        }
        // The defaults pass.
        new RouletteOptions().Check();
    }
}

/// <summary>The service's draw against the published rule, over many nonces of one fixed seed.</summary>
public sealed class RouletteDrawTests
{
    [Fact]
    public void TheDrawFollowsThePublishedRuleAndItsOdds()
    {
        // The bytes are 1, 8, 15 and so on up to 218, which still fits into a byte. A fixed seed
        // makes each run draw the same sectors.
        var seed = Enumerable.Range(0, 32).Select(i => (byte)(i * 7 + 1)).ToArray();
        var wheel = RouletteOptions.DefaultSectors.Select(s => (long)s.Weight).ToArray();
        // Weights whose sum makes about a quarter of the numbers fall in the rejected top, so whole HMACs are rejected too.
        long[] rejecting = [0x3000_0000_0000_0000, 0, 0x3000_0000_0000_0001];
        var counts = new int[10];
        const int draws = 20_000;
        for (var n = 0; n < draws; n++)
        {
            // The nonce alone changes between draws, as it does for successive spins on one seed.
            var sector = Api.Roulette.Draw(seed, n, wheel).Sector;
            Assert.Equal(RouletteTests.ExpectedSector(seed, n, wheel), sector);
            counts[sector]++;
            // Here W is 0x6000000000000001, so 2^64 mod W is about a quarter of the range. All
            // four numbers of a digest are rejected about once in 256 nonces, some 78 times in
            // this loop, which exercises the further rounds.
            Assert.Equal(RouletteTests.ExpectedSector(seed, n, rejecting), Api.Roulette.Draw(seed, n, rejecting).Sector);
        }
        // Each sector near its share: within five standard deviations (the seed is fixed, so this never flickers).
        for (var s = 0; s < 10; s++)
        {
            // The default weights are counted in thousandths, so this is the sector's probability.
            var p = wheel[s] / 1000.0;
            // For a weight of 100 the mean is 2000 and the standard deviation about 42.4, so
            // counts from 1788 to 2212 pass. A weight of 0 leaves only the count 0.
            Assert.InRange(counts[s], draws * p - 5 * Math.Sqrt(draws * p * (1 - p)), draws * p + 5 * Math.Sqrt(draws * p * (1 - p)));
        }
    }
}
