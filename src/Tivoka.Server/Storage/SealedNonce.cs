using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Tivoka.Server.Storage;

/// <summary>
/// A request's replay identity: its nonce under its key id, with the time sealed beside them. A replay
/// carries the same three, so <see cref="SealedAt"/> and <see cref="Key"/> together name it exactly.
/// </summary>
internal sealed class SealedNonce(string kid, string nonce, long sealedAt)
{
    public string Kid { get; } = kid;
    public string Nonce { get; } = nonce;
    public long SealedAt { get; } = sealedAt;

    /// <summary>64 bits of SHA-256 over the key id and the nonce: stable across processes, and a collision only ever refuses.</summary>
    public long Key { get; } = KeyOf(kid, nonce);

    public static long KeyOf(string kid, string nonce)
    {
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(Encoding.UTF8.GetBytes(kid + "|" + nonce), hash);
        return BinaryPrimitives.ReadInt64LittleEndian(hash);
    }
}
