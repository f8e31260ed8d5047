using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;
using Tivoka.Server.Accounts;
using Tivoka.Server.Storage;

namespace Tivoka.Server.Mail;

/// <summary>
/// Builds the service's letters, writes each as an .eml file under DATA/outbox/ and, when a host is
/// configured, sends it through SMTP. The letters leave through <see cref="MailQueue"/>, after the
/// reply; the outbox is what the site root lists to the player of the game's own service.
/// </summary>
internal sealed class Mailer
{
    private readonly SmtpOptions _smtp;
    private readonly MailboxAddress _from;

    public Mailer(ServiceOptions options)
    {
        _smtp = options.Smtp;
        _from = MailboxAddress.TryParse(options.Smtp.From, out var from)
            ? from
            : throw new InvalidOperationException($"{ServiceOptions.Section}:Smtp:From: \"{options.Smtp.From}\" is not a mail address.");
        OutboxDir = Path.Combine(options.Data, "outbox");
        OwnerOnly.Folder(options.Data);
        OwnerOnly.Folder(OutboxDir);
        foreach (var file in Directory.EnumerateFiles(OutboxDir, "*.eml"))
            OwnerOnly.ExistingFile(file);
    }

    public string OutboxDir { get; }

    public bool UsesSmtp => _smtp.Host.Length > 0;

    /// <summary>
    /// The letter as it will leave, built now so that a caller learns of an address it cannot be
    /// written to before it stores anything. Throws <see cref="ArgumentException"/> for such an address.
    /// </summary>
    public OutgoingMail Compose(string to, string subject, string text)
    {
        var address = EmailRule.Normalize(to) ?? throw new ArgumentException("The address fails the e-mail rule.", nameof(to));
        var message = new MimeMessage();
        message.From.Add(_from);
        message.To.Add(new MailboxAddress("", address));
        message.Subject = subject;
        message.Body = new TextPart("plain") { Text = text };
        using var mime = new MemoryStream();
        message.WriteTo(mime);
        return new OutgoingMail(address, subject, System.Text.Encoding.UTF8.GetString(mime.GetBuffer(), 0, (int)mime.Length));
    }

    public static MimeMessage Read(string mime)
    {
        using var stream = new MemoryStream(System.Text.Encoding.UTF8.GetBytes(mime));
        return MimeMessage.Load(stream);
    }

    /// <summary>Writes the letter to the outbox under <paramref name="name"/>; a reader never sees it half written.</summary>
    public async Task WriteToOutboxAsync(MimeMessage message, string name, CancellationToken ct)
    {
        var file = Path.Combine(OutboxDir, name);
        var part = file + ".part";
        await using (var stream = OwnerOnly.Create(part))
            await message.WriteToAsync(stream, ct);
        File.Move(part, file, overwrite: true);
    }

    public bool InOutbox(string name) => File.Exists(Path.Combine(OutboxDir, name));

    /// <summary>Sends the letters over one SMTP connection; one outcome per letter, in order.</summary>
    public async Task<Delivery[]> SendAsync(IReadOnlyList<MimeMessage> messages, CancellationToken ct)
    {
        var outcomes = new Delivery[messages.Count];
        using var smtp = new SmtpClient { Timeout = 60_000 };
        try
        {
            await smtp.ConnectAsync(_smtp.Host, _smtp.Port, _smtp.StartTls ? SecureSocketOptions.StartTls : SecureSocketOptions.Auto, ct);
            if (_smtp.User.Length > 0)
                await smtp.AuthenticateAsync(_smtp.User, _smtp.Password, ct);
        }
        catch (Exception e) when (!ct.IsCancellationRequested)
        {
            Array.Fill(outcomes, Delivery.Later(e.Message));
            return outcomes;
        }
        for (var i = 0; i < messages.Count; i++)
        {
            try
            {
                await smtp.SendAsync(messages[i], ct);
                outcomes[i] = Delivery.Done;
            }
            catch (SmtpCommandException e) when (!ct.IsCancellationRequested)
            {
                // The server answered this letter; the connection stays usable for the next one.
                outcomes[i] = (int)e.StatusCode >= 500 && e.ErrorCode is SmtpErrorCode.RecipientNotAccepted or SmtpErrorCode.MessageNotAccepted
                    ? Delivery.Refused(e.Message)
                    : Delivery.Later(e.Message);
            }
            catch (Exception e) when (!ct.IsCancellationRequested)
            {
                // The connection broke: this letter and the rest wait for the next attempt.
                for (var j = i; j < messages.Count; j++)
                    outcomes[j] = Delivery.Later(e.Message);
                return outcomes;
            }
        }
        try
        {
            await smtp.DisconnectAsync(true, ct);
        }
        catch (Exception e) when (!ct.IsCancellationRequested && e is IOException or MailKit.ProtocolException or System.Net.Sockets.SocketException or TimeoutException)
        {
            // Everything was accepted before the goodbye failed.
        }
        return outcomes;
    }

    /// <summary>The newest messages of the outbox.</summary>
    public IReadOnlyList<OutboxMessage> ReadOutbox(int max)
    {
        if (!Directory.Exists(OutboxDir))
            return [];
        var list = new List<OutboxMessage>();
        foreach (var f in Directory.GetFiles(OutboxDir, "*.eml").OrderByDescending(f => Path.GetFileName(f), StringComparer.Ordinal))
        {
            if (list.Count == max)
                break;
            try
            {
                var m = MimeMessage.Load(f);
                list.Add(new OutboxMessage(m.Date, m.To.ToString(), m.Subject ?? "", m.TextBody ?? ""));
            }
            catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
            {
                // A file removed or damaged meanwhile is left out of the list.
            }
        }
        return list;
    }
}

/// <summary>A letter ready to queue: its recipient and subject, and the whole message as MIME text.</summary>
internal sealed record OutgoingMail(string To, string Subject, string Mime);

/// <summary>What became of one letter in one SMTP attempt.</summary>
internal sealed record Delivery(bool Delivered, bool Permanent, string Error)
{
    public static readonly Delivery Done = new(true, false, "");

    public static Delivery Later(string error) => new(false, false, error);

    public static Delivery Refused(string error) => new(false, true, error);
}

internal sealed record OutboxMessage(DateTimeOffset Date, string To, string Subject, string Text);
