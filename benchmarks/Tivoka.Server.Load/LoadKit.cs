using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Tivoka.Protocol;
using Tivoka.Server;
using Tivoka.Server.Admin;

/// <summary>A logged-in player as the load modes use one: its key id, personal key and token.</summary>
internal readonly record struct LoadSession(string Kid, byte[] Key, string Token);

/// <summary>
/// The load modes' way to the service: requests under the application key, and players registered,
/// confirmed by the operator command on <paramref name="adminTarget"/> and logged in.
/// </summary>
internal sealed class LoadApi(string url, string[] adminTarget, HttpClient http)
{
    public BuildSettings Build { get; } = BuildSettings.Load([]);
    public Envelope Envelope { get; } = Envelope.FromSettings(BuildSettings.Load([]));

    public async Task<JsonObject> PostAsync(string action, JsonObject body)
    {
        var content = new StringContent(new JsonObject { ["data"] = Envelope.Seal(Build.AppKey, body.ToJsonString()) }.ToJsonString(), Encoding.ASCII, "application/json");
        var text = await (await http.PostAsync($"{url}/web_api/index.php?a={action}", content)).Content.ReadAsStringAsync();
        return (JsonObject)JsonNode.Parse(Envelope.TryOpen(Build.AppKey, text, out var plain) ? plain : text)!;
    }

    /// <summary>The players of <paramref name="emails"/>, in their order, at most 16 requests at a time.</summary>
    public async Task<LoadSession[]> LogInAsync(IReadOnlyList<string> emails)
    {
        using var gate = new SemaphoreSlim(16);
        await Task.WhenAll(emails.Select(email => GatedAsync(gate,
            () => PostAsync("register", new JsonObject { ["login"] = email, ["password"] = "load-password-1", ["uid_device"] = "" }))));
        foreach (var email in emails)
            await AdminAsync("confirm", email);
        return await Task.WhenAll(emails.Select(async email =>
        {
            var login = await GatedAsync(gate, () => PostAsync("auth", new JsonObject { ["login"] = email, ["password"] = "load-password-1" }));
            return new LoadSession((string)login["kid"]!, Convert.FromHexString((string)login["ekey"]!), (string)login["token"]!);
        }));
    }

    /// <summary>An operator command on the service's data; a failure stops the run.</summary>
    public async Task AdminAsync(params string[] command)
    {
        if (await AdminCommands.RunAsync([.. adminTarget, .. command], TextWriter.Null) != 0)
            throw new InvalidOperationException(string.Join(' ', command) + " failed");
    }

    private static async Task<T> GatedAsync<T>(SemaphoreSlim gate, Func<Task<T>> work)
    {
        await gate.WaitAsync();
        try
        {
            return await work();
        }
        finally
        {
            gate.Release();
        }
    }
}

/// <summary>What the modes that host the service in this process and drive it with wrk share.</summary>
internal static class LoadKit
{
    /// <summary>The standalone service on <paramref name="url"/>, started, with the load's settings on top of <paramref name="settings"/>.</summary>
    public static async Task<WebApplication> StartServiceAsync(string url, string data, string postgres, Dictionary<string, string?> settings)
    {
        var all = new Dictionary<string, string?>(settings)
        {
            ["urls"] = url,
            [$"{ServiceOptions.Section}:Data"] = data,
            [$"{ServiceOptions.Section}:Postgres"] = postgres,
            [$"{ServiceOptions.Section}:Limits:RegisterPerAddress"] = "100000",
            [$"{ServiceOptions.Section}:Limits:AuthPerAddress"] = "100000",
            ["Logging:LogLevel:Default"] = "Warning",
            // wrk cuts the requests in flight when it stops, which the service notes as malformed ones.
            ["Logging:LogLevel:Tivoka.Server.Api.WebApi"] = "Error",
        };
        var app = TivokaServer.Build([], all);
        await TivokaServer.PrepareAsync(app);
        await app.StartAsync();
        return app;
    }

    private static long s_answered;

    /// <summary>Batches answered in memory so far (<see cref="AnswerClicksInMemory"/>).</summary>
    public static long AnsweredInMemory => Interlocked.Read(ref s_answered);

    /// <summary>
    /// Click batches on <paramref name="app"/> are answered without the write queue and the database from
    /// now on: everything else of their way (intake, envelope, token, reply, seal) stays as it is.
    /// </summary>
    public static void AnswerClicksInMemory(WebApplication app)
    {
        List<Tivoka.Server.Storage.BoosterRow> none = [];
        app.Services.GetRequiredService<Tivoka.Server.GameService>().Clicks.InMemory = input =>
            Tivoka.Server.Api.ClickReply.Success((int)Interlocked.Increment(ref s_answered), 0, none, input.Now, 0);
    }

    /// <summary>wrk on <paramref name="url"/>, with a Lua script and the environment variable that names its bodies when given.</summary>
    public static Process StartWrk(string url, int threads, int connections, int seconds, string? script = null, (string Name, string Value)? bodies = null)
    {
        var start = new ProcessStartInfo("wrk") { RedirectStandardOutput = true };
        foreach (var arg in new[] { $"-t{threads}", $"-c{connections}", $"-d{seconds}s", "--latency" })
            start.ArgumentList.Add(arg);
        if (script is not null)
        {
            start.ArgumentList.Add("-s");
            start.ArgumentList.Add(script);
        }
        if (bodies is { } variable)
            start.Environment[variable.Name] = variable.Value;
        start.ArgumentList.Add(url);
        return Process.Start(start)!;
    }

    /// <summary>Runs wrk to its end; its rate and latencies in milliseconds.</summary>
    public static async Task<(double Rate, double P50, double P99)> RunWrkAsync(string url, int threads, int connections, int seconds,
        string? script = null, (string Name, string Value)? bodies = null, bool socketErrorsFail = false)
    {
        using var wrk = StartWrk(url, threads, connections, seconds, script, bodies);
        var output = await wrk.StandardOutput.ReadToEndAsync();
        await wrk.WaitForExitAsync();
        return ParseWrk(output, socketErrorsFail);
    }

    /// <summary>wrk's rate, p50 and p99; a reply other than 2xx (and, where asked, a socket error) stops the run.</summary>
    public static (double Rate, double P50, double P99) ParseWrk(string output, bool socketErrorsFail = false)
    {
        double rate = 0, p50 = 0, p99 = 0;
        foreach (var line in output.Split('\n').Select(l => l.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries)))
        {
            if (line is ["Requests/sec:", var r])
                rate = double.Parse(r, CultureInfo.InvariantCulture);
            else if (line is ["50%", var m])
                p50 = Milliseconds(m);
            else if (line is ["99%", var v])
                p99 = Milliseconds(v);
            else if (line is ["Non-2xx", ..] || (socketErrorsFail && line is ["Socket", "errors:", ..]))
                throw new InvalidOperationException("wrk: " + string.Join(' ', line));
        }
        return (rate, p50, p99);
    }

    private static double Milliseconds(string wrkTime)
    {
        var unit = wrkTime.TrimStart("0123456789.".ToCharArray());
        var value = double.Parse(wrkTime[..^unit.Length], CultureInfo.InvariantCulture);
        return unit switch { "us" => value / 1000, "ms" => value, "s" => value * 1000, "m" => value * 60_000, _ => throw new FormatException(wrkTime) };
    }

    public static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }
}
