/*
 * Makes random tokens, key ids, keys, photo names and referral codes from the system's
 * cryptographic generator, and turns a token into the hash that AccountActions stores for sessions
 * and mailed links.
 */
using System.Security.Cryptography;
using System.Text;

namespace Tivoka.Server.Accounts;

/// <summary>Random tokens and keys; only their SHA-256 hashes are stored where the token is a credential.</summary>
internal static class Secrets
{
    /// <summary>
    /// 32 characters, without I, O, 0 and 1. Upper case only, because ActivateReferralAsync
    /// upper-cases the typed code before looking it up.
    /// </summary>
    private const string ReferralAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    /// <summary>32 random bytes in URL-safe Base64.</summary>
    public static string NewToken() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// Unsalted, so equal tokens give equal hashes and a row can be found by its hash.
    /// </summary>
    public static string HashToken(string token) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    public static string NewKeyId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    public static string NewKeyHex() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));

    public static string NewPhotoName() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    public static string NewReferralCode() =>
        string.Create(8, 0, static (span, _) =>
        {
            for (var i = 0; i < span.Length; i++)
                span[i] = ReferralAlphabet[RandomNumberGenerator.GetInt32(ReferralAlphabet.Length)];
        });
}
