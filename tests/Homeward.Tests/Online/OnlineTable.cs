using Homeward.Engine.Audio;
using Homeward.Engine.Hosting;
using Homeward.Engine.Services;
using Homeward.Match;
using Homeward.Menus;
using Homeward.Online;
using Homeward.OnlinePlay;
using Homeward.Records;
using Homeward.Server;
using Homeward.Sound;
using Homeward.Tests.Support;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.Logging;

namespace Homeward.Tests.Online;

/// <summary>One server on a free loopback port for the online tests, with the computer's pause short so matches go quickly.</summary>
public sealed class OnlineServerFixture : IAsyncLifetime
{
    public RunningServer Server { get; private set; } = null!;

    public async Task InitializeAsync() =>
        Server = await HomewardServer.StartAsync("http://127.0.0.1:0", o =>
        {
            o.ComputerPause = TimeSpan.FromMilliseconds(2);
            o.CallBurst = 200;
            o.CallsPerSecond = 2000;
            // Every test's client is on loopback, one address, and the whole run shares this server.
            o.RoomsPerAddress = 0;
            o.ConnectionsPerSecond = 0;
        }, logging => logging.ClearProviders());

    public async Task DisposeAsync() => await Server.DisposeAsync();
}

/// <summary>
/// One player's game: its own headless host running the real Gameplay scene, with its own
/// client in the room's session. The game's statics (the player count, the token contacts'
/// block names, the sound sources) are one per process, so each seat keeps its own copies and
/// puts them back before its frames run.
/// </summary>
public sealed class OnlineSeat : IAsyncDisposable
{
    private readonly string?[] blocks = new string?[16];
    private readonly SoundSource?[] sounds = new SoundSource?[6];

    public OnlineSeat(OnlineClient client) => Client = client;

    public OnlineClient Client { get; private set; }
    public HeadlessHost Host { get; private set; } = null!;

    /// <summary>This game's own records folder, where it keeps its online seat; null keeps none.</summary>
    public RecordShelf? Shelf { get; set; }
    public string Colour => Client.Colour!;
    public GameScript Game => Host.Script<GameScript>();
    public OnlineMatch Online => Host.Script<OnlineMatch>();
    public MatchKeeper Keeper => Host.Script<MatchKeeper>();
    public string StateText => Host.Find("Online State")!.GetComponent<Homeward.Engine.Ui.Label>()!.Text;

    internal static OnlineSeat? Current;

    /// <summary>Loads the match scene as the lobby leaves it: this seat's client in the session, the room's player count.</summary>
    public void Open(int players, int seed)
    {
        Use(players);
        var settings = new MemorySettingsStore();
        settings.SetInt(MoveSettings.QuickMovesKey, 1);
        // Shows only while someone points, so it changes nothing the matches play; on, it is checked against every online turn.
        settings.SetInt(MoveHelp.SettingKey, 1);
        Host = new HeadlessHost(HomewardGame.Definition, seed, settings, app: [new MatchKeeping { Shelf = Shelf }]);
        OnlineSession.Of(Host.Runtime).Client = Client;
        Host.Load(GameScript.MatchScene);
    }

    /// <summary>Makes this seat's game the one the statics belong to.</summary>
    public void Use(int players)
    {
        if (Current != this)
        {
            Current?.Keep();
            for (var t = 0; t < 16; t++) TokenBlockNames.Of(t) = blocks[t];
            (SoundManagerScript.buttonAudioSource, SoundManagerScript.dismissalAudioSource, SoundManagerScript.diceAudioSource,
                SoundManagerScript.winAudioSource, SoundManagerScript.safeHouseAudioSource, SoundManagerScript.playerAudioSource) =
                (sounds[0], sounds[1], sounds[2], sounds[3], sounds[4], sounds[5]);
            Current = this;
        }
        MainMenuScript.howManyPlayers = players;
    }

    /// <summary>
    /// The game was closed (its host and its connection are gone) and starts again on the main
    /// menu, as a new run of the program would: nothing of the old run but its records folder.
    /// </summary>
    public async Task RestartAsync(int players)
    {
        Host.Dispose();
        await Client.DisposeAsync();
        Use(players);
        MainMenuScript.howManyPlayers = 0;
        Host = new HeadlessHost(HomewardGame.Definition, 7, new MemorySettingsStore(), app: [new MatchKeeping { Shelf = Shelf }]);
        Host.Load("Main Menu");
    }

    /// <summary>The menu took the seat back: the session's client is this game's from now on.</summary>
    public void Rejoined()
    {
        Client = OnlineSession.Of(Host.Runtime).Client ?? throw new InvalidOperationException("the menu holds no client");
    }

    private void Keep()
    {
        for (var t = 0; t < 16; t++) blocks[t] = TokenBlockNames.Of(t);
        sounds[0] = SoundManagerScript.buttonAudioSource;
        sounds[1] = SoundManagerScript.dismissalAudioSource;
        sounds[2] = SoundManagerScript.diceAudioSource;
        sounds[3] = SoundManagerScript.winAudioSource;
        sounds[4] = SoundManagerScript.safeHouseAudioSource;
        sounds[5] = SoundManagerScript.playerAudioSource;
    }

    public bool MyTurn => Game.playerTurn == Colour;

