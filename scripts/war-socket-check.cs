/*
 * Runs the arena socket through a series of live exchanges with a node process and counts the
 * failures. It first makes the certificates and points the native TLS library at them, then starts
 * the peer and reads its port from the first output line. Each scenario then opens its own path on
 * the peer with Open, takes messages with Next and records results with Check. The trust setting
 * must be in place before the first connection. The exit code is 0 for success, 1 for failed
 * checks and 2 when the peer is missing or doesn't start.
 */
#:project ../src/Tivoka.Game/Tivoka.Game.csproj
// A console check of the arena socket against node's ws server over wss: text echoed, every kind of
// arena message written, echoed and read back unchanged, a binary message dropped, a ping answered
// with its payload, and the server's close echoed with its code.
//
//   dotnet run scripts/war-socket-check.cs
//
// It makes a throwaway certificate authority and a certificate for localhost, trusts the authority
// for this process through SSL_CERT_FILE (the platform's own setting; nothing in the socket is
// relaxed), and starts tests/Tivoka.Game.Tests/arena/wspeer/peer.js with them; run `npm ci` in that
// folder first. Exit code 0 when every check passes.
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Tivoka.Game.Arena.Net;
using Tivoka.Protocol.Arena;

// The root is the parent of the script's own folder when the runtime supplies that path. If
// peer.js is not found from there, the working directory is tried as the root.
var root = Path.GetFullPath(Path.Combine(AppContext.GetData("EntryPointFileDirectoryPath") as string ?? Directory.GetCurrentDirectory(), ".."));
var peerJs = Path.Combine(root, "tests", "Tivoka.Game.Tests", "arena", "wspeer", "peer.js");
if (!File.Exists(peerJs))
{
    peerJs = Path.GetFullPath(Path.Combine("tests", "Tivoka.Game.Tests", "arena", "wspeer", "peer.js"));
    if (!File.Exists(peerJs))
    {
        Console.Error.WriteLine("run from the repository's root: peer.js not found");
        return 2;
    }
}
var dir = Directory.CreateTempSubdirectory("war-socket-check-").FullName;

// The authority and the server's certificate.
using var caKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
var caReq = new CertificateRequest("CN=war-socket-check CA", caKey, HashAlgorithmName.SHA256);
// Marks the certificate as an authority, without which it could not be accepted as the issuer of
// the server's. The path length 0 is ignored because the flag before it is false.
caReq.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
caReq.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign, true));
using var ca = caReq.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
using var leafKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
var leafReq = new CertificateRequest("CN=localhost", leafKey, HashAlgorithmName.SHA256);
// This identifier is the standard one for server authentication, the use a TLS client expects of a
// server's certificate.
leafReq.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
var san = new SubjectAlternativeNameBuilder();
// Must equal the host name in the address that Open builds, or the name check fails.
san.AddDnsName("localhost");
leafReq.CertificateExtensions.Add(san.Build());
// The validity must lie within the authority's, or Create throws: one hour back and 12 hours ahead
// fit inside a day each way. The result carries no private key, so the key is exported separately
// below.
using var leaf = leafReq.Create(ca, DateTimeOffset.UtcNow.AddHours(-1), DateTimeOffset.UtcNow.AddHours(12), RandomNumberGenerator.GetBytes(8));
File.WriteAllText(Path.Combine(dir, "server.crt"), leaf.ExportCertificatePem());
File.WriteAllText(Path.Combine(dir, "server.key"), leafKey.ExportPkcs8PrivateKeyPem());
var roots = Path.Combine(dir, "roots.pem");
File.WriteAllText(roots, ca.ExportCertificatePem());
// OpenSSL reads the variable from the native environment when the first chain is built.
if (setenv("SSL_CERT_FILE", roots, 1) != 0) throw new InvalidOperationException("setenv failed");

var psi = new ProcessStartInfo("node") { RedirectStandardOutput = true, UseShellExecute = false };
foreach (var a in new[] { peerJs, "--cert", Path.Combine(dir, "server.crt"), "--key", Path.Combine(dir, "server.key") }) psi.ArgumentList.Add(a);
using var node = Process.Start(psi)!;
// Blocks until the peer prints a line. If it exits first, the null becomes an empty string and
// fails the test below. From "PORT 8443" the port taken is "8443".
var first = node.StandardOutput.ReadLine() ?? "";
if (!first.StartsWith("PORT ", StringComparison.Ordinal))
{
    Console.Error.WriteLine("the ws peer did not start (npm ci in its folder?)");
    return 2;
}
var port = first[5..];
var failures = 0;

// Polls for up to 5 seconds and returns null if nothing came, so a lost message fails its check
// instead of hanging the run.
string? Next(WarSocket s)
{
    var wall = Stopwatch.StartNew();
    while (wall.Elapsed.TotalSeconds < 5)
    {
        if (s.TryTake(out var m)) return m;
        Thread.Sleep(1);
    }
    return null;
}

// Returns the socket in whatever state it reached, after at most 10 seconds of connecting; the
// caller's checks show whether it opened.
WarSocket Open(string path)
{
    var s = WarSocket.New();
    s.Connect("wss://localhost:" + port + path);
    var wall = Stopwatch.StartNew();
    while (s.State == WarSocket.Status.Connecting && wall.Elapsed.TotalSeconds < 10) Thread.Sleep(1);
    return s;
}

// A failure is counted and the run goes on, so one run reports every broken check it reaches.
void Check(string what, bool ok)
{
    Console.WriteLine((ok ? "ok    " : "FAIL  ") + what);
    if (!ok) failures++;
}

