using System.Text.Json.Nodes;
using SkiaSharp;
using Tivoka.Server.Storage;

namespace Tivoka.Server.Tests.Service;

/// <summary>The click batch's guards and the profile save, on each database.</summary>
public abstract class ClickFlowTests(ServiceFixture fixture)
{
    [SkippableFact]
    public async Task ReplayedOrStaleRequestsAreRefusedAndChangeNothingAlsoAfterRestart()
    {
        var host = await fixture.GetAsync();
        var player = await GameClient.NewPlayerAsync(host);
        var batch = new JsonObject { ["token"] = player.Token, ["clicks"] = 7, ["inGame"] = "0" }.ToJsonString();
        var packed = player.Pack(batch);
        Assert.Equal(7, (await player.PostPackedAsync("profile_get", packed)).Clicks);
        Assert.Equal("error", (await player.PostPackedAsync("profile_get", packed)).Status);

        player.TimeShift = -600;
        var stale = await player.ClicksAsync(5);
        Assert.Equal("error", stale.Status);
        Assert.NotNull(stale.Date);
        player.TimeShift = 0;

        // The same request without the replay prefix under the personal key is refused as well.
        var unguarded = player.Envelope.Seal(player.PersonalKey!, batch);
        Assert.Equal("error", (await player.PostPackedAsync("profile_get", unguarded)).Status);

        // A read-only action's replay is refused too, before it answers.
        var profileRequest = player.Pack(new JsonObject { ["token"] = player.Token }.ToJsonString());
        Assert.Equal("success", (await player.PostPackedAsync("auth", profileRequest)).Status);
        Assert.Equal("error", (await player.PostPackedAsync("auth", profileRequest)).Status);

        await host.RestartAsync();
        player = new GameClient(host.Server) { Kid = player.Kid, PersonalKey = player.PersonalKey, Token = player.Token };
        Assert.Equal("error", (await player.PostPackedAsync("profile_get", packed)).Status);
        Assert.Equal(7, (await player.TokenLoginAsync()).Clicks);
    }

    [SkippableFact]
    public async Task BatchAboveTheBucketIsCutAndScored()
    {
        var host = await fixture.GetAsync();
        var player = await GameClient.NewPlayerAsync(host);
        // Started before the first batch is sent: the bucket refills from the moment the service took it
        // in, and the held batch's reply comes later than that (it brings the captcha).
        var sinceFirst = System.Diagnostics.Stopwatch.StartNew();
        var first = await player.ClicksAsync(1_000_000);
        Assert.Equal("success", first.Status);
        // A fresh account holds the burst plus what accrued since registration, far below a million
        // (held for a captcha, as a cut that big makes the account suspicious).
        Assert.InRange(first.Taken, 50, 1_000);
        var second = await player.ClicksAsync(1_000);
        // The emptied bucket refills only at the sustained rate (25 taps a second), however busy the machine.
        Assert.InRange(second.Taken - first.Taken, 0, 25 * sinceFirst.Elapsed.TotalSeconds + 1);

        var accounts = (await host.AdminAsync("accounts")).Output;
        var line = accounts.Split('\n').Single(l => l.Contains(player.Email, StringComparison.Ordinal));
        Assert.DoesNotContain("suspicion=0 ", line);

        // Boosters the service knows multiply what a tap may be worth.
        var boostedPlayer = await GameClient.NewPlayerAsync(host);
        Assert.Equal(0, (await host.AdminAsync("booster", boostedPlayer.Email, "3", "600")).Code);
        var boosted = await boostedPlayer.ClicksAsync(250);
        Assert.Equal(250, boosted.Clicks);
        var booster = Assert.Single(boosted.Body["boosters"]!.AsArray());
        Assert.Equal((3, 5, 600), (booster!["idx"]!.GetValue<int>(), booster["multiply"]!.GetValue<int>(), booster["left"]!.GetValue<int>()));
        Assert.Equal(0, (await host.AdminAsync("check-ledger")).Code);
    }

