using System.Data.Common;
using Tivoka.Server.Storage;

namespace Tivoka.Server.Mail;

/// <summary>
/// Mail leaves after the reply, so no answer waits for an SMTP server (and none tells by its delay
/// that an address has an account). A letter is a row of mail_queue, written in the transaction of
/// the change it reports; the sender here claims due rows, writes each to the outbox, sends it when
/// SMTP is configured, and deletes the row once it is out, so link tokens do not stay in the
/// database in clear. A failed delivery is tried again after growing delays and given up after
/// <see cref="MaxAttempts"/>; the .eml stays in the outbox. A claim moves the row's next_at a lease
/// ahead, and on PostgreSQL skips rows another process holds, so no process sends a row another is
/// sending; a process that dies mid-send leaves its rows to the others when the lease runs out.
/// </summary>
internal sealed class MailQueue(Database db, WriteQueue writes, Mailer mailer, TimeProvider clock, ILogger log)
{
    private static readonly TimeSpan[] RetryDelays =
        [TimeSpan.FromMinutes(1), TimeSpan.FromMinutes(5), TimeSpan.FromMinutes(15), TimeSpan.FromHours(1),
         TimeSpan.FromHours(3), TimeSpan.FromHours(6), TimeSpan.FromHours(12)];

    private static readonly TimeSpan Lease = TimeSpan.FromMinutes(10);

    // Idle, the sender still looks now and then for rows of other processes and ended leases; while a
    // row waits for its retry it looks every second, which also follows a clock that tests move.
    private static readonly TimeSpan IdlePause = TimeSpan.FromMinutes(1);
    private static readonly TimeSpan RetryPause = TimeSpan.FromSeconds(1);
    private const int ClaimBatch = 20;

    private readonly SemaphoreSlim _wake = new(0, 1);
    private Task _loop = Task.CompletedTask;

    public static int MaxAttempts => RetryDelays.Length + 1;

    /// <summary>When a letter that failed its <paramref name="attempts"/>th attempt is tried again; null once it is given up.</summary>
    public static TimeSpan? RetryAfter(int attempts) => attempts >= 1 && attempts <= RetryDelays.Length ? RetryDelays[attempts - 1] : null;

    /// <summary>Queues a letter inside the caller's transaction; call <see cref="Wake"/> once it committed.</summary>
    public static Task EnqueueAsync(DbConnection c, DbTransaction tx, OutgoingMail mail, long now) =>
        Sql.ExecuteAsync(c, tx, "INSERT INTO mail_queue (to_address, subject, body, created_at, attempts, next_at) VALUES (@to, @s, @b, @t, 0, @t)",
            ("@to", mail.To), ("@s", mail.Subject), ("@b", mail.Mime), ("@t", now));

    public void Start(CancellationToken stopping) => _loop = Task.Run(() => RunAsync(stopping), CancellationToken.None);

    /// <summary>Ends with the service's stopping token; letters not yet out stay queued for the next start.</summary>
    public Task StoppedAsync() => _loop;

    /// <summary>A letter was queued: send it now rather than at the next look.</summary>
    public void Wake()
    {
        if (_wake.CurrentCount > 0)
            return;
        try
        {
            _wake.Release();
        }
        catch (SemaphoreFullException)
        {
            // Woken already.
        }
    }

    private long Now => clock.GetUtcNow().ToUnixTimeSeconds();

