using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Coil.Server.Http;

/// <summary>
/// Bearer tokens: 256 random bits as 43 base64url characters. The server keeps only their SHA-256
/// (a hash is enough for a secret this random) and compares hashes in constant time.
/// </summary>
public static class Tokens
{
    public const int Length = 43;

    public static string New() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    public static byte[] Hash(string token) => SHA256.HashData(Encoding.ASCII.GetBytes(token));

    public static bool Matches(byte[] storedHash, string token) =>
        CryptographicOperations.FixedTimeEquals(storedHash, Hash(token));

    public static bool IsWellFormed(string token) =>
        token.Length == Length && token.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
}
