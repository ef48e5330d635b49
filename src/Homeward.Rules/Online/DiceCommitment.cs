using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Homeward.Online;

/// <summary>
/// Dice anyone can check (docs/online-protocol.md, "Dice anyone can check"): a room's secret seed
/// is committed to by its SHA-256 before any seat says anything, every person's seat adds a
/// random contribution it chose after seeing that, and each roll is an HMAC of its sequence
/// number and the contributions under the seed. Once the room is over the seed is shown, and
/// anyone can work every roll out again. The server rolls with this and the game checks with it,
/// so the two cannot drift apart.
/// </summary>
public static class DiceCommitment
{
    /// <summary>The seed's length, and a contribution's, in bytes.</summary>
    public const int Bytes = 32;

    /// <summary>A byte at or above this is drawn past: 252 is the largest multiple of 6 a byte holds, so the faces stay equally likely.</summary>
    public const int Bound = 252;

    /// <summary>A new secret seed from the cryptographic source.</summary>
    public static byte[] NewSeed() => RandomNumberGenerator.GetBytes(Bytes);

    /// <summary>A seat's contribution: 32 random bytes as 64 lower-case hex characters.</summary>
    public static string NewContribution() => Hex(RandomNumberGenerator.GetBytes(Bytes));

    /// <summary>What the room shows before its first roll: the lower-case hex of SHA-256 of the seed's bytes.</summary>
    public static string Commitment(ReadOnlySpan<byte> seed) => Hex(SHA256.HashData(seed));

    /// <summary>Whether the seed (as hex) is the one the commitment was made for.</summary>
    public static bool Matches(string? commitment, string? seedHex) =>
        commitment is not null && seedHex is not null && TryBytes(seedHex, out var seed) && Commitment(seed) == commitment;

    /// <summary>Whether the text is a well-formed contribution (or seed): exactly 64 lower-case hex characters.</summary>
    public static bool IsHex32(string? text) =>
        text is { Length: Bytes * 2 } && text.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    /// <summary>
    /// The face of the roll that becomes event <paramref name="seq"/> (counted from 1): for attempt
    /// 0, 1, ... the HMAC-SHA256 under the seed of "seq:attempt:c0:c1:c2:c3" (each ci seat i's
    /// contribution, empty when it has none); the first of its bytes below 252 gives 1 + byte % 6.
    /// </summary>
    public static int Face(ReadOnlySpan<byte> seed, int seq, IReadOnlyList<string?> contributions)
    {
        ArgumentNullException.ThrowIfNull(contributions);
        if (contributions.Count != 4) throw new ArgumentException("A room has four seats.", nameof(contributions));
        Span<byte> mac = stackalloc byte[HMACSHA256.HashSizeInBytes];
        for (var attempt = 0; ; attempt++)
        {
            var message = Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture,
                $"{seq}:{attempt}:{contributions[0]}:{contributions[1]}:{contributions[2]}:{contributions[3]}"));
            HMACSHA256.HashData(seed, message, mac);
            foreach (var b in mac)
                if (b < Bound) return 1 + b % 6;
        }
    }

    /// <inheritdoc cref="Face(ReadOnlySpan{byte}, int, IReadOnlyList{string?})"/>
    public static int Face(string seedHex, int seq, IReadOnlyList<string?> contributions) =>
        TryBytes(seedHex, out var seed) ? Face(seed, seq, contributions) : throw new FormatException("A seed is 64 hex characters.");

    public static string Hex(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(bytes);

    /// <summary>The bytes of a 64-character lower-case hex text; false for anything else.</summary>
    public static bool TryBytes(string? hex, out byte[] bytes)
    {
        bytes = [];
        if (!IsHex32(hex)) return false;
        bytes = Convert.FromHexString(hex!);
        return true;
    }
}
