using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;

namespace Tivoka.Server.Mail;

/// <summary>
/// Sends the service's mail through SMTP when a host is configured. Every message is also written
/// as an .eml file under DATA/outbox/, which the site root lists while there is no SMTP server, so
/// a player on a single machine can open the activation link.
/// </summary>
internal sealed class Mailer(ServiceOptions options, ILogger log)
{
    public string OutboxDir { get; } = Path.Combine(options.Data, "outbox");

    public bool UsesSmtp => options.Smtp.Host.Length > 0;

    public async Task SendAsync(string to, string subject, string text)
    {
        var message = new MimeMessage();
        message.From.Add(MailboxAddress.Parse(options.Smtp.From));
        message.To.Add(MailboxAddress.Parse(to));
        message.Subject = subject;
        message.Body = new TextPart("plain") { Text = text };

        Directory.CreateDirectory(OutboxDir);
        var file = Path.Combine(OutboxDir, $"{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}-{Guid.NewGuid():N}.eml");
        await message.WriteToAsync(file);

        if (!UsesSmtp)
            return;
        try
        {
            using var smtp = new SmtpClient();
            await smtp.ConnectAsync(options.Smtp.Host, options.Smtp.Port, options.Smtp.StartTls ? SecureSocketOptions.StartTls : SecureSocketOptions.Auto);
            if (options.Smtp.User.Length > 0)
                await smtp.AuthenticateAsync(options.Smtp.User, options.Smtp.Password);
            await smtp.SendAsync(message);
            await smtp.DisconnectAsync(true);
        }
        catch (Exception e) when (e is IOException or MailKit.ProtocolException or MailKit.Security.AuthenticationException or SmtpCommandException or System.Net.Sockets.SocketException)
        {
            // The .eml stays in the outbox for the operator; the player can ask for the mail again.
            log.LogError("SMTP delivery of \"{Subject}\" failed: {Error}", subject, e.Message);
        }
    }

    /// <summary>The newest messages of the outbox.</summary>
    public IReadOnlyList<OutboxMessage> ReadOutbox(int max)
    {
        if (!Directory.Exists(OutboxDir))
            return [];
        return Directory.GetFiles(OutboxDir, "*.eml")
            .OrderByDescending(f => Path.GetFileName(f), StringComparer.Ordinal)
            .Take(max)
            .Select(f =>
            {
                var m = MimeMessage.Load(f);
                return new OutboxMessage(m.Date, m.To.ToString(), m.Subject ?? "", m.TextBody ?? "");
            })
            .ToList();
    }
}

internal sealed record OutboxMessage(DateTimeOffset Date, string To, string Subject, string Text);