    /// <summary>What a person at this game would do now: roll with the space bar, or click the first token offered.</summary>
    /// <returns>False when there was nothing to press (no frame ran).</returns>
    public bool Play()
    {
        // A game that left its match on its own is the fault to see, with what it wrote.
        if (Host.SceneName != GameScript.MatchScene)
            throw new Xunit.Sdk.XunitException($"{Colour}'s game left the match for \"{Host.SceneName}\":\n{string.Join('\n', Host.Log.TakeLast(20))}");
        if (!MyTurn || Online.Behind > 0) return false;
        if (Game.DiceRollButton.Clickable)
        {
            Host.Key("Space");
            return true;
        }
        for (var t = 0; t < 16; t++)
            if (Game.TokenButton(t).Clickable)
            {
                Host.Press(MatchDriver.ButtonName(t));
                return true;
            }
        return false;
    }

    /// <summary>The game and its connection go.</summary>
    public async ValueTask DisposeAsync()
    {
        Host?.Dispose();
        await Client.DisposeAsync();
    }

    /// <summary>The game has played every event of a finished room and its last movement has ended.</summary>
    public bool Done => Client.Room?.Phase == RoomPhase.Over && Online.Applied == Client.LastSeq && Host.Scene.Movements.Count == 0;
}

/// <summary>A started room with a game at each person's seat, played in turn on the test's thread.</summary>
public sealed class OnlineTable : IAsyncDisposable
{
    private OnlineTable(int players, OnlineSeat[] seats)
    {
        Players = players;
        Seats = seats;
    }

    public int Players { get; }
    public OnlineSeat[] Seats { get; }

    /// <summary>The first seat hosts (RED); the others claim the person seats in turn order. <paramref name="plays"/> is per colour in token order.</summary>
    /// <param name="records">Each seat's own records folder, in seat order, for tests of what a game keeps.</param>
    /// <param name="rules">The table rules the host sets the room to.</param>
    public static async Task<OnlineTable> StartAsync(Uri server, int players, string[] plays, int seed = 1, string[]? records = null, TableRules rules = default)
    {
        var persons = Enumerable.Range(0, 4).Count(i => Colours.InPlay((Colour)i, players) && plays[i] == "person");
        var clients = new OnlineClient[persons];
        for (var i = 0; i < persons; i++)
        {
            clients[i] = new OnlineClient(server);
            await clients[i].ConnectAsync();
        }
        var host = await clients[0].CreateRoomAsync("Host");
        Assert.True(host.Ok, host.Message);
        Ok(await clients[0].ConfigureAsync(players, plays, 0, rules));
        for (var i = 1; i < persons; i++)
        {
            var claim = await clients[i].ClaimSeatAsync(host.Code, $"Guest {i}");
            Assert.True(claim.Ok, claim.Message);
        }
        Ok(await clients[0].StartAsync());
        // As the lobby does, a seat opens the match once its client has seen the room start: the
        // started room's view carries the start time that every record's header shares.
        var end = DateTime.UtcNow.AddSeconds(20);
        while (clients.Any(static c => c.Room is not { Phase: not RoomPhase.Lobby }))
        {
            Assert.True(DateTime.UtcNow < end, "timed out waiting for every seat to see the room start");
            await Task.Delay(5);
        }
        var seats = clients.Select((c, i) => new OnlineSeat(c) { Shelf = records is null ? null : new RecordShelf(records[i], new RecordingLog()) }).ToArray();
        for (var i = 0; i < seats.Length; i++) seats[i].Open(players, seed + i);
        return new OnlineTable(players, seats);
    }

    /// <summary>A game that watches this table's room from its match scene, on a connection of its own.</summary>
    public async Task<OnlineSeat> WatchAsync(int seed)
    {
        var client = new OnlineClient(Seats[0].Client.Server);
        await client.ConnectAsync();
        var watch = await client.WatchAsync(Seats[0].Client.Code!);
        Assert.True(watch.Ok, watch.Message);
        var watcher = new OnlineSeat(client);
        watcher.Open(Players, seed);
        return watcher;
    }

    public static void Ok(Reply reply) => Assert.True(reply.Ok, $"{reply.Error}: {reply.Message}");

    /// <summary>A few frames of one seat's game, its player pressing when it is their turn.</summary>
    public void Frames(OnlineSeat seat, int frames = 3, bool play = true)
    {
        seat.Use(Players);
        for (var f = 0; f < frames; f++)
        {
            if (!play || !seat.Play()) seat.Host.Step();
        }
    }

    /// <summary>Runs every seat's frames in turn until the condition holds; fails after the limit of real time.</summary>
    public async Task UntilAsync(Func<bool> done, string what, IEnumerable<OnlineSeat>? only = null, bool play = true, double seconds = 40)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        var seats = (only ?? Seats).ToArray();
        while (!done())
        {
            Assert.True(DateTime.UtcNow < end, $"timed out waiting until {what}");
            foreach (var s in seats) Frames(s, play: play);
            // The server's answers and pushes come on the pool's threads.
            await Task.Yield();
        }
    }

    public Task PlayToEndAsync() => UntilAsync(() => Seats.All(s => s.Done), "the match was over at every game");

    /// <summary>The server's record of the room, as the record file's reader reads it.</summary>
    public async Task<MatchRecord> ServerRecordAsync(OnlineClient? by = null)
    {
        var reply = await (by ?? Seats[0].Client).RecordAsync();
        Assert.True(reply.Ok, reply.Message);
        var record = RecordFile.Decode(System.Text.Encoding.UTF8.GetBytes(reply.Record), out var problem, out _);
        Assert.True(record != null, problem);
        return record!;
    }

    public static string Text(MatchRecord record) => System.Text.Encoding.UTF8.GetString(RecordFile.Encode(record));

    public async ValueTask DisposeAsync()
    {
        OnlineSeat.Current = null;
        foreach (var s in Seats)
        {
            s.Host?.Dispose();
            await s.Client.DisposeAsync();
        }
    }
}
