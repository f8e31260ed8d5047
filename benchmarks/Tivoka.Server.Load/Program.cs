using System.Globalization;
using System.Text.Json.Nodes;
using Tivoka.Protocol;

// Prepares a wrk run of the click batch: registers and confirms players on a running service, logs
// them in, and writes one Lua file per wrk thread with click batches, each under its player's
// personal key with a nonce of its own (so none is refused as a replay) and, as the game sends
// them, an operation id of its own (--op-ids 0 leaves them out, as older clients did).
// --mode buy writes purchases of --item instead ("shop_get", the bare sealed body the shop sends,
// a fresh op id each) and gives every player clicks for them; --mode spin the same with buy "roll";
// --mode mixed alternates click batches and purchases of --item by the same players (to check the
// ledger after both wrote the same accounts at once).
// usage: --url URL (--data DIR | --postgres CONN) [--players 64] [--bodies 200000] [--threads 4] [--out /tmp/tivoka-load] [--op-ids 1]
//        [--mode clicks|buy|spin|mixed] [--item item0]
// or, for the memory of photo uploads: --photos N --png FILE --pid PID --url URL (--data DIR | --postgres CONN)
// or, for the rate counted on the service: --count 1 (--data DIR | --postgres CONN) prints the kept
// operation replies and how many of them are refusals; --check 1 (--data DIR | --postgres CONN)
// what would show a purchase or click batch applied twice or in part (crash.sh)
// or, for the click batch counted on the service: --clicks 1 (--data DIR | --postgres CONN), see ClickLoad
// or, for what the service allocates for one click batch: --intake 1, see IntakeLoad
// or, for the rating with many accounts: --rating N (--data DIR | --postgres CONN), see RatingLoad
// or, for the SQL of a SQLite click group by itself: --sqlite-writer 1, see SqliteWriterLoad
// or, for idle push streams: --push N --pid PID --url URL (--data DIR | --postgres CONN), see PushLoad (push.sh)
// or, for the arena: --arena ROOMS [--seconds 30] [--warmup 10], see ArenaLoad; its fight alone: --arena-step ROOMS, see ArenaStepLoad
var options = new Dictionary<string, string>
{
    ["--players"] = "64", ["--bodies"] = "200000", ["--threads"] = "4", ["--out"] = "/tmp/tivoka-load", ["--op-ids"] = "1",
    ["--mode"] = "clicks", ["--item"] = "item0",
};
for (var i = 0; i + 1 < args.Length; i += 2)
    options[args[i]] = args[i + 1];
if (options.ContainsKey("--photos"))
    return await PhotoLoad.RunAsync(options);
if (options.ContainsKey("--count"))
    return await ShopLoad.CountAsync(options);
if (options.ContainsKey("--check"))
    return await ShopLoad.CheckAsync(options);
if (options.ContainsKey("--clicks"))
    return await ClickLoad.RunAsync(options);
if (options.ContainsKey("--intake"))
    return await IntakeLoad.RunAsync(options);
if (options.ContainsKey("--rating"))
    return await RatingLoad.RunAsync(options);
if (options.ContainsKey("--arena-step"))
    return await ArenaStepLoad.RunAsync(options);
if (options.ContainsKey("--arena"))
    return await ArenaLoad.RunAsync(options);
if (options.ContainsKey("--sqlite-writer"))
    return await SqliteWriterLoad.RunAsync(options);
if (options.ContainsKey("--push"))
    return await PushLoad.RunAsync(options);
var url = options["--url"].TrimEnd('/');
var adminTarget = options.TryGetValue("--postgres", out var pg) ? new[] { "--postgres", pg } : ["--data", options["--data"]];
var players = int.Parse(options["--players"], CultureInfo.InvariantCulture);
var bodies = int.Parse(options["--bodies"], CultureInfo.InvariantCulture);
var threads = int.Parse(options["--threads"], CultureInfo.InvariantCulture);
var opIds = options["--op-ids"] != "0";
var mode = options["--mode"];
var buy = mode switch
{
    "clicks" => null,
    "buy" => options["--item"],
    "spin" => "roll",
    "mixed" => options["--item"],
    _ => throw new ArgumentException("--mode is clicks, buy, spin or mixed"),
};

using var http = new HttpClient();
var api = new LoadApi(url, adminTarget, http);
var envelope = api.Envelope;
var run = Guid.NewGuid().ToString("N")[..8];
var sessions = await api.LogInAsync(Enumerable.Range(0, players).Select(p => $"load{run}-{p}@example.com").ToList());
if (buy is not null)
    for (var p = 0; p < players; p++)
        await api.AdminAsync("adjust", $"load{run}-{p}@example.com", ShopLoad.Clicks.ToString(CultureInfo.InvariantCulture), "load");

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
    var writer = writers[n % threads];
    var index = n / threads;
    if (index % PerChunk == 0)
        writer.WriteLine(index == 0 ? Open : Close + "\n" + Open);
    if (buy is not null && (mode != "mixed" || n / players % 2 == 1))
    {
        var packedBuy = envelope.Seal(key, PersonalPrefix.Wrap($"{n:x16}", now, ShopLoad.Body(token, buy)));
        writer.WriteLine($"e[#e+1] = {{\"/web_api/index.php?a=shop_get&k={kid}\",'{packedBuy}'}}");
        continue;
    }
    var batch = new JsonObject { ["token"] = token, ["clicks"] = 1, ["inGame"] = "0" };
    if (opIds)
        batch["op_id"] = Guid.NewGuid().ToString("N");
    var json = batch.ToJsonString();
    var packed = envelope.Seal(key, PersonalPrefix.Wrap($"{n:x16}", now, json));
    writer.WriteLine($"e[#e+1] = {{\"/web_api/index.php?a=profile_get&k={kid}\",'{{\"data\":\"{packed}\"}}'}}");
}
foreach (var w in writers)
{
    w.WriteLine(Close);
    w.Dispose();
}
Console.WriteLine($"{players} players, {bodies} {(buy is null ? "click batches" : mode == "mixed" ? "click batches and purchases of " + buy : "shop_get buy=" + buy)} in {options["--out"]}-1..{threads}.lua (valid for 120 s)");
return 0;
