using System.Net;
using System.Net.Sockets;
using Tivoka.Server.Tests.Support;

namespace Tivoka.Server.Tests.Service;

/// <summary>With an SMTP host set, mails go to it and to the outbox; a failed delivery leaves the outbox copy and the registration.</summary>
public sealed class SmtpMailTests
{
    public enum Smtp { Accepts, RefusesRecipient, NotListening }

    [Theory]
    [InlineData(Smtp.Accepts)]
    [InlineData(Smtp.RefusesRecipient)]
    [InlineData(Smtp.NotListening)]
    public async Task RegistrationMailGoesToSmtpAndToTheOutbox(Smtp smtp)
    {
        await using var server = new FakeSmtpServer(smtp == Smtp.RefusesRecipient ? "550 No such user" : null);
        var port = smtp == Smtp.NotListening ? FreePort() : server.Port;
        await using var host = await ServiceHost.StartAsync(false, new Dictionary<string, string?>
        {
            ["Tivoka:Smtp:Host"] = "127.0.0.1",
            ["Tivoka:Smtp:Port"] = $"{port}",
            ["Tivoka:Smtp:StartTls"] = "false",
        });
        var email = $"smtp{Guid.NewGuid():N}@example.com";

        Assert.Equal("success", (await new GameClient(host.Server).RegisterAsync(email, "secret-123")).Status);
        var outboxLink = GameClient.LinkFromOutbox(host, email, "/activate?t=");
        // The letter leaves after the reply: delivered and refused ones leave the queue, one that found
        // no server waits there for its retry.
        await Eventually.TrueAsync(async () => (await host.QueuedMailAsync()) is var q
            && (smtp == Smtp.NotListening ? q.Count == 1 && q[0].NextAt - DateTimeOffset.UtcNow.ToUnixTimeSeconds() <= 120 : q.Count == 0),
            "the delivery attempt is over");

        lock (server.Received)
        {
            if (smtp != Smtp.Accepts)
                Assert.Empty(server.Received);
            else
            {
                var (from, to, message) = Assert.Single(server.Received);
                Assert.Equal("<no-reply@tivoka.local>", from);
                Assert.Equal([$"<{email}>"], to);
                Assert.Equal(email, message.To.Mailboxes.Single().Address);
                Assert.Contains("Подтвердите почту", message.Subject);
                Assert.Contains(outboxLink, message.TextBody);
            }
        }
        // With SMTP set the site root no longer lists the outbox; the link in the mail still works.
        Assert.DoesNotContain("/activate?t=", await GameClient.SharedHttp.GetStringAsync(host.Server.BaseUrl));
        Assert.Contains("Почта подтверждена", await GameClient.SharedHttp.GetStringAsync(outboxLink));
    }

    /// <summary>A loopback port with nobody listening: taken from the system, then released.</summary>
    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