    [SkippableFact]
    public async Task ConcurrentBatchesLoseNothingAndDoubleNothing()
    {
        var host = await fixture.GetAsync();
        var player = await GameClient.NewPlayerAsync(host);
        // Every booster on: a tap is worth 16, so the batches stay far inside the bucket.
        for (var idx = 0; idx < 5; idx++)
            Assert.Equal(0, (await host.AdminAsync("booster", player.Email, idx.ToString())).Code);
        var replies = await Task.WhenAll(Enumerable.Range(0, 40).Select(async _ =>
        {
            var list = new List<Reply>();
            for (var i = 0; i < 5; i++)
                list.Add(await player.ClicksAsync(3));
            return list;
        }));
        Assert.All(replies.SelectMany(r => r), r => Assert.Equal("success", r.Status));
        Assert.Equal(600, replies.SelectMany(r => r).Max(r => r.Clicks));
        Assert.Equal(600, (await player.TokenLoginAsync()).Clicks);
        Assert.Equal(0, (await host.AdminAsync("check-ledger")).Code);
    }

    [SkippableFact]
    public async Task BatchesSeeChangesMadeOutsideTheClickPath()
    {
        var host = await fixture.GetAsync();
        var player = await GameClient.NewPlayerAsync(host);
        Assert.Equal(5, (await player.ClicksAsync(5)).Clicks);
        // The operator commands write through a connection of their own, beside the service's writer.
        Assert.Equal(0, (await host.AdminAsync("adjust", player.Email, "100")).Code);
        Assert.Equal(106, (await player.ClicksAsync(1)).Clicks);
        Assert.Equal(0, (await host.AdminAsync("booster", player.Email, "3")).Code);
        var boosted = await player.ClicksAsync(200);
        Assert.Equal(306, boosted.Clicks);
        Assert.Single(boosted.Body["boosters"]!.AsArray());
        Assert.Equal(0, (await host.AdminAsync("adjust", player.Email, "-306")).Code);
        Assert.Equal(2, (await player.ClicksAsync(2)).Clicks);
        Assert.Equal(0, (await host.AdminAsync("check-ledger")).Code);

        // Another service process ends the session (a login there): the next batch is refused.
        await using (var db = Database.Open(host.DataDir, host.Postgres))
        await using (var c = await db.OpenAsync())
            await Sql.ExecuteAsync(c, null,
                "UPDATE sessions SET ended_at = 1, end_code = 208 WHERE account_id = (SELECT id FROM accounts WHERE email = @e)",
                ("@e", player.Email));
        var kicked = await player.ClicksAsync(3);
        Assert.Equal(("error", "208"), (kicked.Status, kicked.Str("code")));
        Assert.Contains("balance=2 ", (await host.AdminAsync("accounts")).Output.Split('\n').Single(l => l.Contains(player.Email)));
    }

    [SkippableFact]
    public async Task ProfileSaveAcceptsOnlyOwnPhotos()
    {
        var host = await fixture.GetAsync();
        var owner = await GameClient.NewPlayerAsync(host);
        var other = await GameClient.NewPlayerAsync(host);

        Assert.Equal("error", (await owner.UploadPhotoAsync("not an image"u8.ToArray())).Status);
        var upload = await owner.UploadPhotoAsync(Jpeg(800, 600));
        Assert.Equal("success", upload.Status);
        var path = upload.Str("file_path");
        using (var served = SKBitmap.Decode(await GameClient.SharedHttp.GetByteArrayAsync(path)))
            Assert.Equal((512, 384), (served.Width, served.Height));

        Task<Reply> Save(GameClient c, string nickname, string photo) =>
            c.PostAsync("profile_get", new JsonObject { ["token"] = c.Token, ["nickname"] = nickname, ["clicks"] = "", ["url_photo"] = photo });
        Assert.Equal("error", (await Save(other, "Вор", path)).Status);
        Assert.Equal("error", (await Save(owner, "", "http://elsewhere.example/x.jpg")).Status);
        Assert.Equal("success", (await Save(owner, "Тивокер", path)).Status);
        Assert.Equal("success", (await Save(owner, "", "")).Status);

        var profile = await owner.TokenLoginAsync();
        Assert.Equal((path, "Тивокер"), (profile.Str("url_photo"), profile.Str("nickname")));
        Assert.Equal("", (await other.TokenLoginAsync()).Str("url_photo"));
    }

    internal static byte[] Jpeg(int width, int height)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(new SKColor(200, 80, 40));
        using var image = SKImage.FromBitmap(bitmap);
        return image.Encode(SKEncodedImageFormat.Jpeg, 90).ToArray();
    }
}

public sealed class SqliteClickFlowTests(SqliteFixture fixture) : ClickFlowTests(fixture), IClassFixture<SqliteFixture>;

public sealed class PostgresClickFlowTests(PostgresFixture fixture) : ClickFlowTests(fixture), IClassFixture<PostgresFixture>;
