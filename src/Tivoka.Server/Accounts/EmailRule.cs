using System.Text.RegularExpressions;
using MimeKit;

namespace Tivoka.Server.Accounts;

/// <summary>
/// The one rule for an e-mail address, wherever one enters: registration, login, the reset mail,
/// the operator commands and the mailer. An address passes only when the mail library reads it as
/// exactly what was typed, so the account's address is the mailbox its letters reach: a display
/// name ("x1&lt;me@example.com"), a comment or a trailing dot would send one mailbox's letters to
/// several accounts, and what the library cannot read would fail only after the account was saved.
/// Quoted local parts and domain literals are refused too: they name the same mailboxes as plain ones.
/// </summary>
internal static partial class EmailRule
{
    public const int MaxLength = 254;

    [GeneratedRegex(@"^[^@\s""\[\]]+@[^@\s""\[\]]+\.[^@\s""\[\]]+$")]
    private static partial Regex Shape();

    /// <summary>The address trimmed and lower-cased, or null when it fails the rule.</summary>
    public static string? Normalize(string? raw)
    {
        var email = (raw ?? "").Trim().ToLowerInvariant();
        if (email.Length is 0 or > MaxLength || !Shape().IsMatch(email))
            return null;
        return MailboxAddress.TryParse(email, out var parsed) && string.IsNullOrEmpty(parsed.Name) && parsed.Address == email
            ? email
            : null;
    }

    /// <summary>The player's error for an address that fails the rule; null when it passes.</summary>
    public static string? Error(string? raw) =>
        string.IsNullOrWhiteSpace(raw) ? "Введите адрес электронной почты"
        : Normalize(raw) is null ? "Некорректный адрес электронной почты"
        : null;
}
