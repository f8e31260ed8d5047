using System.Data.Common;
using System.Text.Json.Nodes;
using Tivoka.Server.Accounts;
using Tivoka.Server.Api;
using Tivoka.Server.Storage;

namespace Tivoka.Server.Arena;

/// <summary>
/// What the arena keeps in the database: one-time join tickets, and the stakes in escrow. A stake is
/// debited once per entry (one operation id per entry and account) with its escrow row in the same
/// transaction; each row is settled once: only a row still "held" changes, and its ledger row goes in
/// the same transaction. A closed row always balances: stake + won = payout + given + house.
/// </summary>
internal static class ArenaStore
{
    public const string Held = "held", Lost = "lost", Paid = "paid", Refunded = "refunded";

    /// <summary>"war_ticket": a ticket of 256 random bits for the session's account, kept only as its hash.</summary>
    public static async Task<JsonObject> IssueTicketAsync(GameService service, ApiRequest request)
    {
        var check = await SessionCheck.CheckAsync(service, request);
        if (check.Refusal is not null)
            return check.Refusal;
        var ticket = Secrets.NewToken();
        var now = service.NowSeconds;
        var options = service.Options.Arena;
        await service.Writes.RunAsync(check.Account!.Id, async (c, tx) =>
        {
            await Sql.ExecuteAsync(c, tx, "DELETE FROM arena_tickets WHERE expires_at < @cut", ("@cut", now - 3600));
            return await Sql.ExecuteAsync(c, tx,
                "INSERT INTO arena_tickets (ticket_hash, account_id, session_id, node, expires_at) VALUES (@h, @a, @s, @n, @e)",
                ("@h", Secrets.HashToken(ticket)), ("@a", check.Account.Id), ("@s", check.Session!.Id), ("@n", options.Node),
                ("@e", now + options.TicketSeconds));
        });
        var reply = ApiReply.Success();
        reply["ticket"] = ticket;
        return reply;
    }

    /// <summary>Who joins with <paramref name="ticket"/>: its account, while the ticket is unused and unexpired and its session live; the ticket is used up.</summary>
    public sealed record Joiner(long AccountId, string Nick);

    public static async Task<Joiner?> UseTicketAsync(GameService service, string? ticket)
    {
        if (ticket is not { Length: > 0 and <= 128 })
            return null;
        var now = service.NowSeconds;
        var hash = Secrets.HashToken(ticket);
        var owner = await service.Writes.RunAsync(0, (c, tx) => Sql.SingleAsync(c, tx,
            "UPDATE arena_tickets SET used_at = @t WHERE ticket_hash = @h AND used_at IS NULL AND expires_at > @t AND node = @n RETURNING account_id, session_id",
            r => new[] { r.GetInt64(0), r.GetInt64(1) }, ("@t", now), ("@h", hash), ("@n", service.Options.Arena.Node)));
        if (owner is null)
            return null;
        await using var c = await service.Db.OpenAsync();
        return await Sql.SingleAsync(c, null,
            """
            SELECT a.id, a.nickname FROM sessions s JOIN accounts a ON a.id = s.account_id
            WHERE s.id = @s AND s.account_id = @a AND s.ended_at IS NULL AND a.confirmed <> 0
            """,
            r => new Joiner(r.GetInt64(0), r.GetString(1)), ("@s", owner[1]), ("@a", owner[0]));
    }

    public static string StakeOp(string entry) => "arena-stake:" + entry;

    public static string PayOp(string entry) => "arena-pay:" + entry;