    private async Task RunAsync(CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            try
            {
                var rows = await ClaimAsync();
                if (rows.Count > 0)
                    await DeliverAsync(rows, ct);
                else
                    await _wake.WaitAsync(await PauseAsync(), ct);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogWarning("The mail queue failed a pass and tries again: {Error}", e.Message);
                try
                {
                    await Task.Delay(TimeSpan.FromSeconds(5), ct);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
    }

    private async Task<TimeSpan> PauseAsync()
    {
        await using var c = await db.OpenAsync();
        var next = await Sql.ScalarAsync(c, null, "SELECT MIN(next_at) FROM mail_queue");
        if (next is null)
            return IdlePause;
        var due = TimeSpan.FromSeconds(Math.Max(0, next.Value - Now));
        return due < RetryPause ? due : RetryPause;
    }

    private Task<List<QueuedMail>> ClaimAsync()
    {
        var now = Now;
        var skipLocked = db.IsPostgres ? " FOR UPDATE SKIP LOCKED" : "";
        return writes.RunAsync(0, async (c, tx) =>
        {
            var rows = await Sql.ListAsync(c, tx,
                $"""
                UPDATE mail_queue SET attempts = attempts + 1, next_at = @lease
                WHERE id IN (SELECT id FROM mail_queue WHERE next_at <= @t ORDER BY next_at, id LIMIT {ClaimBatch}{skipLocked})
                RETURNING id, subject, body, created_at, attempts
                """,
                r => new QueuedMail(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt64(3), (int)r.GetInt64(4)),
                ("@t", now), ("@lease", now + (long)Lease.TotalSeconds));
            rows.Sort((a, b) => a.Id.CompareTo(b.Id));
            return rows;
        });
    }

    private async Task DeliverAsync(List<QueuedMail> rows, CancellationToken ct)
    {
        var finished = new Dictionary<long, Delivery>();
        try
        {
            var letters = new List<(QueuedMail Row, MimeKit.MimeMessage Message)>();
            foreach (var row in rows)
            {
                MimeKit.MimeMessage message;
                try
                {
                    message = Mailer.Read(row.Mime);
                }
                catch (FormatException e)
                {
                    finished[row.Id] = Delivery.Refused("unreadable letter: " + e.Message);
                    continue;
                }
                var written = await WriteOutboxAsync(row, message, ct);
                if (mailer.UsesSmtp)
                    letters.Add((row, message));
                else
                    finished[row.Id] = written ? Delivery.Done : Delivery.Later("the outbox could not be written");
            }
            if (letters.Count > 0)
            {
                var outcomes = await mailer.SendAsync(letters.Select(l => l.Message).ToList(), ct);
                for (var i = 0; i < letters.Count; i++)
                    finished[letters[i].Row.Id] = outcomes[i];
            }
        }
        finally
        {
            // Letters the stop interrupted are handed back at once, not after the lease, and their try is not counted.
            var interrupted = rows.Where(r => !finished.ContainsKey(r.Id)).Select(r => r.Id).ToList();
            await RecordAsync(rows.Where(r => finished.ContainsKey(r.Id)).Select(r => (r, finished[r.Id])).ToList(), interrupted);
        }
    }

    private async Task<bool> WriteOutboxAsync(QueuedMail row, MimeKit.MimeMessage message, CancellationToken ct)
    {
        var name = OutboxName(row);
        if (mailer.InOutbox(name))
            return true;
        try
        {
            await mailer.WriteToOutboxAsync(message, name, ct);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogWarning("Writing \"{Subject}\" to the outbox failed: {Error}", row.Subject, e.Message);
            return false;
        }
    }

    /// <summary>One name per row, so a letter tried again is not written twice; in time order, as the outbox lists it.</summary>
    private static string OutboxName(QueuedMail row) =>
        $"{DateTimeOffset.FromUnixTimeSeconds(row.CreatedAt).UtcDateTime:yyyyMMdd-HHmmss}-{row.Id:D12}.eml";

    private async Task RecordAsync(List<(QueuedMail Row, Delivery Outcome)> outcomes, List<long> interrupted)
    {
        if (outcomes.Count == 0 && interrupted.Count == 0)
            return;
        var now = Now;
        var givenUp = new List<(QueuedMail Row, Delivery Outcome)>();
        foreach (var (row, outcome) in outcomes)
            if (!outcome.Delivered && (outcome.Permanent || RetryAfter(row.Attempts) is null))
                givenUp.Add((row, outcome));
            else if (!outcome.Delivered)
                log.LogWarning("SMTP delivery of \"{Subject}\" failed (attempt {Attempt}), next in {Delay}: {Error}",
                    row.Subject, row.Attempts, RetryAfter(row.Attempts), outcome.Error);
        await writes.RunAsync(0, async (c, tx) =>
        {
            foreach (var (row, outcome) in outcomes)
            {
                if (outcome.Delivered || outcome.Permanent || RetryAfter(row.Attempts) is not { } delay)
                    await Sql.ExecuteAsync(c, tx, "DELETE FROM mail_queue WHERE id = @i", ("@i", row.Id));
                else
                    await Sql.ExecuteAsync(c, tx, "UPDATE mail_queue SET next_at = @n WHERE id = @i", ("@n", now + (long)delay.TotalSeconds), ("@i", row.Id));
            }
            foreach (var id in interrupted)
                await Sql.ExecuteAsync(c, tx, "UPDATE mail_queue SET next_at = @t, attempts = attempts - 1 WHERE id = @i", ("@t", now), ("@i", id));
            return true;
        });
        foreach (var (row, outcome) in givenUp)
            log.LogError("SMTP delivery of \"{Subject}\" given up after {Attempts} attempt(s), the letter stays in the outbox as {File}: {Error}",
                row.Subject, row.Attempts, OutboxName(row), outcome.Error);
    }

    private sealed record QueuedMail(long Id, string Subject, string Mime, long CreatedAt, int Attempts);
}
