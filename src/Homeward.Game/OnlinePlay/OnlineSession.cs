using Homeward.Engine.Hosting;
using Homeward.Online;
using Homeward.Records;

namespace Homeward.OnlinePlay;

/// <summary>
/// The online room this game sits in, if any: set by the lobby once a seat is held and the
/// room's match starts, read by the match scene, cleared when the player leaves. One per
/// runtime, since it must outlive the load of the match scene.
/// </summary>
public sealed class OnlineSession
{
    private readonly Runtime runtime;

    private OnlineSession(Runtime runtime) => this.runtime = runtime;

    /// <summary>This runtime's.</summary>
    public static OnlineSession Of(Runtime runtime) => runtime.App(static r => new OnlineSession(r));

    /// <summary>The connected client holding a seat of a started room; null at a local table.</summary>
    public OnlineClient? Client { get; set; }

    /// <summary>True while the match on screen is an online one, played at a seat or watched.</summary>
    public bool Active => Client is { Code: not null, Colour: not null } or { Code: not null, Watching: true };

    /// <summary>
    /// The client of a room that plays again, on its way from the match's end to the room's lobby
    /// on the Online panel: the match scene hands it on, the panel takes it up (<see cref="TakeLobby"/>).
    /// </summary>
    public OnlineClient? Lobby { get; set; }

    /// <summary>The client handed on to the lobby, once: null when there is none.</summary>
    public OnlineClient? TakeLobby()
    {
        var c = Lobby;
        Lobby = null;
        return c;
    }

    /// <summary>True while the online match on screen is watched without a seat: nobody plays at this table.</summary>
    public bool Watching => Client is { Code: not null, Watching: true };

    /// <summary>The colour this game plays online, or null at a local table.</summary>
    public string? Colour => Active ? Client!.Colour : null;

    /// <summary>Where the seat of the online match in progress is kept: beside the match records; null keeps none.</summary>
    public string? KeptFolder => MatchKeeping.Of(runtime).Shelf?.Folder;

    /// <summary>The seat kept from an earlier run (or this one), or null.</summary>
    public KeptSeat? Kept() => KeptFolder is { } folder ? KeptSeat.Read(folder, runtime.Log) : null;

    /// <summary>Keeps the client's seat, so that the game can take it back after it was closed.</summary>
    public void Keep(OnlineClient client)
    {
        if (KeptFolder is { } folder && KeptSeat.Of(client) is { } seat) seat.Write(folder, runtime.Log);
    }

    /// <summary>Lets the kept seat go, if there is one.</summary>
    public void Forget()
    {
        if (KeptFolder is { } folder) KeptSeat.Forget(folder, runtime.Log);
    }

    /// <summary>
    /// Starts a server inside this game for friends on the same network and returns the address
    /// to give them; null where this build cannot host (the executable supplies it, so the game
    /// itself never depends on the server).
    /// </summary>
    public Func<CancellationToken, Task<Uri>>? Host { get; set; }
}