    /// <summary>
    /// Debits the stakes of a fight's new entries at once, each with its escrow row; the accounts without
    /// enough clicks are returned and nothing is debited for anyone. An entry debited already is not
    /// debited again.
    /// </summary>
    public static Task<List<long>> StakeAsync(GameService service, string matchId, IReadOnlyList<(string Entry, long Account, long Stake)> entries)
    {
        var now = service.NowSeconds;
        var node = service.Options.Arena.Node;
        return service.Writes.RunAsync(entries[0].Account, async (c, tx) =>
        {
            var poor = new List<long>();
            var fresh = new List<(string Entry, long Account, long Stake)>();
            foreach (var e in entries)
            {
                if (await Sql.ScalarAsync(c, tx, "SELECT 1 FROM arena_escrow WHERE entry_id = @e", ("@e", e.Entry)) is not null)
                    continue;
                var balance = await Sql.ScalarAsync(c, tx, $"SELECT balance FROM accounts WHERE id = @a{service.Db.ForUpdate}", ("@a", e.Account));
                if (balance is null || balance < e.Stake)
                    poor.Add(e.Account);
                else
                    fresh.Add(e);
            }
            if (poor.Count > 0)
                return poor;
            foreach (var e in fresh)
            {
                if (await Ledger.ApplyAsync(c, tx, e.Account, -e.Stake, "arena_stake", StakeOp(e.Entry), now) is null)
                    throw new InvalidOperationException($"The stake of account {e.Account} failed after its balance was checked.");
                await Sql.ExecuteAsync(c, tx,
                    "INSERT INTO arena_escrow (entry_id, match_id, account_id, node, stake, state, created_at) VALUES (@e, @m, @a, @n, @s, @st, @t)",
                    ("@e", e.Entry), ("@m", matchId), ("@a", e.Account), ("@n", node), ("@s", e.Stake), ("@st", Held), ("@t", now));
            }
            return poor;
        });
    }

    /// <summary>
    /// A killed fighter's entry: its stake burns: <paramref name="prize"/> of it to the killer's entry
    /// (<paramref name="killerEntry"/>, when that is still held; a bot has none), the rest to the house;
    /// what it had won is paid out. Settled false when the victim's entry was settled already.
    /// </summary>
    public static Task<(bool Settled, long Given, long Payout)> KillAsync(GameService service, string victimEntry, long victimAccount, string? killerEntry, long prize)
    {
        var now = service.NowSeconds;
        return service.Writes.RunAsync(victimAccount, async (c, tx) =>
        {
            var row = await Sql.SingleAsync(c, tx, $"SELECT stake, won FROM arena_escrow WHERE entry_id = @e AND state = @h{service.Db.ForUpdate}",
                r => new[] { r.GetInt64(0), r.GetInt64(1) }, ("@e", victimEntry), ("@h", Held));
            if (row is null)
                return (false, 0L, 0L);
            var (stake, won) = (row[0], row[1]);
            var given = 0L;
            if (killerEntry is not null && prize > 0
                && await Sql.ExecuteAsync(c, tx, "UPDATE arena_escrow SET won = won + @g WHERE entry_id = @e AND state = @h",
                    ("@g", prize), ("@e", killerEntry), ("@h", Held)) == 1)
                given = prize;
            await Sql.ExecuteAsync(c, tx,
                "UPDATE arena_escrow SET state = @s, payout = @p, given = @g, house = @house, settled_at = @t WHERE entry_id = @e",
                ("@s", Lost), ("@p", won), ("@g", given), ("@house", stake - given), ("@t", now), ("@e", victimEntry));
            if (won > 0 && await Ledger.ApplyAsync(c, tx, victimAccount, won, "arena_payout", PayOp(victimEntry), now) is null)
                throw new InvalidOperationException($"The arena payout of account {victimAccount} would pass the balance's limit.");
            return (true, given, won);
        });
    }

    /// <summary>A bot kill's prize from the house, into the killer's held entry.</summary>
    public static Task<bool> BonusAsync(GameService service, string entry, long account, long bonus) =>
        service.Writes.RunAsync(account, async (c, tx) =>
            await Sql.ExecuteAsync(c, tx, "UPDATE arena_escrow SET won = won + @b, bonus = bonus + @b WHERE entry_id = @e AND state = @h",
                ("@b", bonus), ("@e", entry), ("@h", Held)) == 1);

    /// <summary>Pays a held entry out whole (stake and winnings): the fighter left alive or the time ran out. The amount, or null when it was settled already.</summary>
    public static Task<long?> PayAsync(GameService service, string entry, long account) => CloseAsync(service, entry, account, Paid);

    private static Task<long?> CloseAsync(GameService service, string entry, long account, string state)
    {
        var now = service.NowSeconds;
        return service.Writes.RunAsync(account, (c, tx) => CloseAsync(c, tx, service.Db, entry, account, state, now));
    }

