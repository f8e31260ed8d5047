using System.Text.Json.Nodes;
using Tivoka.Server.Tests.Support;

namespace Tivoka.Server.Tests.Service;

/// <summary>Code 203: a session unused for <c>SessionIdleDays</c> ends; each test runs its own service on a clock it moves.</summary>
public abstract class SessionIdleTests
{
    private const int IdleDays = 30;

    protected abstract bool UsesPostgres { get; }

    private async Task<(ServiceHost Host, MovableClock Clock)> StartAsync()
    {
        Skip.If(UsesPostgres && ServiceHost.PostgresConnection is null, $"{ServiceHost.PostgresVariable} is not set");
        var clock = new MovableClock();
        var host = await ServiceHost.StartAsync(UsesPostgres, new Dictionary<string, string?> { ["Tivoka:SessionIdleDays"] = $"{IdleDays}" }, clock);
        return (host, clock);
    }

    /// <summary>Moves the service's clock and the client's with it, so its requests stay inside the replay window.</summary>
    private static void Advance(MovableClock clock, GameClient client, TimeSpan by)
    {
        clock.Advance(by);
        client.TimeShift = (long)clock.Offset.TotalSeconds;
    }

    public static TheoryData<string> Actions => ["clicks", "token login", "autoclicker"];

    private static Task<Reply> SendAsync(GameClient client, string action) => action switch
    {
        "clicks" => client.ClicksAsync(5),
        "token login" => client.TokenLoginAsync(),
        "autoclicker" => client.PostAsync("profile_get", new JsonObject { ["token"] = client.Token, ["autoclicker"] = 1 }),
        _ => throw new ArgumentOutOfRangeException(nameof(action)),
    };

    /// <summary>Whichever action comes first after the idle time gets 203, and so does every later one: the end is stored.</summary>
    [SkippableTheory]
    [MemberData(nameof(Actions))]
    public async Task FirstRequestAfterIdleTimeGets203AndTheSessionStaysEnded(string firstAction)
    {
        var (host, clock) = await StartAsync();
        await using var _ = host;
        var player = await GameClient.NewPlayerAsync(host);
        Assert.Equal(3, (await player.ClicksAsync(3)).Clicks);

        Advance(clock, player, TimeSpan.FromDays(IdleDays) + TimeSpan.FromMinutes(1));
        var first = await SendAsync(player, firstAction);
        Assert.Equal(("error", "203"), (first.Status, first.Code));
        foreach (var action in Actions)
            Assert.Equal("203", (await SendAsync(player, action)).Code);
        // "auth" carries the code as a number, "profile_get" as text.
        Assert.Equal(203, (await player.TokenLoginAsync()).Body["code"]!.GetValue<int>());
        Assert.Equal("203", (await player.ClicksAsync(1)).Body["code"]!.GetValue<string>());

        // A new login starts a live session; the refused batches credited nothing.
        var again = new GameClient(host.Server) { TimeShift = player.TimeShift };
        Assert.Equal("success", (await again.LoginAsync(player.Email, "secret-123")).Status);
        Assert.Equal(3, (await again.TokenLoginAsync()).Clicks);
        Assert.Equal(0, (await host.AdminAsync("check-ledger")).Code);
    }

    /// <summary>The idle time counts from the last use, not from the login: a session in use lives on.</summary>
    [SkippableTheory]
    [MemberData(nameof(Actions))]
    public async Task UseWithinTheIdleTimeKeepsTheSessionAlive(string action)
    {
        var (host, clock) = await StartAsync();
        await using var _ = host;
        var player = await GameClient.NewPlayerAsync(host);
        var step = TimeSpan.FromDays(IdleDays) - TimeSpan.FromHours(1);
        for (var i = 0; i < 3; i++)
        {
            Advance(clock, player, step);
            var reply = await SendAsync(player, action);
            Assert.True(reply.Status == "success", $"use {i + 1}, {(i + 1) * step.TotalDays:0.#} days after login: {reply.Json}");
        }
        Advance(clock, player, TimeSpan.FromDays(IdleDays) + TimeSpan.FromMinutes(1));
        Assert.Equal("203", (await player.ClicksAsync(1)).Code);
    }
}

public sealed class SqliteSessionIdleTests : SessionIdleTests
{
    protected override bool UsesPostgres => false;
}

public sealed class PostgresSessionIdleTests : SessionIdleTests
{
    protected override bool UsesPostgres => true;
}
