using System.Security.Cryptography;
using System.Text;

namespace Homeward.Server.Rooms;

/// <summary>
/// A seat's secret: 32 random bytes the holder keeps. The room stores only its SHA-256, so a
/// copy of the room's state does not let anyone into a seat, and hashing gives both sides of the
/// comparison one length, so it can run in constant time.
/// </summary>
public static class SeatSecrets
{
    /// <summary>Longer than any secret this server hands out, so a longer one is refused before it is hashed.</summary>
    public const int MaxLength = 64;

    public static (string Secret, byte[] Hash) New()
    {
        var secret = Base64Url(RandomNumberGenerator.GetBytes(32));
        return (secret, Hash(secret));
    }

    public static bool Matches(byte[]? stored, string? presented)
    {
        if (stored is null || presented is null || presented.Length > MaxLength) return false;
        return CryptographicOperations.FixedTimeEquals(stored, Hash(presented));
    }

    private static byte[] Hash(string secret) => SHA256.HashData(Encoding.UTF8.GetBytes(secret));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
