using System.Buffers.Binary;
using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Tivoka.Protocol;
using Tivoka.Server.Pages;
using Tivoka.Server.Storage;

namespace Tivoka.Server.Api;

/// <summary>
/// The roulette: its layout ("roll_layout") and a spin ("roll"), provably fair. Each player has one
/// committed seed at a time: 32 random bytes whose SHA-256 every layout and spin reply shows before
/// the seed is used, with the number (nonce) of the next spin under it. A spin's sector follows from
/// the seed and its nonce alone (<see cref="Draw"/>), on the wheel stored with the seed, so a later
/// change of the settings changes nothing already committed. After <see cref="RouletteOptions.SeedSpins"/>
/// spins, or once used and <see cref="RouletteOptions.SeedHours"/> old, the seed is revealed on the
/// fairness page and a new one committed, always in a transaction whose reply shows the new hash, so
/// no seed is used once it is known.
/// </summary>
internal static class Roulette
{
    /// <summary>A seed as stored; <see cref="Spins"/> is also the nonce of its next spin.</summary>
    internal sealed record Seed(long Id, byte[] Key, string Hash, string Wheel, int Spins, long CreatedAt);

    private const string SeedColumns = "id, seed, seed_hash, wheel, spins, created_at";

    private static Seed ReadSeed(DbDataReader r) =>
        new(r.GetInt64(0), Convert.FromHexString(r.GetString(1)), r.GetString(2), r.GetString(3), (int)r.GetInt64(4), r.GetInt64(5));

    public static async Task<JsonObject> LayoutAsync(GameService service, AccountRow account)
    {
        var options = service.Options.Roulette;
        var now = service.NowSeconds;
        Seed? seed;
        await using (var c = await service.Db.OpenAsync())
            seed = await CurrentAsync(c, null, account.Id);
        if (seed is null || Due(seed, options, now))
            seed = await service.Writes.RunAsync(account.Id, async (c, tx) =>
            {
                // Serialised with the player's spins and other openings, which may have moved on meanwhile.
                await Sql.ScalarAsync(c, tx, $"SELECT id FROM accounts WHERE id = @a{service.Db.ForUpdate}", ("@a", account.Id));
                var current = await CurrentAsync(c, tx, account.Id);
                if (current is not null && !Due(current, options, now))
                    return current;
                if (current is not null)
                    await RetireAsync(c, tx, current, now);
                return await CommitAsync(c, tx, account.Id, options, now);
            });
        var reply = ApiReply.Success("");
        reply["layout"] = Layout(ParseWheel(seed.Wheel));
        reply["price"] = options.Price;
        AddNext(reply, service, seed);
        return reply;
    }

    public static async Task<JsonObject> SpinAsync(GameService service, ApiRequest request, AccountRow account)
    {
        var options = service.Options.Roulette;
        return await MoneyOperation.RunAsync(service, request, account, "roll", async step =>
        {
            var (c, tx, a, now) = (step.Connection, step.Transaction, step.Account, step.Now);
            // Without an opening of the roulette first, the seed is committed here, still before the draw.
            var seed = await CurrentAsync(c, tx, a.Id) ?? await CommitAsync(c, tx, a.Id, options, now);
            var balance = await Ledger.ApplyAsync(c, tx, a.Id, -options.Price, "roll", step.OpId, now);
            if (balance is null)
                return ApiReply.Error($"Недостаточно кликов: прокрутка стоит {options.Price}, у вас {a.Balance}.");
            var wheel = ParseWheel(seed.Wheel);
            var nonce = seed.Spins;
            var index = Draw(seed.Key, nonce, Weights(wheel)).Sector;
            var prize = wheel[index];
            var note = await PayAsync(step, prize, balance.Value);
            await Sql.ExecuteAsync(c, tx, "INSERT INTO roll_spins (seed_id, nonce, sector, prize, created_at) VALUES (@s, @n, @i, @p, @t)",
                ("@s", seed.Id), ("@n", (long)nonce), ("@i", (long)index), ("@p", prize.Code), ("@t", now));
            await Sql.ExecuteAsync(c, tx, "UPDATE roll_seeds SET spins = spins + 1 WHERE id = @s", ("@s", seed.Id));
            var next = seed with { Spins = nonce + 1 };
            if (Due(next, options, now))
            {
                await RetireAsync(c, tx, next, now);
                next = await CommitAsync(c, tx, a.Id, options, now);
            }
            var won = prize.Code != "nothing";
            var reply = ApiReply.Success(won ? "Вы выиграли: " + prize.Label + note : "Ничего не выпало. Повезёт в следующий раз!");
            reply["prize"] = prize.Code;
            reply["prize_label"] = won ? prize.Label : "";
            reply["win_index"] = index;
            reply["layout"] = Layout(wheel);
            reply["price"] = options.Price;
            reply["spin_seed_hash"] = seed.Hash;
            reply["spin_nonce"] = nonce;
            AddNext(reply, service, next);
            return reply;
        });
    }

    /// <summary>Gives the prize inside the spin's transaction; a note for the player when clicks were cut at the balance's limit.</summary>
    private static async Task<string> PayAsync(MoneyOperation.Step step, RouletteSector prize, long balance)
    {
        var (c, tx, a, now) = (step.Connection, step.Transaction, step.Account, step.Now);
        switch (prize.Code)
        {
            case "clicks":
                var credit = Math.Min(prize.Amount, Ledger.MaxBalance - balance);
                if (credit > 0)
                    await Ledger.ApplyAsync(c, tx, a.Id, credit, "roll_prize", step.OpId, now);
                return credit < prize.Amount ? $" (зачислено {Math.Max(0, credit)}: на счёте не может быть больше {Ledger.MaxBalance} кликов)" : "";
            case "x3" or "x4" or "x5":
                await Grants.BoosterAsync(c, tx, a.Id, BoosterCatalogue.ForMultiplier(prize.Code[1] - '0')!.Value, now);
                return "";
            case "lessads":
                await Grants.LessAdsAsync(c, tx, a, prize.Amount, now);
                return "";
            case "autoclicker":
                await Grants.AutoclickerAsync(c, tx, a, prize.Amount, now);
                return "";
            default:
                return "";
        }
    }

