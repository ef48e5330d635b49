using Homeward.Engine.Services;
using Homeward.Online;
using Homeward.Records;

namespace Homeward.OnlinePlay;

/// <summary>
/// The online room this game sits in, if any: set by the lobby once a seat is held and the
/// room's match starts, read by the match scene, cleared when the player leaves. A static,
/// like the player count, because it must outlive the load of the match scene.
/// </summary>
public static class OnlineSession
{
    /// <summary>The connected client holding a seat of a started room; null at a local table.</summary>
    public static OnlineClient? Client { get; set; }

    /// <summary>True while the match on screen is an online one.</summary>
    public static bool Active => Client is { Code: not null, Colour: not null };

    /// <summary>The colour this game plays online, or null at a local table.</summary>
    public static string? Colour => Active ? Client!.Colour : null;

    /// <summary>Where the seat of the online match in progress is kept: beside the match records; null keeps none.</summary>
    public static string? KeptFolder => MatchKeeper.Shelf?.Folder;

    /// <summary>The seat kept from an earlier run (or this one), or null.</summary>
    public static KeptSeat? Kept(ILog log) => KeptFolder is { } folder ? KeptSeat.Read(folder, log) : null;

    /// <summary>Keeps the client's seat, so that the game can take it back after it was closed.</summary>
    public static void Keep(OnlineClient client, ILog log)
    {
        if (KeptFolder is { } folder && KeptSeat.Of(client) is { } seat) seat.Write(folder, log);
    }

    /// <summary>Lets the kept seat go, if there is one.</summary>
    public static void Forget(ILog log)
    {
        if (KeptFolder is { } folder) KeptSeat.Forget(folder, log);
    }

    /// <summary>
    /// Starts a server inside this game for friends on the same network and returns the address
    /// to give them; null where this build cannot host (the executable supplies it, so the game
    /// itself never depends on the server).
    /// </summary>
    public static Func<CancellationToken, Task<Uri>>? Host { get; set; }
}
