using System.Buffers.Text;
using System.Data.Common;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Runtime.CompilerServices;
using Npgsql;
using Tivoka.Server.Storage;

namespace Tivoka.Server.Api;

/// <summary>
/// One click batch as it waits in the write queue; its token and bounds were already checked.
/// <paramref name="OpId"/> names the batch over the client's retries (32 lower-case hexadecimal
/// digits; null from older clients).
/// </summary>
internal sealed record ClickInput(long SessionId, long AccountId, SealedNonce? Nonce, long Clicks, long? InGame, long Now, long NowMs, string? OpId = null)
{
    /// <summary>
    /// The id as the account row keeps it: its 16 bytes in 22 characters of URL-safe Base64, so
    /// the row written with every batch stays short.
    /// </summary>
    public string? KeptOpId { get; } = OpId is null ? null : Keep(OpId);

    private static string Keep(string opId)
    {
        Span<byte> bytes = stackalloc byte[16];
        if (Convert.FromHexString(opId, bytes, out _, out var written) != System.Buffers.OperationStatus.Done || written != bytes.Length)
            throw new FormatException("An operation id is 32 hexadecimal digits.");
        return Base64Url.EncodeToString(bytes);
    }
}

/// <summary>What a held batch's reply adds: the clicks held (member <c>held_clicks</c>) and the captcha that releases them (<c>captcha</c>, added after the group, see <see cref="CaptchaChallenges"/>).</summary>
internal sealed record HeldClicks(long Clicks, JsonObject? Captcha = null);

