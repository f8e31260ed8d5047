/*
 * Runs the click sync against a service scripted by Serve, which records every click batch and
 * picks its answer by the batch's position. Clicks enter through taps or directly through
 * StartUpdateClicks; the sync sends them as the simulated clock advances, and the tests compare
 * the recorded times, counts and ids with the balance and the stored prefs. The server's balance
 * starts at 500 and grows only by batches answered well, so a lost or doubled click shows up in
 * the final figure.
 */
using Tivoka.Engine;
using Tivoka.Engine.Platform;
using Tivoka.Engine.Testing;
using Tivoka.Game.Account;
using Tivoka.Game.Clicker;
using Tivoka.Game.Net;

namespace Tivoka.Game.Tests.Clicker;

/// <summary>The click sync against a scripted service: batching, back-off, parking and the session codes.</summary>
public sealed class UpdateClicksTests : GameHostFixture
{
    /// <summary>
    /// Delivered means that the script gave its good answer, not that the game took it in.
    /// </summary>
    private readonly List<(double At, int Clicks, bool Delivered, string Op)> _batches = new();
    private int _serverBalance = 500;

    public UpdateClicksTests()
    {
        ApiBase.Site = "https://game.test";
        PrefKeys.EnsureProtected();
        // The token appears in the request body, and its absence later is how a test sees that the
        // player was sent to the login screen.
        PlayerPrefs.SetString(PrefKeys.AuthToken, "t");
    }

    private static int Clicks(HttpRequestData r) => ClickerScene.Sent(r).GetProperty("clicks").GetInt32();

    private static string Op(HttpRequestData r) => ClickerScene.Sent(r).GetProperty("op_id").GetString()!;

    /// <summary>Every batch is recorded; <paramref name="reply"/> answers the n-th (from 0), null is a good answer with the running balance.</summary>
    private void Serve(Func<int, HttpReply?> reply) => Http.Handler = r =>
    {
        // A new login is answered with an error that leaves the stored token in place, so the
        // session tests can count login attempts without the session changing.
        if (r.Url.EndsWith("?a=auth", StringComparison.Ordinal))
            return Task.FromResult(ClickerScene.Answer("{\"status\":\"error\",\"code\":\"999\",\"message\":\"\"}"));
        if (!ClickerScene.IsBatch(r)) return Task.FromResult(ClickerScene.Answer("{\"status\":\"success\"}"));
        var clicks = Clicks(r);
        // The count is read before the batch is added, which makes the first batch number 0.
        var answer = reply(_batches.Count);
        _batches.Add((H.Clock.Now, clicks, answer is null, Op(r)));
        if (answer is not null) return Task.FromResult(answer);
        _serverBalance += clicks;
        return Task.FromResult(ClickerScene.Answer("{\"status\":\"success\",\"clicks\":" + _serverBalance + ",\"autoclicker\":0}"));
    };

