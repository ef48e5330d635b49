using Homeward.Engine.Hosting;
using Homeward.Engine.Services;
using Homeward.Match;
using Homeward.Menus;
using Homeward.Online;
using Homeward.OnlinePlay;

namespace Homeward;

/// <summary>
/// <c>--join SERVER CODE NAME</c>: takes a seat in a room's lobby before the window opens, waits
/// for the room's match to start, and goes straight to it, as the lobby does. For testing and
/// for joining from a script; players use the menu's Online panel.
/// </summary>
internal sealed class OnlineJoin
{
    public const string Option = "--join";
    public const string Usage = "  --join URL CODE NAME   take a seat in the online room CODE on the server at URL, and play it once it starts";

    /// <summary>How long the room may stay in its lobby after the seat is taken.</summary>
    public static readonly TimeSpan StartWait = TimeSpan.FromMinutes(2);

    private OnlineJoin(Uri server, string code, string name) => (Server, Code, Name) = (server, code, name);

    public Uri Server { get; }
    public string Code { get; }
    public string Name { get; }

    /// <summary>Takes the option and its three values out of the arguments; the rest are for <see cref="CommandLine"/>.</summary>
    public static string[] Take(string[] args, out OnlineJoin? join, out string? error)
    {
        join = null;
        error = null;
        var at = Array.IndexOf(args, Option);
        if (at < 0) return args;
        if (at + 3 >= args.Length)
        {
            error = $"{Option} needs a server address, a room code and a name";
            return args;
        }
        if (!Uri.TryCreate(args[at + 1], UriKind.Absolute, out var server) || server.Scheme is not ("http" or "https"))
        {
            error = $"{Option} needs a server address such as http://127.0.0.1:5280, not \"{args[at + 1]}\"";
            return args;
        }
        join = new OnlineJoin(server, args[at + 2], args[at + 3]);
        return [.. args[..at], .. args[(at + 4)..]];
    }

    /// <summary>Connects, takes a seat and waits for the match; on success <see cref="Client"/> holds the client. Null, or why not.</summary>
    public string? Connect(ILog log)
    {
        var client = new OnlineClient(Server);
        try
        {
            client.ConnectAsync().GetAwaiter().GetResult();
            var seat = client.ClaimSeatAsync(Code, Name).GetAwaiter().GetResult();
            if (!seat.Ok) return $"no seat in room {Code}: {seat.Message}";
            log.Write($"Online: {seat.Colour} in room {seat.Code}, waiting for the match to start");
            var until = DateTime.UtcNow + StartWait;
            var ask = DateTime.UtcNow;
            while (client.Room is not { Phase: not RoomPhase.Lobby })
            {
                if (DateTime.UtcNow > until) return $"room {Code} did not start within {StartWait.TotalMinutes:0} minutes";
                // A push sent while the seat's answer was on its way is not this client's yet, and is
                // lost: the start may be one of them, so ask for the room now and then as well.
                if (DateTime.UtcNow >= ask)
                {
                    client.CatchUpAsync().GetAwaiter().GetResult();
                    ask = DateTime.UtcNow.AddSeconds(1);
                }
                Thread.Sleep(50);
            }
            MainMenuScript.howManyPlayers = client.Room.Players;
            Client = client;
            client = null;
            return null;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or Microsoft.AspNetCore.SignalR.HubException)
        {
            return $"could not reach {Server}: {e.Message}";
        }
        finally
        {
            client?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>The client holding the seat once <see cref="Connect"/> succeeded; the runtime's session takes it.</summary>
    public OnlineClient? Client { get; private set; }

    /// <summary>The runtime's session takes the seat <paramref name="join"/> holds, if any, and the first scene the window shows hands over to the match.</summary>
    public static Runtime Attach(Runtime runtime, OnlineJoin? join)
    {
        var session = OnlineSession.Of(runtime);
        if (join?.Client is { } client) session.Client = client;
        var first = true;
        runtime.SceneLoaded += _ =>
        {
            if (!first || !session.Active) return;
            first = false;
            runtime.LoadScene(GameScript.MatchScene);
        };
        return runtime;
    }
}