    /// <summary>The commitment for the next spin: the hash of its seed, its nonce, and where the seed will be revealed.</summary>
    private static void AddNext(JsonObject reply, GameService service, Seed next)
    {
        reply["seed_hash"] = next.Hash;
        reply["nonce"] = next.Spins;
        reply["fair_url"] = service.SiteUrl + FairPage.Path;
    }

    private static JsonArray Layout(IReadOnlyList<RouletteSector> wheel) =>
        [.. wheel.Select(s => new JsonObject { ["code"] = s.Code, ["label"] = s.Label })];

    private static bool Due(Seed seed, RouletteOptions options, long now) =>
        seed.Spins >= options.SeedSpins
        || (seed.Spins > 0 && now - seed.CreatedAt >= options.SeedHours * 3600L)
        || seed.Wheel != WheelText(options.Wheel);

    public static Task<Seed?> CurrentAsync(DbConnection c, DbTransaction? tx, long accountId) =>
        Sql.SingleAsync(c, tx, $"SELECT {SeedColumns} FROM roll_seeds WHERE account_id = @a AND revealed_at IS NULL", ReadSeed, ("@a", accountId));

    private static Task RetireAsync(DbConnection c, DbTransaction tx, Seed seed, long now) =>
        Sql.ExecuteAsync(c, tx, "UPDATE roll_seeds SET revealed_at = @t WHERE id = @s", ("@t", now), ("@s", seed.Id));

    private static async Task<Seed> CommitAsync(DbConnection c, DbTransaction tx, long accountId, RouletteOptions options, long now)
    {
        var key = RandomNumberGenerator.GetBytes(32);
        var hash = HashOf(key);
        var wheel = WheelText(options.Wheel);
        var id = await Sql.ScalarAsync(c, tx,
            "INSERT INTO roll_seeds (account_id, seed, seed_hash, wheel, spins, created_at) VALUES (@a, @k, @h, @w, 0, @t) RETURNING id",
            ("@a", accountId), ("@k", Convert.ToHexStringLower(key)), ("@h", hash), ("@w", wheel), ("@t", now));
        return new Seed(id!.Value, key, hash, wheel, 0, now);
    }

    /// <summary>The commitment of a seed: SHA-256 of its 32 bytes, in lower-case hex.</summary>
    public static string HashOf(byte[] seed) => Convert.ToHexStringLower(SHA256.HashData(seed));

    /// <summary>A wheel as it is stored with a seed: every sector with its code, label, weight and amount.</summary>
    public static string WheelText(IReadOnlyList<RouletteSector> wheel) => ApiReply.Text(new JsonObject
    {
        ["sectors"] = new JsonArray([.. wheel.Select(s => new JsonObject
        {
            ["code"] = s.Code, ["label"] = s.Label, ["weight"] = s.Weight, ["amount"] = s.Amount,
        })]),
    });

    public static List<RouletteSector> ParseWheel(string text) =>
        [.. JsonNode.Parse(text)!["sectors"]!.AsArray().Select(n => new RouletteSector
        {
            Code = n!["code"]!.GetValue<string>(),
            Label = n["label"]!.GetValue<string>(),
            Weight = n["weight"]!.GetValue<int>(),
            Amount = n["amount"]!.GetValue<long>(),
        })];

    public static long[] Weights(IReadOnlyList<RouletteSector> wheel) => [.. wheel.Select(s => (long)s.Weight)];

    /// <summary>How a draw came out: the first HMAC, the number drawn below the sum of the weights, and its sector.</summary>
    public sealed record Outcome(string Digest, ulong Number, ulong Total, int Sector);

    /// <summary>
    /// The sector of spin <paramref name="nonce"/> under <paramref name="seed"/>. HMAC-SHA256 keyed with
    /// the seed's 32 bytes over the nonce in decimal gives four 64-bit big-endian numbers u; the first
    /// below 2^64 − (2^64 mod W), W the sum of the weights, gives x = u mod W, which every number below
    /// W is equally likely to be. When all four are above, the HMAC over "nonce:1", then "nonce:2" and
    /// so on gives four more. The sector is the first whose running sum of weights passes x, so a sector
    /// of weight w is drawn w times in W, and one of weight 0 never.
    /// </summary>
    public static Outcome Draw(byte[] seed, long nonce, IReadOnlyList<long> weights)
    {
        var total = (ulong)weights.Sum();
        var limit = ulong.MaxValue - (ulong.MaxValue % total + 1) % total;
        string? first = null;
        for (var round = 0; ; round++)
        {
            var message = round == 0 ? nonce.ToString(CultureInfo.InvariantCulture) : string.Create(CultureInfo.InvariantCulture, $"{nonce}:{round}");
            var digest = HMACSHA256.HashData(seed, Encoding.ASCII.GetBytes(message));
            first ??= Convert.ToHexStringLower(digest);
            for (var i = 0; i < digest.Length; i += 8)
            {
                var u = BinaryPrimitives.ReadUInt64BigEndian(digest.AsSpan(i, 8));
                if (u > limit)
                    continue;
                var x = u % total;
                ulong passed = 0;
                for (var s = 0; s < weights.Count; s++)
                {
                    passed += (ulong)weights[s];
                    if (x < passed)
                        return new Outcome(first, x, total, s);
                }
            }
        }
    }
}