    private static async Task<long?> CloseAsync(DbConnection c, DbTransaction tx, Database db, string entry, long account, string state, long now)
    {
        var row = await Sql.SingleAsync(c, tx, $"SELECT stake, won FROM arena_escrow WHERE entry_id = @e AND state = @h{db.ForUpdate}",
            r => new[] { r.GetInt64(0), r.GetInt64(1) }, ("@e", entry), ("@h", Held));
        if (row is null)
            return null;
        var payout = row[0] + row[1];
        await Sql.ExecuteAsync(c, tx, "UPDATE arena_escrow SET state = @s, payout = @p, settled_at = @t WHERE entry_id = @e",
            ("@s", state), ("@p", payout), ("@t", now), ("@e", entry));
        if (await Ledger.ApplyAsync(c, tx, account, payout, state == Paid ? "arena_payout" : "arena_refund", PayOp(entry), now) is null)
            throw new InvalidOperationException($"The arena payout of account {account} would pass the balance's limit.");
        return payout;
    }

    /// <summary>
    /// At start: every entry this node left held (the service stopped or died mid-fight) goes back to its
    /// player, stake and winnings. Each row once, however often the service starts.
    /// </summary>
    public static async Task<int> RefundOpenAsync(GameService service)
    {
        List<(string Entry, long Account)> open;
        await using (var c = await service.Db.OpenAsync())
            open = await Sql.ListAsync(c, null, "SELECT entry_id, account_id FROM arena_escrow WHERE state = @h AND node = @n",
                r => (r.GetString(0), r.GetInt64(1)), ("@h", Held), ("@n", service.Options.Arena.Node));
        var refunded = 0;
        foreach (var (entry, account) in open)
            if (await CloseAsync(service, entry, account, Refunded) is not null)
                refunded++;
        return refunded;
    }

    /// <summary>
    /// The escrow's faults for the ledger check: an entry without its stake's ledger row, a closed entry
    /// whose payout's ledger row differs, a held entry already paid, a closed entry that does not
    /// balance, winnings that did not come from a burnt stake or the house. Also the held total.
    /// </summary>
    public static async Task<(List<string> Faults, long HeldRows, long HeldClicks)> CheckAsync(DbConnection c)
    {
        var ledger = new Dictionary<(long, string), long>();
        foreach (var (account, op, delta) in await Sql.ListAsync(c, null, "SELECT account_id, op_id, delta FROM ledger WHERE op_id LIKE 'arena-%'",
                     r => (r.GetInt64(0), r.GetString(1), r.GetInt64(2))))
            ledger[(account, op)] = ledger.GetValueOrDefault((account, op)) + delta;
        var rows = await Sql.ListAsync(c, null, "SELECT entry_id, account_id, stake, won, bonus, given, house, payout, state FROM arena_escrow ORDER BY created_at, entry_id",
            r => (Entry: r.GetString(0), Account: r.GetInt64(1), Stake: r.GetInt64(2), Won: r.GetInt64(3), Bonus: r.GetInt64(4),
                Given: r.GetInt64(5), House: r.GetInt64(6), Payout: r.GetInt64(7), State: r.GetString(8)));
        var faults = new List<string>();
        long heldRows = 0, heldClicks = 0, won = 0, sources = 0;
        foreach (var e in rows)
        {
            won += e.Won;
            sources += e.Given + e.Bonus;
            if (ledger.GetValueOrDefault((e.Account, StakeOp(e.Entry))) != -e.Stake)
                faults.Add($"ESCROW entry {e.Entry} of account {e.Account}: stake {e.Stake} without its ledger debit");
            var paid = ledger.GetValueOrDefault((e.Account, PayOp(e.Entry)));
            if (e.State == Held)
            {
                heldRows++;
                heldClicks += e.Stake + e.Won;
                if (paid != 0)
                    faults.Add($"ESCROW entry {e.Entry} of account {e.Account}: held, yet {paid} paid out");
            }
            else
            {
                if (paid != e.Payout)
                    faults.Add($"ESCROW entry {e.Entry} of account {e.Account}: {e.State} with payout {e.Payout}, ledger paid {paid}");
                if (e.Stake + e.Won != e.Payout + e.Given + e.House)
                    faults.Add($"ESCROW entry {e.Entry} of account {e.Account}: stake {e.Stake} + won {e.Won} != payout {e.Payout} + given {e.Given} + house {e.House}");
            }
        }
        if (won != sources)
            faults.Add($"ESCROW winnings {won} differ from burnt stakes and house prizes {sources}");
        return (faults, heldRows, heldClicks);
    }
}
