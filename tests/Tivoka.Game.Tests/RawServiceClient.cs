using System.Text;
using System.Text.Json.Nodes;
using Tivoka.Game.Net;
using Tivoka.Server;
using Tivoka.Server.Admin;

namespace Tivoka.Game.Tests;

/// <summary>Another device talking to the service under the application key, outside the game's own state.</summary>
public sealed class RawServiceClient(TivokaServer server, string dataDir) : IDisposable
{
    private readonly HttpClient _http = new();

    public async Task<JsonObject> PostAsync(string action, JsonObject body)
    {
        var key = Convert.FromHexString(GameBuild.Settings.AppKeyHex);
        var packed = GameBuild.Envelope.Seal(key, body.ToJsonString());
        using var reply = await _http.PostAsync(server.ApiRoot + "?a=" + action,
            new StringContent("{\"data\":\"" + packed + "\"}", Encoding.ASCII, "application/json"));
        var answer = await reply.Content.ReadAsStringAsync();
        if (!GameBuild.Envelope.TryOpen(key, answer, out var plain)) throw new InvalidDataException("Not a packed reply: " + answer);
        return JsonNode.Parse(plain)!.AsObject();
    }

    /// <summary>A registered account whose e-mail is confirmed, as an operator would confirm it.</summary>
    public async Task RegisterConfirmedAsync(string email, string password)
    {
        var reply = await PostAsync("register", new JsonObject { ["login"] = email, ["password"] = password, ["uid_device"] = "other" });
        if ((string?)reply["status"] == "error") throw new InvalidOperationException((string?)reply["message"]);
        if (await AdminCommands.RunAsync(["--data", dataDir, "confirm", email], TextWriter.Null) != 0)
            throw new InvalidOperationException("confirm failed");
    }

    /// <summary>Logs in and returns the profile of the new session with its <c>token</c>, <c>kid</c> and <c>ekey</c>.</summary>
    public async Task<JsonObject> LoginAsync(string email, string password)
    {
        var login = await PostAsync("auth", new JsonObject { ["login"] = email, ["password"] = password });
        var token = (string?)login["token"] ?? throw new InvalidOperationException("no token: " + login.ToJsonString());
        var profile = await PostAsync("auth", new JsonObject { ["token"] = token });
        profile["token"] = token;
        profile["kid"] = (string?)login["kid"];
        profile["ekey"] = (string?)login["ekey"];
        return profile;
    }

    /// <summary>Makes the game use the session as its own: the token and the session's personal key.</summary>
    public static void Adopt(JsonObject session)
    {
        PrefKeys.EnsureProtected();
        Tivoka.Engine.PlayerPrefs.SetString(PrefKeys.AuthToken, (string)session["token"]!);
        Crypto.SetPersonal((string?)session["kid"], (string?)session["ekey"]);
    }

    public void Dispose() => _http.Dispose();
}