var echo = Open("/echo");
Check("wss opens with the authority trusted", echo.State == WarSocket.Status.Open);
// The last text is 40 000 letters of two bytes each, 80 000 bytes in UTF-8, which is more than the
// 65 535 that a 16-bit WebSocket frame length can hold.
foreach (var text in new[] { "привет", "{\"t\":\"ping\",\"n\":1}", new string('ж', 40000) })
    Check("text of " + text.Length + " characters echoed", echo.Send(text) && Next(echo) == text);
// Every kind of message, each way: what comes back reads as the same record and writes the same text.
var me = new WarProto.PlayerState { id = "p1", nick = "Игрок 1", skin = "21", x = 140.5f, y = 984, hp = 100, dir = "right" };
// Each sample is paired with a parser for its own type, so one loop can handle them all. A new
// kind of message needs a line here to be covered.
var kinds = new (WarProto.Message Sent, Func<string, WarProto.Message?> Read)[]
{
    (new WarProto.Join { token = "ticket-1", bet = 50, skin = "21" }, t => WarProto.Parse<WarProto.Join>(t)),
    (new WarProto.Move { dx = 0.6f, dy = -0.8f, dir = "left" }, t => WarProto.Parse<WarProto.Move>(t)),
    (new WarProto.Fire(WarProto.Fire.Shoot, 0.6f, -0.8f), t => WarProto.Parse<WarProto.Fire>(t)),
    (new WarProto.Fire(WarProto.Fire.Grenade, -1, 0), t => WarProto.Parse<WarProto.Fire>(t)),
    (new WarProto.Ping { n = 7 }, t => WarProto.Parse<WarProto.Ping>(t)),
    (new WarProto.Bye(), t => WarProto.Parse<WarProto.Bye>(t)),
    (new WarProto.Wait { stake = 50, queue = 2, wait = 3 }, t => WarProto.Parse<WarProto.Wait>(t)),
    (new WarProto.Init
    {
        you = "p1", stake = 50, bank = 50, msg = "Бой начался", mw = 2468, mh = 1600, won = 0, players = [me],
        blocks = [new WarProto.BlockDto(600, 500, 120, 120)], tramps = [new WarProto.BlockDto(1200, 800, 90, 90)], trees = [],
    }, t => WarProto.Parse<WarProto.Init>(t)),
    (new WarProto.State
    {
        tick = 120, players = [me],
        bullets = [new WarProto.BulletState { id = "b1", type = "bullet", x = 300, y = 400, z = 0, dx = 1000, dy = 0, owner = "p1" }],
    }, t => WarProto.Parse<WarProto.State>(t)),
    (new WarProto.Shot { id = "b1", kind = "bullet", x = 300, y = 400, dx = 0.6f, dy = -0.8f, owner = "p1" }, t => WarProto.Parse<WarProto.Shot>(t)),
    (new WarProto.Boom { x = 640, y = 512, r = 110 }, t => WarProto.Parse<WarProto.Boom>(t)),
    (new WarProto.Hit { id = "p2", hp = 80 }, t => WarProto.Parse<WarProto.Hit>(t)),
    (new WarProto.Over { win = true, reward = 95, reason = "kill", who = "p2", back = 50, earn = 45, msg = "Победа!" }, t => WarProto.Parse<WarProto.Over>(t)),
    (new WarProto.Pong { n = 7 }, t => WarProto.Parse<WarProto.Pong>(t)),
    (new WarProto.Err("auth", "Нужен билет"), t => WarProto.Parse<WarProto.Err>(t)),
};
foreach (var (sent, read) in kinds)
{
    var text = WarProto.Json(sent);
    // One message is in flight at a time, so the next one taken is its echo. The comparison is
    // between JSON texts: a member lost or changed in parsing shows up when the record is written
    // again.
    var back = echo.Send(text) ? Next(echo) : null;
    var record = back is null ? null : read(back);
    Check("\"" + WarProto.TypeOf(text) + "\" echoed and read back the same", record is not null && WarProto.Json(record) == text);
}
echo.Close();

var binary = Open("/binary");
// Checks both that the text comes first and that nothing else is waiting behind it.
Check("binary messages dropped, the text after them kept", Next(binary) == "after-binary" && !binary.TryTake(out _));
binary.Close();

// 125 bytes is the largest payload the WebSocket standard allows in a ping.
var ping = Open("/ping?n=125");
Check("a ping of 125 bytes answered with the same payload", Next(ping) == "pong:125:true");
ping.Close();

var close = Open("/close?code=4001&reason=bye");
Check("the server's close arrives after its last text", Next(close) == "closing");
// The last text can be taken before the close has been handled, so the state is given up to 5
// seconds to leave Open.
var w = Stopwatch.StartNew();
while (close.State == WarSocket.Status.Open && w.Elapsed.TotalSeconds < 5) Thread.Sleep(1);
Check("the close ends in order with code 4001", close.State == WarSocket.Status.Closed && ((WarSocketTcp)close).CloseCode == 4001);
var echoed = "";
var deadline = Stopwatch.StartNew();
// Skips whatever the peer printed before the line for this path, such as lines about the earlier
// sockets.
while (deadline.Elapsed.TotalSeconds < 5 && !echoed.StartsWith("CLOSED /close", StringComparison.Ordinal))
    echoed = node.StandardOutput.ReadLine() ?? "";
Check("the server got its code back (" + echoed + ")", echoed == "CLOSED /close 4001");

node.Kill();
Directory.Delete(dir, true);
Console.WriteLine(failures == 0 ? "all checks passed" : failures + " checks failed");
return failures == 0 ? 0 : 1;

// Called directly because on Unix .NET's own SetEnvironmentVariable changes only the runtime's
// copy, which native code does not see. It returns 0 on success, and an overwrite of 1 replaces an
// existing value.
[DllImport("libc")]
static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
