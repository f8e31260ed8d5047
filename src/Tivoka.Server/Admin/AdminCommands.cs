/*
 * Runs one operator command against the service's SQLite folder or PostgreSQL database and returns
 * a process exit code. RunAsync separates the options from the command words, finds and migrates
 * the database, then picks the command in one switch that also checks word counts and parses
 * numbers. Listing commands read on a connection of their own; changing commands run as jobs of
 * the WriteQueue, with lookup and write in the same transaction. Results go through ReportAsync: 0
 * for done, 1 for refused or not found. Bad arguments throw BadArgument, which ends in the usage
 * text and 2, as does a command line that matches no arm.
 */
using System.Globalization;
using Tivoka.Protocol;
using Tivoka.Server.Api;
using Tivoka.Server.Storage;

namespace Tivoka.Server.Admin;

/// <summary>
/// Operator commands on the data folder or database:
/// <c>admin [--data DIR | --postgres CONN] COMMAND</c>; the commands are listed in the usage text.
/// </summary>
public static class AdminCommands
{
    /// <summary>
    /// Only text: the switch in RunAsync decides which commands and word counts are accepted, so a
    /// changed command needs both edited.
    /// </summary>
    private const string Usage = """
        usage: admin [--data DIR | --postgres CONNECTION] COMMAND
          (DIR: the service's data folder, or the game's, whose service/ folder is used)
          accounts                                 list accounts
          confirm EMAIL                            mark the e-mail as confirmed
          booster EMAIL IDX [SECONDS]              grant booster IDX (its multiplier and, unless given, its duration)
          adjust EMAIL DELTA [REASON]              change the balance through the ledger
          check-ledger                             every balance must equal the sum of its ledger rows, and every
                                                   arena stake in escrow its debit and its one settlement
          items                                    list the shop's items
          item CODE TITLE PRICE KIND [KEY=VALUE…]  add or change an item; KEY: booster, autoclicker_days, position,
                                                   icon, image, url, price_text, color (an empty VALUE clears it)
          item-remove CODE                         take an item out of the shop (the last one stays)
          withdrawals [STATE]                      list withdrawals, newest last (STATE: details, review, pending,
                                                   paid, rejected, expired)
          withdrawal-approve ID                    mark a withdrawal on review or pending as paid
          withdrawal-reject ID REASON…             reject a withdrawal not yet paid; its clicks go back to the balance
          unflag EMAIL                             clear the account's auto-clicking flag (its next withdrawals skip review)
          ads                                      list the ad creatives (served least first within a format)
          ad-add FORMAT TITLE TEXT PICTURE LINK SECONDS
                                                   add a creative; FORMAT: interstitial or rewarded; PICTURE: the key of a
                                                   picture the game draws; LINK: a path on the site (/…) or https://…
          ad-edit ID KEY=VALUE…                    change a creative; KEY: format, title, text, picture, link, seconds
          ad-enable ID | ad-disable ID             serve the creative again, or no longer
          ad-remove ID                             delete a creative
          notify EMAIL|all TITLE BODY…             queue a message for the account (or every confirmed one); the game
                                                   shows it at its next poll
          push EMAIL|all TITLE BODY…               send a push to the account's (or every) open game at once
        """;

    /// <summary>
    /// The entry with the system clock; the returned number is meant as the exit code.
    /// </summary>
    public static Task<int> RunAsync(string[] args, TextWriter output) => RunAsync(args, output, TimeProvider.System);

