using System.Security.Cryptography;

namespace Homeward.Server.Rooms;

/// <summary>The server's die: a cryptographic source, so no one can learn its next face from the faces seen.</summary>
public static class Dice
{
    /// <summary>A face from 1 to 6, each equally likely (the source draws again rather than bias a face).</summary>
    public static int Roll() => RandomNumberGenerator.GetInt32(1, 7);
}