/// <summary>
/// The reply to one click batch as its group left it: a success with a snapshot of the account, or
/// an error with its message and, for a session that cannot be used, the session code. Written as
/// UTF-8 JSON straight into the reply's buffer (<see cref="WriteTo"/>), member for member what the
/// JSON objects of the other actions give (<see cref="ApiReply.Text"/>).
/// </summary>
internal readonly struct ClickReply
{
    private ClickReply(string? message, int? code, int clicks, int autoclicker, List<BoosterRow>? boosters, long now, long donate2Left)
    {
        Message = message;
        Code = code;
        Clicks = clicks;
        Autoclicker = autoclicker;
        Boosters = boosters;
        Now = now;
        Donate2Left = donate2Left;
    }

    /// <summary>Null for a success.</summary>
    public string? Message { get; }
    public int? Code { get; }
    public int Clicks { get; }
    public int Autoclicker { get; }
    public List<BoosterRow>? Boosters { get; }
    public long Now { get; }
    public long Donate2Left { get; }

    /// <summary>
    /// Set when the account's clicks are held for a captcha; one reference, so the reply every other
    /// batch gets (copied through its tasks and the web API's handler) stays as small as it was.
    /// </summary>
    public HeldClicks? Held { get; init; }

    /// <summary>A held batch's reply that still needs its captcha.</summary>
    public bool AsksCaptcha => Held is { Captcha: null };

    public bool IsSuccess => Message is null;

    public static ClickReply Success(int clicks, int autoclicker, List<BoosterRow> boosters, long now, long donate2Left) =>
        new(null, null, clicks, autoclicker, boosters, now, donate2Left);

    public static ClickReply Error(string message) => new(message, null, 0, 0, null, 0, 0);

    /// <summary>A session that cannot be used: its code as text, as "profile_get" writes it.</summary>
    public static ClickReply Refused(int code) => new(SessionCheck.MessageFor(code), code, 0, 0, null, 0, 0);

    public static ClickReply Replayed => Error(ApiWrites.ReplayedMessage);

    public void WriteTo(Utf8JsonWriter json)
    {
        json.WriteStartObject();
        if (Message is null)
        {
            json.WriteString("status"u8, "success"u8);
            json.WriteNumber("clicks"u8, Clicks);
            json.WriteNumber("autoclicker"u8, Autoclicker);
            json.WriteStartArray("boosters"u8);
            foreach (var b in Boosters ?? [])
            {
                json.WriteStartObject();
                json.WriteNumber("idx"u8, b.Idx);
                json.WriteNumber("multiply"u8, b.Multiply);
                json.WriteNumber("left"u8, b.EndsAt - Now);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteNumber("donate2_left"u8, Donate2Left);
            if (Held is { } held)
            {
                json.WriteNumber("held_clicks"u8, held.Clicks);
                if (held.Captcha is { } captcha)
                {
                    json.WritePropertyName("captcha"u8);
                    captcha.WriteTo(json);
                }
            }
        }
        else
        {
            json.WriteString("status"u8, "error"u8);
            json.WriteString("message"u8, Message);
            if (Code is { } code)
            {
                Span<byte> digits = stackalloc byte[11];
                code.TryFormat(digits, out var written, provider: CultureInfo.InvariantCulture);
                json.WriteString("code"u8, digits[..written]);
            }
        }
        json.WriteEndObject();
    }

    /// <summary>The same reply as a JSON object, for the ways that still build one.</summary>
    public JsonObject ToJson()
    {
        if (Message is not null)
            return ApiReply.Error(Message, Code is { } code ? ApiIntake.SessionCodeStyle("profile_get", code) : null);
        var reply = new JsonObject
        {
            ["status"] = "success",
            ["clicks"] = Clicks,
            ["autoclicker"] = Autoclicker,
            ["boosters"] = ProfileReply.Boosters(Boosters ?? [], Now),
            ["donate2_left"] = Donate2Left,
        };
        if (Held is { } held)
        {
            reply["held_clicks"] = held.Clicks;
            if (held.Captcha is not null)
                reply["captcha"] = held.Captcha.DeepClone();
        }
        return reply;
    }
}

/// <summary>
/// Applies the waiting click batches of a lane together: records their nonces, reads the state of
/// their sessions and accounts, credits each batch up to the token bucket in order, and writes one
/// account update per account and one ledger row per credited batch, all in one transaction. The
/// account row keeps the operation ids of its latest batches (<c>click_ops</c>), written with that
/// update, so a batch delivered again after its reply was lost credits nothing and gets the current
/// state; that check comes before the replay guard, so a resend of the same bytes is answered alike. The
/// writers keep the state in memory between groups; the database stays the record (each group writes
/// balances, ledger rows and nonces). The single SQLite writer drops its memory when another
/// connection committed (PRAGMA data_version) or the lane says it may be stale. A PostgreSQL lane
/// sends a group it remembers as one round trip, checked against the accounts' row versions, and
/// otherwise reads with row locks first (see <see cref="RunCommittingAsync"/>). Indexed lookups are
/// spelled out (<c>id = ANY(...)</c>) so small tables full of dead row versions are not scanned.
/// </summary>
internal sealed partial class ClickGroup(ServiceOptions options, bool postgres, NonceGuard nonces) : GroupWork<ClickInput, ClickReply>
{
    private const int MaxCached = 100_000;

    /// <summary>
    /// Batches whose ids an account keeps. A client has one batch out at a time and sends an
    /// undelivered one again before any other, so a repeat is nearly always the newest; the rest is
    /// margin for late deliveries through proxies and a second device.
    /// </summary>
    public const int ClickOpsKept = 8;

    /// <summary>
    /// For measuring the way in and out alone: when set, a batch is answered by this instead of the
    /// write queue and the database. Set only by the load tool, never by a setting.
    /// </summary>
    internal Func<ClickInput, ClickReply>? InMemory { get; set; }

    private readonly Dictionary<long, ClickState> _cache = [];
    private readonly Dictionary<long, AccountState> _accounts = [];
    private readonly ConditionalWeakTable<DbConnection, LaneMemory> _lanes = new();
    private long _generation = -1;
    private long _dataVersion = -1;

    public override async Task<ClickReply[]> RunAsync(DbConnection c, DbTransaction tx, IReadOnlyList<ClickInput> inputs, long generation)
    {
        var accepted = new bool[inputs.Count];
        if (!postgres)
        {
            var cached = await LoadSqliteAsync(c, tx, inputs, accepted, generation);
            var (sqliteResults, sqliteChanges) = Apply(inputs, accepted, cached);
            await WriteSqliteAsync(c, tx, sqliteChanges);
            return sqliteResults;
        }
        var pg = (NpgsqlConnection)c;
        var memory = MemoryOf(c, generation);
        var states = await LoadPostgresAsync(pg, (NpgsqlTransaction)tx, inputs, accepted);
        var (results, changes) = Apply(inputs, accepted, states);
        await WritePostgresAsync(pg, (NpgsqlTransaction)tx, changes, commit: false);
        // Kept only if this transaction commits: a rollback changes the lane's generation.
        memory.Remember(states.Values);
        return results;
    }

    /// <summary>
    /// PostgreSQL. When the lane remembers every session of the group, one round trip: the group is
    /// applied to the remembered state and sent with checks that abort the transaction if any of the
    /// rows it relied on changed since (row versions), then the writes and the commit. Otherwise, or
    /// when a check failed, two: the reads with row locks, then the writes and the commit.
    /// </summary>
    public override async Task<ClickReply[]?> RunCommittingAsync(DbConnection c, IReadOnlyList<ClickInput> inputs, long generation)
    {
        if (!postgres)
            return null;
        var pg = (NpgsqlConnection)c;
        var memory = MemoryOf(c, generation);
        if (memory.Covers(inputs))
        {
            try
            {
                return await RunRememberedAsync(pg, memory, inputs);
            }
            catch (Exception) when (pg.State == System.Data.ConnectionState.Open)
            {
                // Something changed behind the lane (another process, a replay): read it afresh.
                memory.Clear();
                await RollbackAsync(pg);
            }
        }
        try
        {
            var accepted = new bool[inputs.Count];
            var states = await LoadPostgresAsync(pg, null, inputs, accepted);
            var (results, changes) = Apply(inputs, accepted, states);
            await WritePostgresAsync(pg, null, changes, commit: true);
            memory.Remember(states.Values);
            return results;
        }
        catch (Exception)
        {
            memory.Clear();
            await RollbackAsync(pg);
            throw;
        }
    }

    /// <summary>Credits each accepted batch in order against <paramref name="states"/>, which it updates.</summary>
    private (ClickReply[] Results, Changes Changes) Apply(IReadOnlyList<ClickInput> inputs, bool[] accepted, Dictionary<long, ClickState> states)
    {
        var rules = options.Clicks;
        var capacity = rules.TapsPerSecond * rules.BucketSeconds + rules.BurstTaps;
        var idleLimit = options.SessionIdleDays * 86400L;
        var results = new ClickReply[inputs.Count];
        var changes = new Changes();
        for (var i = 0; i < inputs.Count; i++)
        {
            var input = inputs[i];
            states.TryGetValue(input.SessionId, out var state);
            // A batch already credited (its reply was lost) is answered again, whatever its nonce.
            var repeat = input.KeptOpId is { } op && state is not null && state.Account.HasClickOp(op);
            if (!accepted[i] && !repeat)
            {
                results[i] = ClickReply.Replayed;
                continue;
            }
            if (state is null)
            {
                results[i] = ClickReply.Refused(SessionCheck.Invalid);
                continue;
            }
            if (state.EndCode is { } ended)
            {
                results[i] = ClickReply.Refused(ended);
                continue;
            }
            var now = input.Now;
            if (now - state.LastSeen > idleLimit)
            {
                state.EndCode = SessionCheck.Expired;
                changes.Expired.Add((state, now));
                // Written unchanged all the same: on PostgreSQL that checks the remembered last use.
                changes.Accounts[state.Account.Id] = state.Account;
                results[i] = ClickReply.Refused(SessionCheck.Expired);
                continue;
            }
            var account = state.Account;
            if (!account.Confirmed)
            {
                results[i] = ClickReply.Refused(SessionCheck.Unconfirmed);
                continue;
            }

            var boosters = ActiveBoosters(account.Boosters, now);
            if (repeat)
            {
                results[i] = Success(account, boosters, now);
                continue;
            }
            var multiplier = 1L;
            if (boosters.Count > 0)
            {
                multiplier = 0;
                foreach (var b in boosters)
                    multiplier += b.Multiply;
                multiplier = Math.Max(1, multiplier);
            }
            var level = Math.Min(capacity, account.BucketTaps + Math.Max(0, input.NowMs - account.BucketAt) / 1000.0 * rules.TapsPerSecond);
            var allowed = (long)Math.Floor(level * multiplier);
            var credited = Math.Min(input.Clicks, allowed);
            var cut = input.Clicks - credited;
            account.PendingCut = SaturatingAdd(account.PendingCut, cut);
            // Past the captcha's score the clicks wait beside the balance, within its cap too, until it is solved.
            var held = Held(account);
            credited = Math.Min(credited, Ledger.MaxBalance - account.Balance - account.HeldClicks);
            account.BucketTaps = Math.Max(0, level - (double)credited / multiplier);
            account.BucketAt = Math.Max(account.BucketAt, input.NowMs);
            if (held)
            {
                account.HeldClicks += credited;
                account.HeldChanged = true;
            }
            else
            {
                account.Balance += credited;
                account.PendingEarned += credited;
            }
            if (input.InGame is { } inGame)
                account.InGame = inGame;
            // Also a batch that was credited nothing: sent again, it must not be credited later.
            if (input.KeptOpId is { } fresh)
                account.AddClickOp(fresh);
            changes.Accounts[account.Id] = account;
            if (credited > 0 && !held)
                changes.Ledger.Add((account.Id, credited, account.Balance, now, input.OpId));
            if (now - state.LastSeen > 60)
            {
                state.LastSeen = now;
                changes.Seen.Add((state, now));
            }
            results[i] = Success(account, boosters, now);
        }
        return (results, changes);
    }

    /// <summary>The reply to a batch taken in, credited now or before: a snapshot of the account as the group left it.</summary>
    private ClickReply Success(AccountState account, List<BoosterRow> boosters, long now) =>
        ClickReply.Success((int)account.Balance, account.Autoclicker, boosters, now, Ownership.Left(account.Donate2Until, now))
            with { Held = Held(account) ? new HeldClicks(account.HeldClicks) : null };

    /// <summary>Whether the account's clicks are held for a captcha (see <see cref="CaptchaOptions"/>).</summary>
    private bool Held(AccountState account) =>
        account.HeldClicks > 0 || (options.Captcha.Enabled && SaturatingAdd(account.Suspicion, account.PendingCut) >= options.Captcha.Suspicion);

    /// <summary>
    /// The boosters still running at <paramref name="now"/>. The account's list itself when all are
    /// (nearly always): it is never changed in place, only replaced, so a reply may keep it.
    /// </summary>
    private static List<BoosterRow> ActiveBoosters(List<BoosterRow> all, long now)
    {
        foreach (var b in all)
            if (b.EndsAt <= now)
                return all.FindAll(x => x.EndsAt > now);
        return all;
    }

    internal static long SaturatingAdd(long a, long b) => b > long.MaxValue - a ? long.MaxValue : a + b;

    /// <summary>What a group writes.</summary>
    private sealed class Changes
    {
        public Dictionary<long, AccountState> Accounts { get; } = [];
        public List<(long Account, long Delta, long Balance, long Now, string? OpId)> Ledger { get; } = [];
        public List<(ClickState Session, long Now)> Seen { get; } = [];
        public List<(ClickState Session, long Now)> Expired { get; } = [];
    }


    /// <summary>What a click batch reads and changes of an account.</summary>
    private sealed class AccountState
    {
        public long Id { get; init; }

        /// <summary>PostgreSQL: the row version (xmin) this state was read or written at.</summary>
        public long Version { get; set; }

        public long Balance { get; set; }
        public double BucketTaps { get; set; }
        public long BucketAt { get; set; }
        public int Autoclicker { get; init; }
        /// <summary>When the paid auto-clicker ends (see <see cref="Ownership"/>).</summary>
        public long Donate2Until { get; init; }
        public long InGame { get; set; }
        public bool Confirmed { get; init; }
        public List<BoosterRow> Boosters { get; set; } = [];

        /// <summary>Suspicion added since the last write; the batches only ever increase the stored score, a solved captcha resets it.</summary>
        public long PendingCut { get; set; }

        /// <summary>The stored suspicion score, as of the last read or write.</summary>
        public long Suspicion { get; set; }

        /// <summary>Clicks taken in while a captcha is asked, waiting to be credited (written as they stand).</summary>
        public long HeldClicks { get; set; }

        /// <summary><see cref="HeldClicks"/> changed since the last write.</summary>
        public bool HeldChanged { get; set; }

        /// <summary>Clicks credited since the last write, added to what the account earned by tapping (the rating).</summary>
        public long PendingEarned { get; set; }

        /// <summary>The operation ids (<see cref="ClickInput.KeptOpId"/>) of the latest batches taken in, oldest first, space-separated.</summary>
        public string ClickOps { get; set; } = "";

        /// <summary><see cref="ClickOps"/> when it changed since the last write, else null (the column stays).</summary>
        public string? ChangedClickOps { get; private set; }

        public bool HasClickOp(string op)
        {
            foreach (var range in ClickOps.AsSpan().Split(' '))
                if (ClickOps.AsSpan()[range].SequenceEqual(op))
                    return true;
            return false;
        }

        /// <summary>Keeps <paramref name="op"/> as the newest, dropping the oldest beyond <see cref="ClickOpsKept"/>.</summary>
        public void AddClickOp(string op)
        {
            var kept = ClickOps.AsSpan();
            // Ids kept now: one more than their separators, none in an empty text.
            for (var count = kept.IsEmpty ? 0 : kept.Count(' ') + 1; count >= ClickOpsKept; count--)
                kept = kept.IndexOf(' ') is var space and >= 0 ? kept[(space + 1)..] : [];
            ClickOps = ChangedClickOps = kept.IsEmpty ? op : string.Concat(kept, " ", op);
        }

        /// <summary>What was pending is in the database now.</summary>
        public void Written()
        {
            Suspicion = SaturatingAdd(Suspicion, PendingCut);
            PendingCut = 0;
            HeldChanged = false;
            PendingEarned = 0;
            ChangedClickOps = null;
        }
    }

    /// <summary>A session with its account; sessions of one account share the account's state.</summary>
    private sealed class ClickState
    {
        public long Id { get; init; }
        public required AccountState Account { get; set; }

        public int? EndCode { get; set; }
        public long LastSeen { get; set; }

        public const string Columns =
            "a.id, a.balance, a.bucket_taps, a.bucket_at, a.autoclicker, a.donate2_until, a.in_game, a.confirmed, s.end_code, s.last_seen, s.id, a.click_ops, a.suspicion, a.held_clicks";

        /// <summary>How many <see cref="Columns"/> there are: a query may read more after them.</summary>
        public const int ColumnCount = 14;

        public static ClickState Read(DbDataReader r) => new()
        {
            Account = new AccountState
            {
                Id = r.GetInt64(0), Balance = r.GetInt64(1), BucketTaps = r.GetDouble(2), BucketAt = r.GetInt64(3),
                Autoclicker = (int)r.GetInt64(4), Donate2Until = r.GetInt64(5), InGame = r.GetInt64(6), Confirmed = r.GetInt64(7) != 0,
                ClickOps = r.GetString(11), Suspicion = r.GetInt64(12), HeldClicks = r.GetInt64(13),
            },
            EndCode = r.IsDBNull(8) ? null : (int)r.GetInt64(8),
            LastSeen = r.GetInt64(9),
            Id = r.GetInt64(10),
        };
    }
}
