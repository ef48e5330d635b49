using System.Net;
using Microsoft.Extensions.Options;

namespace Homeward.Server.Rooms;

/// <summary>
/// The rooms this server has open (made, and not yet over or unloaded), by the address that made
/// each: at most <see cref="ServerOptions.RoomsPerAddress"/> from one address and
/// <see cref="ServerOptions.MaxRooms"/> in all. Counted per server: a room is released by its own
/// activation, which lives where its maker's connection is.
/// </summary>
public sealed class RoomQuota(IOptions<ServerOptions> options)
{
    public enum Take
    {
        /// <summary>The code is the caller's to make a room with.</summary>
        Taken,
        /// <summary>A room open here has that code already; draw another.</summary>
        InUse,
        /// <summary>The address, or the server, has as many rooms open as it may.</summary>
        TooMany,
    }

    private readonly Lock gate = new();
    private readonly Dictionary<string, IPAddress?> makers = new(StringComparer.Ordinal);
    private readonly Dictionary<IPAddress, int> byAddress = [];

    /// <summary>Rooms open on this server now.</summary>
    public int Open
    {
        get
        {
            lock (gate) return makers.Count;
        }
    }

    /// <summary>Counts a room about to be made with <paramref name="code"/> by <paramref name="maker"/> (null when the address is unknown).</summary>
    public Take TryTake(string code, IPAddress? maker)
    {
        var o = options.Value;
        lock (gate)
        {
            if (makers.ContainsKey(code)) return Take.InUse;
            if (makers.Count >= o.MaxRooms) return Take.TooMany;
            var mine = maker is null ? 0 : byAddress.GetValueOrDefault(maker);
            if (maker is not null && o.RoomsPerAddress > 0 && mine >= o.RoomsPerAddress) return Take.TooMany;
            makers[code] = maker;
            if (maker is not null) byAddress[maker] = mine + 1;
            return Take.Taken;
        }
    }

    /// <summary>The room is over, unloaded, or was never made: it no longer counts. Nothing when it was not counted here.</summary>
    public void Release(string code)
    {
        lock (gate)
        {
            if (!makers.Remove(code, out var maker) || maker is null) return;
            if (byAddress[maker] <= 1) byAddress.Remove(maker);
            else byAddress[maker]--;
        }
    }
}
