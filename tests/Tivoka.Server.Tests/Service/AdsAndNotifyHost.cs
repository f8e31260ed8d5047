using System.Net;
using System.Text.Json.Nodes;
using Tivoka.Protocol;
using Tivoka.Server.Tests.Support;

namespace Tivoka.Server.Tests.Service;

/// <summary>
/// One service per test class on a clock the tests move, with the ads' and the push channel's settings
/// small enough to watch: three rewards a day, a fast hub, heartbeats every second.
/// </summary>
public abstract class ClockedFixture : IAsyncLifetime
{
    private readonly SemaphoreSlim _gate = new(1, 1);
    private ServiceHost? _host;

    protected abstract bool UsesPostgres { get; }

    public MovableClock Clock { get; } = new();

    public const int RewardsPerDay = 3;
    public const string PaymentSecret = "shared-with-the-provider";

    public async Task<ServiceHost> GetAsync()
    {
        Skip.If(UsesPostgres && ServiceHost.PostgresConnection is null, $"{ServiceHost.PostgresVariable} is not set");
        await _gate.WaitAsync();
        try
        {
            return _host ??= await ServiceHost.StartAsync(UsesPostgres, new Dictionary<string, string?>
            {
                ["Tivoka:Ads:RewardsPerDay"] = $"{RewardsPerDay}",
                ["Tivoka:Notify:PollMilliseconds"] = "50",
                ["Tivoka:Notify:HeartbeatSeconds"] = "1",
                ["Tivoka:Notify:SessionCheckSeconds"] = "1",
                ["Tivoka:Payments:Secret"] = PaymentSecret,
            }, Clock);
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>Moves the service's clock and the clients' with it, so their requests stay inside the replay window.</summary>
    public void Advance(TimeSpan by, params GameClient[] clients)
    {
        Clock.Advance(by);
        foreach (var client in clients)
            client.TimeShift = (long)Clock.Offset.TotalSeconds;
    }

    /// <summary>A fresh player whose requests are sealed on the service's clock.</summary>
    public async Task<GameClient> PlayerAsync(ServiceHost host)
    {
        var player = await GameClient.NewPlayerAsync(host);
        player.TimeShift = (long)Clock.Offset.TotalSeconds;
        return player;
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        if (_host is not null)
            await _host.DisposeAsync();
    }
}

public sealed class SqliteClockedFixture : ClockedFixture
{
    protected override bool UsesPostgres => false;
}

public sealed class PostgresClockedFixture : ClockedFixture
{
    protected override bool UsesPostgres => true;
}

/// <summary>What the tests of the ads and the notifications ask of the service, as the game would.</summary>
public static class AdsClient
{
    public static string Site(ServiceHost host) => host.Server.BaseUrl.ToString().TrimEnd('/');

    public static async Task<(HttpStatusCode Status, JsonObject Body)> NextAsync(ServiceHost host, string? query)
    {
        using var response = await GameClient.SharedHttp.GetAsync(Site(host) + HouseAds.NextPath + query);
        var text = await response.Content.ReadAsStringAsync();
        Assert.StartsWith("application/json", response.Content.Headers.ContentType?.ToString());
        return (response.StatusCode, JsonNode.Parse(text)!.AsObject());
    }

    public static async Task<string> ServeAsync(ServiceHost host, string unit)
    {
        var (status, body) = await NextAsync(host, "?unit=" + unit);
        Assert.Equal(HttpStatusCode.OK, status);
        return body["view_id"]!.GetValue<string>();
    }

    /// <summary>The game's reward report with the view id added as one more text member.</summary>
    public static Task<Reply> RewardAsync(GameClient player, string? viewId, string? opId = null)
    {
        var body = player.ShopBody("adreward", opId ?? Guid.NewGuid().ToString("N"));
        body["device"] = "Test Phone";
        if (viewId is not null)
            body[HouseAds.ViewIdMember] = viewId;
        return player.PostBareAsync("shop_get", player.Pack(body.ToJsonString()));
    }

    /// <summary>The game's poll of its message queue: {key, token}, packed.</summary>
    public static async Task<List<(long Id, string Title, string Body)>> PollAsync(GameClient player, string? key = null)
    {
        var reply = await player.PostBareAsync("notify_queue",
            player.Pack(new JsonObject { ["key"] = key ?? BuildSettings.Load([], new Dictionary<string, string>()).NotifyClientKey, ["token"] = player.Token }.ToJsonString()));
        Assert.True(reply.Status == "ok", reply.Json);
        return reply.Body["items"]!.AsArray().OfType<JsonObject>()
            .Select(i => (i["id"]!.GetValue<long>(), i["title"]!.GetValue<string>(), i["body"]!.GetValue<string>())).ToList();
    }

    public static long? BoosterLeft(Reply reply, int idx) =>
        reply.Body["boosters"]?.AsArray().OfType<JsonObject>().SingleOrDefault(b => b["idx"]!.GetValue<int>() == idx)?["left"]!.GetValue<long>();
}
