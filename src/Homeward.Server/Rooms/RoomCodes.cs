using System.Security.Cryptography;
using Homeward.Online;

namespace Homeward.Server.Rooms;

/// <summary>Room codes: short enough to read out, drawn from a cryptographic source so they cannot be guessed from others.</summary>
public static class RoomCodes
{
    public static string New() => RandomNumberGenerator.GetString(OnlineProtocol.CodeAlphabet, OnlineProtocol.CodeLength);
}
