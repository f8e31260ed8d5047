using System.Net;
using System.Net.Sockets;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Tivoka.Protocol;

namespace Tivoka.Server.Tests.Service;

/// <summary>A client that knows only the envelope and the action table, as the game does.</summary>
/// <param name="transport">The HTTP client to send with; the shared one unless a test needs another source address.</param>
public sealed partial class GameClient(string apiRoot, HttpClient? transport = null)
{
    public GameClient(TivokaServer server, HttpClient? transport = null) : this(server.ApiRoot, transport)
    {
    }

    /// <summary>An HTTP client whose connections leave from <paramref name="local"/>, for example 127.0.0.2: another client address on loopback.</summary>
    public static HttpClient From(IPAddress local) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, ct) =>
        {
            var socket = new Socket(local.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.Bind(new IPEndPoint(local, 0));
                await socket.ConnectAsync(context.DnsEndPoint, ct);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    });

    private static readonly HttpClient Http = new();
    private readonly BuildSettings _build = BuildSettings.Load([], new Dictionary<string, string>());
    private int _seq;

    public Envelope Envelope => Envelope.FromSettings(_build);
    public string Kid { get; set; } = "";
    public byte[]? PersonalKey { get; set; }
    public string Token { get; set; } = "";
    public long TimeShift { get; set; }

    public string Url(string action) => apiRoot + "?a=" + action + (Kid.Length > 0 ? "&k=" + Kid : "");

    /// <summary>The packed string of a request body, with the replay prefix under a personal key.</summary>
    public string Pack(string json, string? nonce = null)
    {
        if (PersonalKey is null)
            return Envelope.Seal(_build.AppKey, json);
        var time = DateTimeOffset.UtcNow.ToUnixTimeSeconds() + TimeShift;
        nonce ??= Guid.NewGuid().ToString("N")[..16] + (++_seq).ToString("x");
        return Envelope.Seal(PersonalKey, PersonalPrefix.Wrap(nonce, time, json));
    }

    public Task<Reply> PostAsync(string action, JsonObject body) => PostPackedAsync(action, Pack(body.ToJsonString()));

    /// <summary>Posts an already packed string as a wrapped body, so a test can send the same bytes twice.</summary>
    public async Task<Reply> PostPackedAsync(string action, string packed)
    {
        var content = new StringContent(new JsonObject { ["data"] = packed }.ToJsonString(), Encoding.ASCII, "application/json");
        return await SendAsync(new HttpRequestMessage(HttpMethod.Post, Url(action)) { Content = content });
    }

    /// <summary>Posts a packed string as the bare body the shop's requests use.</summary>
    public Task<Reply> PostBareAsync(string action, string packed) =>
        SendAsync(new HttpRequestMessage(HttpMethod.Post, Url(action)) { Content = new StringContent(packed, Encoding.ASCII, "application/json") });

    /// <summary>A "shop_get" request as the game writes it: every value text, in the game's order; a fresh op id unless given.</summary>
    public JsonObject ShopBody(string buy, string? opId = null, string? exchange = null, string autoclicker = "0")
    {
        var body = new JsonObject { ["token"] = Token, ["buy"] = buy, ["op_id"] = opId ?? Guid.NewGuid().ToString("N") };
        if (exchange is not null)
            body["exchange"] = exchange;
        body["autoclicker"] = autoclicker;
        body["device"] = "Android";
        body["inGame"] = "0";
        body["appVersion"] = "1.0.0";
        body["uid_device"] = "test-device";
        return body;
    }

    public Task<Reply> ShopAsync(string buy, string? opId = null, string? exchange = null) =>
        PostBareAsync("shop_get", Pack(ShopBody(buy, opId, exchange).ToJsonString()));

    /// <summary>Headers added to every request of this client, for example X-Forwarded-For or Host.</summary>
    public Dictionary<string, string> Headers { get; } = new(StringComparer.OrdinalIgnoreCase);

    public async Task<Reply> SendAsync(HttpRequestMessage request)
    {
        foreach (var (name, value) in Headers)
            if (name.Equals("Host", StringComparison.OrdinalIgnoreCase))
                request.Headers.Host = value;
            else
                request.Headers.TryAddWithoutValidation(name, value);
        using var response = await (transport ?? Http).SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        var json = Unpack(text) ?? text;
        Assert.True(json.StartsWith('{'), $"HTTP {(int)response.StatusCode}: {text}");
        return new Reply((int)response.StatusCode, response.Headers.Date, json, JsonNode.Parse(json) as JsonObject ?? []);
    }

    private string? Unpack(string text)
    {
        if (PersonalKey is not null && Envelope.TryOpen(PersonalKey, text, out var personal))
            return personal;
        return Envelope.TryOpen(_build.AppKey, text, out var plain) ? plain : null;
    }

    public async Task<Reply> RegisterAsync(string email, string password) =>
        await PostAsync("register", new JsonObject { ["login"] = email, ["password"] = password, ["uid_device"] = "test-device" });

    /// <summary>Logs in with e-mail and password and installs the session's key pair, as the login routine does.</summary>
    public async Task<Reply> LoginAsync(string email, string password)
    {
        var reply = await PostAsync("auth", new JsonObject { ["login"] = email, ["password"] = password });
        if (reply.Status == "success")
        {
            Token = reply.Str("token");
            Kid = reply.Str("kid");
            PersonalKey = Convert.FromHexString(reply.Str("ekey"));
        }
        return reply;
    }

    public Task<Reply> TokenLoginAsync() => PostAsync("auth", new JsonObject { ["token"] = Token });

    public Task<Reply> ClicksAsync(int clicks, int inGame = 0) =>
        PostAsync("profile_get", new JsonObject { ["token"] = Token, ["clicks"] = clicks, ["inGame"] = inGame.ToString() });

    public async Task<Reply> UploadPhotoAsync(byte[] jpeg)
    {
        var form = new MultipartFormDataContent();
        var file = new ByteArrayContent(jpeg);
        file.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
        form.Add(file, "file", "photo.jpg");
        return await SendAsync(new HttpRequestMessage(HttpMethod.Post, Url("upload_photo_save")) { Content = form });
    }

    /// <summary>A fresh, confirmed, logged-in account.</summary>
    public static async Task<GameClient> NewPlayerAsync(ServiceHost host, string? email = null, string password = "secret-123")
    {
        email ??= $"p{Guid.NewGuid():N}@example.com";
        var client = new GameClient(host.Server);
        Assert.Equal("success", (await client.RegisterAsync(email, password)).Status);
        var activation = await Http.GetAsync(LinkFromOutbox(host, email, "/activate?t="));
        Assert.True(activation.IsSuccessStatusCode);
        Assert.Equal("success", (await client.LoginAsync(email, password)).Status);
        client.Email = email;
        return client;
    }

    public string Email { get; set; } = "";

    [GeneratedRegex(@"https?://\S+")]
    private static partial Regex LinkPattern();

    /// <summary>
    /// The newest link with <paramref name="pathStart"/> in the mails to <paramref name="email"/>. Mail
    /// leaves after the reply, so this waits a little for the letter to reach the outbox.
    /// </summary>
    public static string LinkFromOutbox(ServiceHost host, string email, string pathStart, int? atLeast = null) =>
        LinkFromOutbox(host.DataDir, email, pathStart, atLeast);

    /// <summary>As above, in the outbox of the service whose data folder is <paramref name="dataDir"/>.</summary>
    public static string LinkFromOutbox(string dataDir, string email, string pathStart, int? atLeast = null)
    {
        var deadline = DateTime.UtcNow + MailWait;
        while (true)
        {
            var links = LinksInOutbox(dataDir, email, pathStart);
            if (links.Count >= (atLeast ?? 1))
                return links[0];
            if (DateTime.UtcNow > deadline)
                throw new InvalidOperationException($"No mail to {email} with {pathStart}.");
            Thread.Sleep(10);
        }
    }

    /// <summary>How long a test waits for a letter that the service sends after its reply.</summary>
    public static readonly TimeSpan MailWait = TimeSpan.FromSeconds(15);

    /// <summary>The links with <paramref name="pathStart"/> in the outbox's mails to <paramref name="email"/>, newest first.</summary>
    public static List<string> LinksInOutbox(ServiceHost host, string email, string pathStart) =>
        LinksInOutbox(host.DataDir, email, pathStart);

    public static List<string> LinksInOutbox(string dataDir, string email, string pathStart)
    {
        var outbox = Path.Combine(dataDir, "outbox");
        var links = new List<string>();
        if (!Directory.Exists(outbox))
            return links;
        var mails = Directory.GetFiles(outbox, "*.eml").OrderByDescending(f => f, StringComparer.Ordinal)
            .Select(f => MimeKit.MimeMessage.Load(f)).Where(m => m.To.ToString().Contains(email, StringComparison.OrdinalIgnoreCase));
        foreach (var mail in mails)
            foreach (Match m in LinkPattern().Matches(mail.TextBody ?? ""))
                if (m.Value.Contains(pathStart, StringComparison.Ordinal))
                    links.Add(m.Value);
        return links;
    }

    public static HttpClient SharedHttp => Http;
}

public sealed record Reply(int HttpStatus, DateTimeOffset? Date, string Json, JsonObject Body)
{
    public string Status => Str("status");
    public string Message => Str("message");
    public string Code => Body["code"]?.ToJsonString().Trim('"') ?? "";
    public int Clicks => Body["clicks"]?.GetValue<int>() ?? -1;

    /// <summary>What the service took of the clicks sent: the balance and what it holds until a captcha is solved.</summary>
    public long Taken => Clicks + (Body["held_clicks"]?.GetValue<long>() ?? 0);

    public string Str(string name) => Body[name] is JsonValue v && v.TryGetValue(out string? s) ? s ?? "" : Body[name]?.ToJsonString() ?? "";
}
