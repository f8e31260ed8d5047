#:project ../src/Tivoka.Protocol/Tivoka.Protocol.csproj
// A small client of the game's web API for trying a service by hand: it seals requests as the game
// does (the envelope, the session's personal key and replay prefix), so a person can talk to the API
// from a shell where curl only sees sealed text. The session of the last login is kept in a file.
//
//   dotnet run scripts/api-client.cs -- SITE register EMAIL PASSWORD
//   dotnet run scripts/api-client.cs -- SITE login EMAIL PASSWORD
//   dotnet run scripts/api-client.cs -- SITE ACTION ['{"member":"value"}'] [--op OPID]
//
// SITE is the service's address, e.g. http://127.0.0.1:5080. Actions the game sends as a bare body
// ("shop_get", "shop_list") are sent bare, the others wrapped; "shop_get" gets the game's members
// (token, a fresh op_id unless --op is given, autoclicker, device, …) around what is given. The reply
// is printed as JSON. TIVOKA_CLIENT_SESSION names the session file (default: ./.tivoka-client.json).
using System.Text;
using System.Text.Json.Nodes;
using Tivoka.Protocol;

if (args.Length < 2)
{
    Console.Error.WriteLine("usage: api-client SITE register|login EMAIL PASSWORD | SITE ACTION [JSON] [--op OPID]");
    return 2;
}
var site = args[0].TrimEnd('/');
var action = args[1];
var rest = args.Skip(2).ToList();
var at = rest.IndexOf("--op");
var opId = at >= 0 && at + 1 < rest.Count ? rest[at + 1] : Guid.NewGuid().ToString("N");
if (at >= 0)
    rest.RemoveRange(at, Math.Min(2, rest.Count - at));

var sessionFile = Environment.GetEnvironmentVariable("TIVOKA_CLIENT_SESSION") is { Length: > 0 } f ? f : ".tivoka-client.json";
var build = BuildSettings.Load([]);
var envelope = Envelope.FromSettings(build);
var session = File.Exists(sessionFile) ? JsonNode.Parse(File.ReadAllText(sessionFile))!.AsObject() : new JsonObject();
string Str(JsonObject o, string name) => o[name]?.GetValue<string>() ?? "";
var personalKey = Str(session, "ekey") is { Length: > 0 } hex ? Convert.FromHexString(hex) : null;

JsonObject body;
switch (action)
{
    case "register" or "login" when rest.Count == 2:
        body = new JsonObject { ["login"] = rest[0], ["password"] = rest[1] };
        if (action == "register")
            body["uid_device"] = "api-client";
        personalKey = null;
        break;
    default:
        body = rest.Count > 0 ? JsonNode.Parse(rest[0])!.AsObject() : new JsonObject();
        if (action == "shop_get")
        {
            var given = body;
            body = new JsonObject { ["token"] = Str(session, "token"), ["buy"] = Str(given, "buy"), ["op_id"] = opId };
            if (given["exchange"] is { } amount)
                body["exchange"] = amount.ToString();
            body["autoclicker"] = "0";
            body["device"] = "Android";
            body["inGame"] = "0";
            body["appVersion"] = "1.0.0";
            body["uid_device"] = "api-client";
        }
        else if (action != "shop_list" && !body.ContainsKey("token"))
            body["token"] = Str(session, "token");
        break;
}

var url = $"{site}/web_api/index.php?a={(action == "login" ? "auth" : action)}" + (personalKey is not null ? "&k=" + Str(session, "kid") : "");
var json = body.ToJsonString();
var packed = personalKey is null
    ? envelope.Seal(build.AppKey, json)
    : envelope.Seal(personalKey, PersonalPrefix.Wrap(Guid.NewGuid().ToString("N")[..16], DateTimeOffset.UtcNow.ToUnixTimeSeconds(), json));
var bare = action is "shop_get" or "shop_list";
var content = new StringContent(bare ? packed : new JsonObject { ["data"] = packed }.ToJsonString(), Encoding.ASCII, "application/json");

using var http = new HttpClient();
using var response = await http.PostAsync(url, content);
var text = await response.Content.ReadAsStringAsync();
var reply = (personalKey is not null && envelope.TryOpen(personalKey, text, out var personal) ? personal : null)
    ?? (envelope.TryOpen(build.AppKey, text, out var plain) ? plain : text);
Console.WriteLine(reply);

if (action == "login" && JsonNode.Parse(reply) is JsonObject answer && Str(answer, "status") == "success")
{
    // The token and key are credentials: the file is the owner's only.
    File.WriteAllText(sessionFile, "");
    if (!OperatingSystem.IsWindows())
        File.SetUnixFileMode(sessionFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    File.WriteAllText(sessionFile, new JsonObject
    {
        ["token"] = Str(answer, "token"), ["kid"] = Str(answer, "kid"), ["ekey"] = Str(answer, "ekey"),
    }.ToJsonString());
    Console.Error.WriteLine($"session kept in {sessionFile}");
}
return response.IsSuccessStatusCode ? 0 : 1;