    /// <summary>
    /// The first tap goes out alone as 2 clicks. Twelve more within 0.6 s of its answer fall inside
    /// the one-second wait and leave as one batch of 24, so the balance ends at 500 + 2 + 24 = 526.
    /// </summary>
    [Fact]
    public void Taps_after_a_delivered_batch_go_out_together_one_second_after_its_answer()
    {
        Serve(_ => null);
        var s = new ClickerScene(H, [2]);
        PlayerBoosters.GiveBooster(0);
        s.Tap();
        H.RunUntil(() => PlayerInfo.ClickCount == 502, maxSeconds: 1);
        var answeredAt = H.Clock.Now;

        for (var i = 0; i < 12; i++)
        {
            H.Run(0.05f);
            s.Tap();
        }
        H.Run(1.5f);

        Assert.Equal([2, 24], _batches.Select(b => b.Clicks));
        Assert.InRange(_batches[1].At - answeredAt, 1.0, 1.05);
        var batch = Http.Requests.Last(ClickerScene.IsBatch);
        Assert.Equal("{\"token\":\"t\",\"clicks\":24,\"inGame\":\"0\",\"op_id\":\"" + _batches[1].Op + "\"}", ClickerScene.Sent(batch).GetRawText());
        Assert.Matches("^[0-9a-f]{32}$", _batches[1].Op);
        Assert.NotEqual(_batches[0].Op, _batches[1].Op);
        Assert.Equal(8, batch.TimeoutSeconds);
        Assert.Equal(526, PlayerInfo.ClickCount);
        Assert.Equal("526", s.Balance.Value);
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.AutoClicker, -1)); // an absent flag takes the server's value
    }

    /// <summary>
    /// The six back-offs add up to 90 s, so the seventh attempt gets through while the 100 s of
    /// tapping still runs, and the waiting taps follow in later batches.
    /// </summary>
    [Fact]
    public void Failed_batches_back_off_2_4_8_16_30_30_and_every_click_arrives_exactly_once()
    {
        Serve(n => n < 6 ? ScriptedHttpTransport.ConnectionFailed() : null);
        var s = new ClickerScene(H, [1]);
        H.FrameSeconds = 1 / 16f;

        for (var i = 0; i < 100; i++)
        {
            s.Tap();
            H.Run(1);
        }
        H.Run(3);

        var gaps = _batches.Take(6).Zip(_batches.Skip(1), (a, b) => b.At - a.At).ToArray();
        Assert.Equal(6, gaps.Length);
        // The margin of 0.15 s leaves room for the rounding to frames of 1/16 s.
        foreach (var (gap, backoff) in gaps.Zip(new[] { 2.0, 4, 8, 16, 30, 30 })) Assert.InRange(gap, backoff, backoff + 0.15);
        Assert.Equal(6, _batches.Count(b => !b.Delivered));
        Assert.Equal(100, _batches.Where(b => b.Delivered).Sum(b => b.Clicks));
        // The undelivered batch went out again as it was, under its id; taps meanwhile made the next one.
        Assert.All(_batches.Take(7), b => Assert.Equal((1, _batches[0].Op), (b.Clicks, b.Op)));
        // Seven sends share the first id, so there are six fewer ids than sends. An id shared by
        // any other batches would break the sum.
        Assert.Equal(_batches.Count, _batches.Select(b => b.Op).Distinct().Count() + 6);
        Assert.Equal(600, PlayerInfo.ClickCount);
        Assert.True(Logged("Error sending request: Cannot connect to destination host"));
    }

    [Fact]
    public void Clicks_parked_on_pause_come_back_on_resume_and_go_out_at_the_next_start_when_parked_at_the_end()
    {
        // This reply never completes, which keeps the first batch of 5 in flight throughout the
        // pauses.
        var held = new TaskCompletionSource<HttpReply>();
        Http.Handler = _ => held.Task;
        var s = new ClickerScene(H, [1]);
        s.Sync.StartUpdateClicks(5);
        H.Step();
        Assert.True(s.Sync.InFlight);

        s.Sync.StartUpdateClicks(30);
        H.Host.SetPaused(true);
        Assert.Equal(30, PlayerPrefs.GetInt(UpdateClicks.PendingKey, 0));
        H.Host.SetPaused(false);
        // A minimised window restored: the clicks are the game's again, not the store's.
        Assert.False(PlayerPrefs.HasKey(UpdateClicks.PendingKey));
        Assert.Equal(30, s.Sync.PendingClicks);
        s.Sync.StartUpdateClicks(120);
        H.Host.SetPaused(true);

        // The 30 clicks that came back and the 120 new ones are parked as one sum. Parking empties
        // the pending count, so the same clicks are not held in two places.
        Assert.Equal(150, PlayerPrefs.GetInt(UpdateClicks.PendingKey, 0)); // the batch in flight is not parked
        Assert.Equal(0, s.Sync.PendingClicks);

        // The next launch: the old game is gone.
        Tivoka.Engine.Object.Destroy(s.Sync.GameObject);
        H.Step();
        // The scripted service takes over from the held reply before the new scene loads, so the
        // restored clicks get an answer.
        Serve(_ => null);
        _ = new ClickerScene(H, [1]);
        Assert.False(PlayerPrefs.HasKey(UpdateClicks.PendingKey));
        H.Run(0.5f);
        Assert.Equal([150], _batches.Select(b => b.Clicks));
    }

    /// <summary>
    /// The failed first send is repeated under the same id before the 4 loose clicks, which get a
    /// new id. The total is 500 + 9 + 4 = 513.
    /// </summary>
    [Fact]
    public void Parked_batches_go_out_first_with_their_ids_and_the_parked_clicks_after_them()
    {
        const string op = "0123456789abcdef0123456789abcdef";
        PlayerPrefs.SetString(UpdateClicks.ParkedBatchesKey, op + ":9");
        PlayerPrefs.SetInt(UpdateClicks.PendingKey, 4);
        Serve(n => n == 0 ? ScriptedHttpTransport.ConnectionFailed() : null);
        _ = new ClickerScene(H, [1]);
        // Loading takes the parked clicks out of the store at once, before any of them is
        // delivered.
        Assert.False(PlayerPrefs.HasKey(UpdateClicks.ParkedBatchesKey) || PlayerPrefs.HasKey(UpdateClicks.PendingKey));
        // Four seconds cover the 2-second back-off and the one-second wait after the answer.
        H.Run(4);

        Assert.Equal([(9, op, false), (9, op, true), (4, _batches[2].Op, true)], _batches.Select(b => (b.Clicks, b.Op, b.Delivered)));
        Assert.NotEqual(op, _batches[2].Op);
        Assert.Equal(513, PlayerInfo.ClickCount);
    }

    /// <summary>
    /// Entries are id:clicks, parted by spaces. In the last row XYZ, an empty id and a bare 12 keep
    /// their clicks, while the counts -2 and "many" drop their entries even though the ids are well
    /// formed.
    /// </summary>
    public static TheoryData<string, int[]> ParkedBatches => new()
    {
        { "", [] },
        { "0123456789abcdef0123456789abcdef:5 fedcba9876543210fedcba9876543210:7", [5, 7] },
        // A damaged id keeps its clicks under a new one; no readable count, nothing to send.
        { "XYZ:4 :3 12 0123456789abcdef0123456789abcdef:-2 0123456789abcdef0123456789abcdef:many", [4, 3, 12] },
    };

    [Theory]
    [MemberData(nameof(ParkedBatches))]
    public void Parked_batches_are_read_back_in_order(string text, int[] clicks)
    {
        var batches = UpdateClicks.ReadParked(text).ToList();
        Assert.Equal(clicks, batches.Select(b => b.Clicks));
        Assert.All(batches, b => Assert.Matches("^[0-9a-f]{32}$", b.OpId));
        // Only the row with sound ids starts with 0; there the first id must survive unchanged.
        if (text.StartsWith('0')) Assert.Equal("0123456789abcdef0123456789abcdef", batches[0].OpId);
    }

    /// <summary>
    /// The columns are the codes in order, the seconds between clicks, the logins expected and the
    /// message shown on a kick. 208 kicks at once. 203 or 205 allows one new login, and a following
    /// 203 kicks unless a good answer came between. The tenth 204 kicks if it falls within 600 s:
    /// at 7 s apart it comes after 63 s, at 67 s apart after 603 s.
    /// </summary>
    public static TheoryData<string, float, int, string?> SessionCodes => new()
    {
        { "208", 7, 0, Authorization.KickedElsewhere },
        { "203,ok,203", 7, 2, null },
        { "203,203", 7, 1, Authorization.KickedElsewhere },
        { "205,203", 7, 1, Authorization.KickedElsewhere },
        { "204,204,204,204,204,204,204,204,204", 7, 9, null },
        { "204,204,204,204,204,204,204,204,204,204", 7, 9, "Сессия недействительна, войдите заново" },
        // Slower than 600 s for ten: the window starts over and nobody is kicked.
        { "204,204,204,204,204,204,204,204,204,204", 67, 10, null },
    };

    [Theory]
    [MemberData(nameof(SessionCodes))]
    public void Session_codes_log_in_again_or_send_the_player_to_the_login_screen(string codes, float apart, int relogins, string? kick)
    {
        var script = codes.Split(',');
        // The script has one code per expected batch, so a resend after a session error would run
        // past its end.
        Serve(n => script[n] == "ok" ? null : ClickerScene.Answer("{\"status\":\"error\",\"code\":\"" + script[n] + "\"}"));
        var s = new ClickerScene(H, [1]);
        H.FrameSeconds = 0.25f;

        foreach (var _ in script)
        {
            // One click per round gives the sync something to send, and so draws the next code.
            s.Sync.StartUpdateClicks(1);
            H.Run(apart);
        }

        Assert.Equal(script.Length, _batches.Count);
        Assert.Equal(relogins, Http.Requests.Count(r => r.Url.EndsWith("?a=auth", StringComparison.Ordinal)));
        Assert.Equal(kick is null ? [] : [kick], H.Toasts.Shown.Select(t => t.Text));
        Assert.Equal(kick is null, PlayerPrefs.HasKey(PrefKeys.AuthToken));
    }

    /// <summary>
    /// The flag says whether the clicks must go out again; the last column is the log line
    /// expected, or its start.
    /// </summary>
    public static TheoryData<string, bool, string> Replies => new()
    {
        { "html", true, "Clicks response is not ours, ignoring" },
        { "no status", true, "Clicks response is not ours, ignoring" },
        { "bad member", true, "Clicks response parse failed: " },
        { "down", true, "Error sending request: " },
        { "error", false, "Response: {\"status\":\"error\"" },
    };

    /// <summary>
    /// Replies that cannot be trusted as the service's own put the 7 clicks through the back-off,
    /// ending at 507. A well-formed error is final: the clicks are neither resent nor left pending,
    /// and the balance stays 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Replies))]
    public void A_batch_is_resent_after_the_back_off_unless_the_reply_was_ours(string kind, bool resent, string line)
    {
        Serve(n => n > 0 ? null : kind switch
        {
            "html" => ScriptedHttpTransport.Ok("<html><body>502 Bad Gateway</body></html>"),
            "no status" => ClickerScene.Answer("{\"clicks\":9000}"),
            "bad member" => ClickerScene.Answer("{\"status\":\"success\",\"clicks\":\"many\"}"),
            "down" => ScriptedHttpTransport.ConnectionFailed(),
            _ => ClickerScene.Answer("{\"status\":\"error\",\"code\":\"500\",\"message\":\"Ошибка\"}"),
        });
        var s = new ClickerScene(H, [1]);
        s.Sync.StartUpdateClicks(7);
        // 1.9 s stops just short of the first 2-second back-off, so a resend by then would be too
        // early.
        H.Run(1.9f);
        Assert.Single(_batches);
        H.Run(1);

        Assert.Equal(resent ? [7, 7] : [7], _batches.Select(b => b.Clicks));
        Assert.True(Logged(line), string.Join("\n", Logs));
        // 507 also shows that the 9000 in the reply without a status never became the balance.
        Assert.Equal(resent ? 507 : 0, PlayerInfo.ClickCount);
        Assert.Equal(0, s.Sync.PendingClicks);
    }
}
