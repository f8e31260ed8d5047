using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Tivoka.Protocol;
using Tivoka.Server.Admin;

// Prepares a wrk run of the click batch: registers and confirms players on a running service, logs
// them in, and writes one Lua file per wrk thread with click batches, each under its player's
// personal key with a nonce of its own (so none is refused as a replay) and, as the game sends
// them, an operation id of its own (--op-ids 0 leaves them out, as older clients did).
// usage: --url URL (--data DIR | --postgres CONN) [--players 64] [--bodies 200000] [--threads 4] [--out /tmp/tivoka-load] [--op-ids 1]
// or, for the memory of photo uploads: --photos N --png FILE --pid PID --url URL (--data DIR | --postgres CONN)
// or, for the rating with many accounts: --rating N (--data DIR | --postgres CONN), see RatingLoad
var options = new Dictionary<string, string> { ["--players"] = "64", ["--bodies"] = "200000", ["--threads"] = "4", ["--out"] = "/tmp/tivoka-load", ["--op-ids"] = "1" };
for (var i = 0; i + 1 < args.Length; i += 2)
    options[args[i]] = args[i + 1];
if (options.ContainsKey("--photos"))
    return await PhotoLoad.RunAsync(options);
if (options.ContainsKey("--rating"))
    return await RatingLoad.RunAsync(options);
var url = options["--url"].TrimEnd('/');
var adminTarget = options.TryGetValue("--postgres", out var pg) ? new[] { "--postgres", pg } : ["--data", options["--data"]];
var players = int.Parse(options["--players"], CultureInfo.InvariantCulture);
var bodies = int.Parse(options["--bodies"], CultureInfo.InvariantCulture);
var threads = int.Parse(options["--threads"], CultureInfo.InvariantCulture);
var opIds = options["--op-ids"] != "0";

var build = BuildSettings.Load([]);
var envelope = Envelope.FromSettings(build);
using var http = new HttpClient();

async Task<JsonObject> PostAsync(string action, JsonObject body)
{
    var content = new StringContent(new JsonObject { ["data"] = envelope.Seal(build.AppKey, body.ToJsonString()) }.ToJsonString(), Encoding.ASCII, "application/json");
    var text = await (await http.PostAsync($"{url}/web_api/index.php?a={action}", content)).Content.ReadAsStringAsync();
    return (JsonObject)JsonNode.Parse(envelope.TryOpen(build.AppKey, text, out var plain) ? plain : text)!;
}

var sessions = new List<(string Kid, byte[] Key, string Token)>();
var run = Guid.NewGuid().ToString("N")[..8];
for (var p = 0; p < players; p++)
{
    var email = $"load{run}-{p}@example.com";
    await PostAsync("register", new JsonObject { ["login"] = email, ["password"] = "load-password-1", ["uid_device"] = "" });
    if (await AdminCommands.RunAsync([.. adminTarget, "confirm", email], TextWriter.Null) != 0)
        throw new InvalidOperationException("confirm failed for " + email);
    var login = await PostAsync("auth", new JsonObject { ["login"] = email, ["password"] = "load-password-1" });
    sessions.Add(((string)login["kid"]!, Convert.FromHexString((string)login["ekey"]!), (string)login["token"]!));
}

var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
var writers = Enumerable.Range(1, threads).Select(t => new StreamWriter($"{options["--out"]}-{t}.lua")).ToArray();
// Lua allows 65536 constants per function, so the entries are added in small functions.
const int PerChunk = 5000;
const string Open = "do local f = function() local e = entries";
const string Close = "end f() end";
foreach (var w in writers)
    w.WriteLine("entries = {}");
for (var n = 0; n < bodies; n++)
{
    var (kid, key, token) = sessions[n % players];
    var batch = new JsonObject { ["token"] = token, ["clicks"] = 1, ["inGame"] = "0" };
    if (opIds)
        batch["op_id"] = Guid.NewGuid().ToString("N");
    var json = batch.ToJsonString();
    var packed = envelope.Seal(key, PersonalPrefix.Wrap($"{n:x16}", now, json));
    var writer = writers[n % threads];
    var index = n / threads;
    if (index % PerChunk == 0)
        writer.WriteLine(index == 0 ? Open : Close + "\n" + Open);
    writer.WriteLine($"e[#e+1] = {{\"/web_api/index.php?a=profile_get&k={kid}\",'{{\"data\":\"{packed}\"}}'}}");
}
foreach (var w in writers)
{
    w.WriteLine(Close);
    w.Dispose();
}
Console.WriteLine($"{players} players, {bodies} bodies in {options["--out"]}-1..{threads}.lua (valid for 120 s)");
return 0;