    /// <param name="clock">The time the commands write, for tests whose service runs on a moved clock.</param>
    internal static async Task<int> RunAsync(string[] args, TextWriter output, TimeProvider clock)
    {
        // The environment gives the defaults, and the options read below override them.
        var data = Environment.GetEnvironmentVariable("Tivoka__Data") ?? "data";
        var postgres = Environment.GetEnvironmentVariable("Tivoka__Postgres") ?? "";
        var rest = new List<string>();
        // Options are taken wherever they stand, before or after the command, and the last one
        // wins. "--data X accounts" leaves just "accounts" in rest. An option name at the very end
        // has no value to take, so it stays as a command word.
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--data" && i + 1 < args.Length)
                data = args[++i];
            else if (args[i] == "--postgres" && i + 1 < args.Length)
                postgres = args[++i];
            else
                rest.Add(args[i]);
        }
        if (rest.Count == 0)
        {
            await output.WriteAsync(Usage);
            return 2;
        }
        // A PostgreSQL connection wins over the data folder, which then isn't checked at all.
        if (postgres.Length == 0)
        {
            // Every command works on accounts that must already exist: a mistyped folder gets a message,
            // not a fresh empty database.
            var folder = SqliteFolder(data);
            if (folder is null)
            {
                await output.WriteLineAsync($"no database in \"{Path.GetFullPath(data)}\": give --data the service's data folder or the game's data folder");
                return 2;
            }
            // From here on this may be the service/ folder inside the one that was given.
            data = folder;
        }
        // The queue is declared after the database, so it is disposed first, while the database it
        // writes to is still open. Migrations run before the switch, for listing commands too, so
        // the queries below meet the current tables.
        await using var db = Database.Open(data, postgres);
        await Migrations.ApplyAsync(db);
        await using var writes = new WriteQueue(db, 1);
        // Read once, so the rows one command writes carry the same time, in Unix seconds.
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        try
        {
            // An arm whose word count doesn't fit falls through to the last one, so "confirm"
            // without an e-mail prints the usage. Numbers written in an arm are parsed before its
            // method is called, so a bad one stops the command before a write job starts.
            return rest[0] switch
            {
                "accounts" => await ListAsync(db, output),
                "confirm" when rest.Count == 2 => await ConfirmAsync(writes, rest[1], output),
                // The multiplier is the catalogue's, as the game's badge counts it: any other would have taps cut as suspicious.
                "booster" when rest.Count is 3 or 4 => await BoosterAsync(writes, rest[1], Number(rest[2], "IDX", 0, BoosterCatalogue.All.Count - 1),
                    rest.Count == 4 ? Number(rest[3], "SECONDS", 1, int.MaxValue) : null, now, output),
                // A change beyond the balance's own range could never apply, and would overflow the sum on PostgreSQL.
                "adjust" when rest.Count is 3 or 4 => await AdjustAsync(writes, rest[1], Number(rest[2], "DELTA", -Ledger.MaxBalance, Ledger.MaxBalance),
                    rest.Count == 4 ? rest[3] : "admin", now, output),
                "check-ledger" => await CheckAsync(db, output),
                "items" when rest.Count == 1 => await ItemsAsync(db, output),
                "item" when rest.Count >= 5 => await ItemAsync(writes, rest, output),
                "item-remove" when rest.Count == 2 => await RemoveItemAsync(writes, rest[1], output),
                "withdrawals" when rest.Count is 1 or 2 => await WithdrawalsAsync(db, rest.Count == 2 ? State(rest[1]) : null, now, output),
                "withdrawal-approve" when rest.Count == 2 => await ApproveAsync(writes, Number(rest[1], "ID", 1, long.MaxValue), now, output),
                "withdrawal-reject" when rest.Count >= 3 => await RejectAsync(writes, Number(rest[1], "ID", 1, long.MaxValue), Reason(rest.Skip(2)), now, output),
                "unflag" when rest.Count == 2 => await UnflagAsync(writes, rest[1], output),
                "ads" when rest.Count == 1 => await AdsAsync(db, output),
                "ad-add" when rest.Count == 7 => await SaveAdAsync(writes, null,
                    [$"format={rest[1]}", $"title={rest[2]}", $"text={rest[3]}", $"picture={rest[4]}", $"link={rest[5]}", $"seconds={rest[6]}"], output),
                "ad-edit" when rest.Count >= 3 => await SaveAdAsync(writes, Number(rest[1], "ID", 1, long.MaxValue), rest.Skip(2), output),
                "ad-enable" or "ad-disable" when rest.Count == 2 => await EnableAdAsync(writes, Number(rest[1], "ID", 1, long.MaxValue), rest[0] == "ad-enable", output),
                "ad-remove" when rest.Count == 2 => await RemoveAdAsync(writes, Number(rest[1], "ID", 1, long.MaxValue), output),
                "notify" or "push" when rest.Count >= 4 => await MessageAsync(writes, rest[0] == "push", rest[1], rest[2], string.Join(' ', rest.Skip(3)), now, output),
                _ => await UsageAsync(output),
            };
        }
        catch (BadArgument e)
        {
            // The message comes first, then the usage text and its exit code 2.
            await output.WriteLineAsync(e.Message);
            return await UsageAsync(output);
        }
    }

    /// <summary>
    /// Carries a message for the operator from the parsing code up to RunAsync, the one place that
    /// catches it; other exceptions pass through there.
    /// </summary>
    private sealed class BadArgument(string message) : Exception(message);

    /// <summary>A whole decimal number within <paramref name="min"/>…<paramref name="max"/>; anything else stops the command with a message.</summary>
    private static int Number(string text, string name, int min, int max) => (int)Number(text, name, (long)min, max);

    /// <summary>
    /// Parsed with the invariant culture, so the server's locale doesn't matter: a leading sign and
    /// surrounding spaces are accepted, "1,000" and "1.5" are not. A number too big for a long
    /// fails the parse and gets the same message as one out of range. The int overload can cast the
    /// result without loss because its bounds are ints.
    /// </summary>
    private static long Number(string text, string name, long min, long max) =>
        long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max
            ? n
            : throw new BadArgument($"{name} must be a whole number from {min} to {max}, not \"{text}\"");

    /// <summary>
    /// The folder that holds the SQLite database: <paramref name="data"/> itself, or its <c>service/</c> folder when
    /// it is the game's data folder (the service inside the game keeps its data there); null when neither has one.
    /// </summary>
    public static string? SqliteFolder(string data)
    {
        // The folder itself is tried first, so it wins when both hold a database. For "data" the
        // order is data, then data/service.
        foreach (var folder in new[] { data, Path.Combine(data, "service") })
            if (File.Exists(Path.Combine(folder, Database.SqliteFileName)))
                return folder;
        return null;
    }

    /// <summary>
    /// Returns the exit code too, so callers can return this call directly.
    /// </summary>
    private static async Task<int> UsageAsync(TextWriter output)
    {
        await output.WriteAsync(Usage);
        return 2;
    }

    private static async Task<int> ListAsync(Database db, TextWriter output)
    {
        await using var c = await db.OpenAsync();
        // The lambda reads columns by position, so the SELECT list and the indexes must change
        // together. The rows are collected first because their count is printed above them.
        var rows = await Sql.ListAsync(c, null, "SELECT id, email, confirmed, balance, suspicion, friends FROM accounts ORDER BY id",
            r => $"{r.GetInt64(0),6}  {r.GetString(1),-32} {(r.GetInt64(2) != 0 ? "confirmed" : "pending  ")}  balance={r.GetInt64(3)}  suspicion={r.GetInt64(4)}  friends={r.GetInt64(5)}");
        await output.WriteLineAsync($"{rows.Count} account(s)");
        foreach (var row in rows)
            await output.WriteLineAsync(row);
        return 0;
    }

    private static async Task<int> ConfirmAsync(WriteQueue writes, string email, TextWriter output)
    {
        // Sets the flag only; the password hash and session stored on the account stay as they
        // are. The UPDATE doesn't test the old value, so confirming twice reports success both
        // times, and 0 rows means there is no such account.
        var n = await writes.RunAsync(0, (c, tx) => Sql.ExecuteAsync(c, tx, "UPDATE accounts SET confirmed = 1 WHERE email = @e", ("@e", Normalize(email))));
        return await ReportAsync(output, n == 1, $"confirmed {email}", $"no account {email}");
    }

    private static async Task<int> BoosterAsync(WriteQueue writes, string email, int idx, int? seconds, long now, TextWriter output)
    {
        // The index is within the catalogue because RunAsync limited IDX to 0…Count - 1; another
        // caller would have to check it too.
        var booster = BoosterCatalogue.All[idx];
        // Kept as a long, so adding even int.MaxValue seconds to the current time can't overflow.
        var duration = seconds ?? (long)booster.Duration.TotalSeconds;
        var ok = await writes.RunAsync(0, async (c, tx) =>
        {
            var id = await Sql.ScalarAsync(c, tx, "SELECT id FROM accounts WHERE email = @e", ("@e", Normalize(email)));
            if (id is null)
                return false;
            // A booster already held under this index is replaced, not extended: with 600 s left,
            // a grant of 60 s makes it end 60 s from now.
            await Sql.ExecuteAsync(c, tx,
                "INSERT INTO boosters (account_id, idx, multiply, ends_at) VALUES (@a, @i, @m, @x) ON CONFLICT (account_id, idx) DO UPDATE SET multiply = @m, ends_at = @x",
                ("@a", id), ("@i", idx), ("@m", booster.Multiply), ("@x", now + duration));
            return true;
        });
        return await ReportAsync(output, ok, $"booster {idx} ×{booster.Multiply} for {duration} s granted to {email}", $"no account {email}");
    }

    /// <summary>
    /// Changes the balance only through Ledger.ApplyAsync, so that the ledger row and the balance
    /// stay in step for check-ledger.
    /// </summary>
    private static async Task<int> AdjustAsync(WriteQueue writes, string email, long delta, string reason, long now, TextWriter output)
    {
        var after = await writes.RunAsync(0, async (c, tx) =>
        {
            // A null result has two causes, an unknown account or a change the ledger refused, and
            // the failure message names both. The stored reason gets the prefix "admin:", so a
            // command without REASON is recorded as "admin:admin".
            var id = await Sql.ScalarAsync(c, tx, "SELECT id FROM accounts WHERE email = @e", ("@e", Normalize(email)));
            return id is null ? null : await Ledger.ApplyAsync(c, tx, id.Value, delta, "admin:" + reason, null, now);
        });
        return await ReportAsync(output, after is not null, $"balance of {email} is now {after}", $"no account {email}, or the balance would leave 0…{Ledger.MaxBalance}");
    }

    /// <summary>
    /// Runs three checks (balances against ledger sums, ledger rows without an account, arena
    /// escrow) and prints each fault before the verdict. A failed check doesn't stop the later
    /// ones, so one run shows them all.
    /// </summary>
    private static async Task<int> CheckAsync(Database db, TextWriter output)
    {
        await using var c = await db.OpenAsync();
        var mismatches = await Ledger.MismatchesAsync(c);
        foreach (var m in mismatches)
            await output.WriteLineAsync($"MISMATCH account {m.Account} {m.Email}: balance {m.Balance}, ledger sum {m.LedgerSum}");
        var orphans = await Ledger.OrphansAsync(c);
        foreach (var o in orphans)
            await output.WriteLineAsync($"ORPHAN account id {o.Account}: {o.Rows} ledger row(s) summing {o.LedgerSum}, no such account");
        var escrow = await Arena.ArenaStore.CheckAsync(c);
        foreach (var fault in escrow.Faults)
            await output.WriteLineAsync(fault);
        await output.WriteLineAsync($"arena escrow: {escrow.HeldRows} stake(s) held, {escrow.HeldClicks} clicks");
        // Keeps only the checks that found something: 2 mismatches, no orphans and 1 escrow fault
        // give "2 account(s) differ, 1 arena escrow fault(s)". An empty text therefore means that
        // all three passed. The tuple's name Count is inferred from the .Count expressions.
        var failure = string.Join(", ", new[] { (mismatches.Count, "account(s) differ"), (orphans.Count, "unknown account(s) in the ledger"),
                (escrow.Faults.Count, "arena escrow fault(s)") }
            .Where(f => f.Count > 0).Select(f => $"{f.Count} {f.Item2}"));
        return await ReportAsync(output, failure.Length == 0, "ledger OK: every balance equals the sum of its rows", failure);
    }

    private static async Task<int> ItemsAsync(Database db, TextWriter output)
    {
        // Optional fields are printed only when set, and icon, image and color are not shown.
        // Seconds are turned back into the days that "item" takes, so 43200 prints as 0.5.
        await using var c = await db.OpenAsync();
        foreach (var i in await ShopCatalogue.AllAsync(c, null))
            await output.WriteLineAsync(
                $"{i.Position,3}  {i.Code,-18} {i.Title,-32} price={i.Price} kind={i.Kind}"
                + (i.Booster is { } b ? $" booster={b}" : "") + (i.AutoclickerSeconds is { } s ? $" autoclicker_days={s / 86400.0:0.##}" : "")
                + (i.Url.Length > 0 ? $" url={i.Url}" : "") + (i.PriceText.Length > 0 ? $" price_text={i.PriceText}" : ""));
        return 0;
    }

    /// <summary>item CODE TITLE PRICE KIND [KEY=VALUE…]: a new item, or the stored one with what is given changed.</summary>
    private static async Task<int> ItemAsync(WriteQueue writes, List<string> rest, TextWriter output)
    {
        var code = rest[1];
        // The job returns the reason for not saving, or null once the item is saved. Lookup,
        // changes and save share one transaction, so the item that is edited is the one that is
        // written back.
        var problem = await writes.RunAsync(0, async (c, tx) =>
        {
            // A new code starts blank, one position after the highest in use, or at 1 in an empty
            // table.
            var item = await ShopCatalogue.FindAsync(c, tx, code)
                ?? new ShopItem(code, (int)(await Sql.ScalarAsync(c, tx, "SELECT COALESCE(MAX(position), 0) + 1 FROM shop_items") ?? 1),
                    "", 0, "", null, null, "", "", "", "", "");
            // Title, price and kind are replaced on each call, as the command requires them; the
            // other fields of a stored item keep their values unless a pair below names them.
            item = item with { Title = rest[2], Price = Number(rest[3], "PRICE", 0, Ledger.MaxBalance), Kind = rest[4] };
            foreach (var pair in rest.Skip(5))
            {
                // Splits at the first "=", so a value may contain more of them: "url=/p?a=1" gives
                // the key "url" and the value "/p?a=1". A pair without "=", or with nothing before
                // it, is refused.
                var (key, value) = pair.IndexOf('=') is var eq and > 0 ? (pair[..eq], pair[(eq + 1)..]) : throw new BadArgument($"\"{pair}\" is not KEY=VALUE");
                // Pairs apply in order, so a repeated key keeps its last value. An empty booster
                // or autoclicker_days becomes null, and days are stored as seconds: 3 becomes
                // 259200.
                item = key switch
                {
                    "booster" => item with { Booster = value.Length == 0 ? null : Number(value, "booster", 0, int.MaxValue) },
                    "autoclicker_days" => item with { AutoclickerSeconds = value.Length == 0 ? null : 86400L * Number(value, "autoclicker_days", 1, 36500) },
                    "position" => item with { Position = Number(value, "position", 0, 100_000) },
                    "icon" => item with { Icon = value },
                    "image" => item with { Image = value },
                    "url" => item with { Url = value },
                    "price_text" => item with { PriceText = value },
                    "color" => item with { Color = value },
                    _ => throw new BadArgument($"unknown KEY \"{key}\""),
                };
            }
            // Checked after the last pair, so the rules see the finished item and the order of the
            // pairs doesn't matter.
            if (item.Problem() is { } why)
                return why;
            await ShopCatalogue.SaveAsync(c, tx, item);
            return null;
        });
        return await ReportAsync(output, problem is null, $"item {code} saved", $"item {code} not saved: {problem}");
    }

    private static async Task<int> RemoveItemAsync(WriteQueue writes, string code, TextWriter output)
    {
        // The shop is never left empty: the game would keep showing its designed cards.
        var removed = await writes.RunAsync(0, (c, tx) => Sql.ExecuteAsync(c, tx,
            "DELETE FROM shop_items WHERE code = @c AND (SELECT COUNT(*) FROM shop_items) > 1", ("@c", code)));
        // The count is tested inside the DELETE, so both an unknown code and the last item come
        // back as 0 rows and share one message.
        return await ReportAsync(output, removed == 1, $"item {code} removed", $"no item {code}, or it is the last one");
    }

    /// <summary>
    /// Refuses a mistyped state, which would otherwise look like an empty list of withdrawals.
    /// </summary>
    private static string State(string text) =>
        Withdrawals.States.Contains(text) ? text : throw new BadArgument($"STATE must be one of {string.Join(", ", Withdrawals.States)}, not \"{text}\"");

    /// <summary>The reason as the player will read it on the withdrawal's page and in the game's history.</summary>
    private static string Reason(IEnumerable<string> words)
    {
        // The words are joined with single spaces, so the reason needs no quotes on the command
        // line. Trimming comes before the length check, so a reason of blanks counts as empty.
        var reason = string.Join(' ', words).Trim();
        return reason.Length is 0 or > Withdrawals.MaxNoteLength || reason.Any(char.IsControl)
            ? throw new BadArgument($"REASON must be 1 to {Withdrawals.MaxNoteLength} characters without control characters")
            : reason;
    }

    private static async Task<int> WithdrawalsAsync(Database db, string? state, long now, TextWriter output)
    {
        const int Shown = 500;
        await using var c = await db.OpenAsync();
        // Descending order with the limit picks the newest rows; they are reversed further down
        // for printing.
        var rows = await Sql.ListAsync(c, null,
            $"""
            SELECT w.id, a.email, w.clicks, w.robux, w.state, w.flagged, w.recipient, w.created_at
            FROM withdrawals w JOIN accounts a ON a.id = w.account_id
            WHERE w.state = @s OR @s = ''
            ORDER BY w.id DESC LIMIT {Shown}
            """,
            r => $"{r.GetInt64(0),6}  {r.GetString(1),-32} clicks={r.GetInt64(2)} robux={r.GetInt64(3)} {r.GetString(4),-8} "
                + $"flagged={(r.GetInt64(5) != 0 ? "yes" : "no ")} recipient={(r.GetString(6) is { Length: > 0 } to ? to : "-")} age={Age(now - r.GetInt64(7))}",
            ("@s", state ?? ""));
        // Below the limit the count is exact. At the limit there may be older rows that weren't
        // read, so the heading claims only the newest ones.
        await output.WriteLineAsync(rows.Count < Shown ? $"{rows.Count} withdrawal(s)" : $"the newest {Shown} withdrawal(s)");
        // Oldest first, so the newest withdrawal ends up at the bottom of the terminal.
        rows.Reverse();
        foreach (var row in rows)
            await output.WriteLineAsync(row);
        return 0;
    }

    /// <summary>
    /// Shows the two largest units, rounded down: 59 gives "0m", 5400 gives "1h30m", 93600 gives
    /// "1d02h". A negative age, from a creation time ahead of this clock, shows as "0m".
    /// </summary>
    private static string Age(long seconds) => seconds switch
    {
        < 3600 => $"{Math.Max(0, seconds) / 60}m",
        < 86_400 => $"{seconds / 3600}h{seconds % 3600 / 60:00}m",
        _ => $"{seconds / 86_400}d{seconds % 86_400 / 3600:00}h",
    };

    private static async Task<int> ApproveAsync(WriteQueue writes, long id, long now, TextWriter output)
    {
        // False covers both an unknown id and a withdrawal in a state that can't be paid any more,
        // hence the single message.
        var paid = await writes.RunAsync(0, (c, tx) => Withdrawals.MarkPaidAsync(c, tx, id, now));
        return await ReportAsync(output, paid, $"withdrawal {id} marked as paid", $"no withdrawal {id} on review or pending");
    }

    private static async Task<int> RejectAsync(WriteQueue writes, long id, string reason, long now, TextWriter output)
    {
        var outcome = await writes.RunAsync(0, (c, tx) => Withdrawals.CloseAsync(c, tx, id, Withdrawals.Rejected, reason, now));
        // The failure text is built before ReportAsync chooses, so Done also runs through this
        // switch; it lands in the last arm and its text goes unused.
        return await ReportAsync(output, outcome == Withdrawals.CloseOutcome.Done, $"withdrawal {id} rejected, its clicks refunded", outcome switch
        {
            Withdrawals.CloseOutcome.NoSuchWithdrawal => $"no withdrawal {id}",
            Withdrawals.CloseOutcome.NoRoom => $"withdrawal {id} not rejected: its refund would carry the balance past {Ledger.MaxBalance}",
            _ => $"withdrawal {id} is already paid, rejected or expired",
        });
    }

    private static async Task<int> UnflagAsync(WriteQueue writes, string email, TextWriter output)
    {
        // The flag the client last reported goes too, or the next click reply would tell the game to flag itself again.
        var n = await writes.RunAsync(0, (c, tx) => Sql.ExecuteAsync(c, tx, "UPDATE accounts SET flagged = 0, autoclicker = 0 WHERE email = @e", ("@e", Normalize(email))));
        // The UPDATE doesn't look at the old flag, so an account that was never flagged also
        // reports success.
        return await ReportAsync(output, n == 1, $"{email} is no longer flagged", $"no account {email}");
    }

    private static async Task<int> AdsAsync(Database db, TextWriter output)
    {
        await using var c = await db.OpenAsync();
        // Within a format the least served creative comes first, ties by id, which matches the
        // serving order the usage text describes. Disabled ones are listed too.
        foreach (var a in (await AdCreative.AllAsync(c, null)).OrderBy(a => a.Format).ThenBy(a => a.Served).ThenBy(a => a.Id))
            await output.WriteLineAsync($"{a.Id,4}  {a.Format,-12} {(a.Enabled ? "enabled " : "disabled")} {a.Seconds,3}s served={a.Served} picture={a.Picture} link={a.Link}  {a.Title} — {a.Body}");
        return 0;
    }

    /// <summary>A new creative (<paramref name="id"/> null) or the stored one with the given KEY=VALUE pairs changed.</summary>
    private static async Task<int> SaveAdAsync(WriteQueue writes, long? id, IEnumerable<string> pairs, TextWriter output)
    {
        // Returns a problem with id 0, or no problem with the id of the saved creative; for a new
        // one, the printed id is what the other ad commands need.
        var (problem, saved) = await writes.RunAsync(0, async (c, tx) =>
        {
            // A new creative starts blank and enabled. "ad-add" then supplies all six fields as
            // pairs, so adding and editing share the parsing and checks below.
            var ad = id is { } existing ? await AdCreative.FindAsync(c, tx, existing) : new AdCreative(0, "", "", "", "", "", 0, true, 0);
            if (ad is null)
                return ($"no creative {id}", 0L);
            foreach (var pair in pairs)
            {
                // Only the first "=" splits, which "ad-add" relies on: the title "1+1=2" arrives
                // as "title=1+1=2" and keeps its own "=".
                var (key, value) = pair.IndexOf('=') is var eq and > 0 ? (pair[..eq], pair[(eq + 1)..]) : throw new BadArgument($"\"{pair}\" is not KEY=VALUE");
                ad = key switch
                {
                    "format" => ad with { Format = value },
                    "title" => ad with { Title = value },
                    "text" => ad with { Body = value },
                    "picture" => ad with { Picture = value },
                    "link" => ad with { Link = value },
                    "seconds" => ad with { Seconds = Number(value, "SECONDS", 1, 120) },
                    _ => throw new BadArgument($"unknown KEY \"{key}\""),
                };
            }
            // Judged once all pairs are in, so a half-edited creative is never the one being
            // checked.
            if (ad.Problem() is { } why)
                return (why, 0L);
            // The cast gives this tuple the same type as the other returns, which the compiler
            // needs to infer the job's result.
            return ((string?)null, await AdCreative.SaveAsync(c, tx, ad));
        });
        return await ReportAsync(output, problem is null, $"creative {saved} saved", $"creative not saved: {problem}");
    }

    private static async Task<int> EnableAdAsync(WriteQueue writes, long id, bool enabled, TextWriter output)
    {
        var n = await writes.RunAsync(0, async (c, tx) =>
        {
            // 0 rows means there is no such creative; setting the value it already has still
            // counts as 1.
            var changed = await Sql.ExecuteAsync(c, tx, "UPDATE ad_creatives SET enabled = @e WHERE id = @i", ("@e", enabled ? 1 : 0), ("@i", id));
            // Runs in the transaction that enables the creative, so the two take effect together.
            // It also runs for one that was enabled already, but not for an unknown id.
            if (changed == 1 && enabled)
                await AdCreative.CatchUpAsync(c, tx, id);
            return changed;
        });
        return await ReportAsync(output, n == 1, $"creative {id} {(enabled ? "enabled" : "disabled")}", $"no creative {id}");
    }

    private static async Task<int> RemoveAdAsync(WriteQueue writes, long id, TextWriter output)
    {
        // Deletes the row together with its served count; "ad-disable" is the way to stop a
        // creative and keep both.
        var n = await writes.RunAsync(0, (c, tx) => Sql.ExecuteAsync(c, tx, "DELETE FROM ad_creatives WHERE id = @i", ("@i", id)));
        return await ReportAsync(output, n == 1, $"creative {id} removed", $"no creative {id}");
    }

    /// <summary>A queued message (notify) or a push, to one account by e-mail or to every one ("all").</summary>
    private static async Task<int> MessageAsync(WriteQueue writes, bool push, string to, string title, string body, long now, TextWriter output)
    {
        // Checked before the write job, so a bad title or body changes nothing and ends with the
        // usage text.
        if (Notifications.Problem(title, body) is { } problem)
            throw new BadArgument(problem);
        // Compared exactly: "ALL" is treated as an e-mail address.
        var everyone = to == "all";
        // The job's number carries the outcome: -1 for no such account, -2 for a push to everyone,
        // where no count is known, otherwise how many accounts were reached. Queuing for all may
        // yield 0, which is still reported as success.
        var count = await writes.RunAsync(0, async (c, tx) =>
        {
            // Stays null for "all", which is how PushMessages.AddAsync is told to address
            // everyone.
            long? account = null;
            if (!everyone && (account = await Sql.ScalarAsync(c, tx, "SELECT id FROM accounts WHERE email = @e", ("@e", Normalize(to)))) is null)
                return -1;
            if (push)
            {
                await PushMessages.AddAsync(c, tx, account, title, body, now);
                return everyone ? -2 : 1;
            }
            if (everyone)
                return await Notifications.AddToAllAsync(c, tx, title, body, "admin", now);
            // The account is set here: an unknown address has already returned -1, and "all" has
            // returned just above.
            await Notifications.AddAsync(c, tx, account!.Value, title, body, "admin", now);
            return 1;
        });
        var what = push ? "push sent" : "message queued";
        // Only -1 is a failure, so -2 has to be turned into words before the count is printed.
        return await ReportAsync(output, count != -1, count == -2 ? $"{what} to everyone" : $"{what} to {count} account(s)", $"no account {to}");
    }

    /// <summary>
    /// Prints one of the two texts and gives the matching exit code. Both texts are already built
    /// by then, so they must be valid to format whichever way the command went.
    /// </summary>
    private static async Task<int> ReportAsync(TextWriter output, bool ok, string success, string failure)
    {
        await output.WriteLineAsync(ok ? success : failure);
        return ok ? 0 : 1;
    }

    /// <summary>The address as the service stores it; one that fails the service's e-mail rule names no account.</summary>
    private static string Normalize(string email) => Accounts.EmailRule.Normalize(email) ?? "";
}
