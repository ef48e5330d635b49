using System.Collections.Concurrent;
using System.Collections.Immutable;
using System.Net.Http;
using System.Text.Json;
using Homeward.Engine.Scenes;
using Homeward.Engine.Scripting;
using Homeward.Engine.Services;
using Homeward.Engine.Ui;
using Homeward.Match;
using Homeward.Online;
using Homeward.OnlinePlay;
using Homeward.Sound;

namespace Homeward.Menus;

/// <summary>
/// The Online panel of the main menu and the lobby of the room it gets into: the server's
/// address and the player's name (both kept in the settings), making a room, joining one by its
/// code, hosting a server on this computer, and then the room's seats, its player count, its
/// turn time and Start. When the room's match starts the client goes into <see cref="OnlineSession"/> and the
/// match scene loads. The client's calls and events run on other threads; whatever they bring is
/// queued and applied here, in <see cref="Update"/>, on the game's frame.
/// </summary>
public sealed partial class OnlineMenu : Behaviour
{
    public const string ServerKey = "OnlineServer";
    public const string NameKey = "OnlineName";
    public const string DefaultServer = "http://127.0.0.1:5280";

    private string LostText => Runtime.Texts["online.lost"];

    /// <summary>How long a server has to answer before the panel says it does not.</summary>
    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(8);

    public SceneObject? mainMenu;

    /// <summary>The whole Online screen, hidden again by Back.</summary>
    public SceneObject? screen;
    public TextField? serverField;
    public TextField? nameField;
    public TextField? codeField;
    public Label? statusLabel;
    public Label? roomTitle;
    public Label? hostingLabel;
    public SceneObject? helpGroup;
    public SceneObject? lobbyGroup;
    public List<Label> seatLabels = new();
    public List<Button> seatButtons = new();
    public List<Button> countButtons = new();
    public SceneObject? turnGroup;
    public Button? turnButton;
    public Button? startButton;
    public Label? waitLabel;
    public Button? createButton;
    public Button? joinButton;
    public Button? watchButton;
    public Button? hostButton;
    public Label? backLabel;
    public Rgba chosenFill = Rgba.White;
    public Rgba otherFill = Rgba.White;
    public Rgba chosenInk = Rgba.White;
    public Rgba otherInk = Rgba.White;
    public Rgba errorInk = Rgba.White;
    public Rgba noteInk = Rgba.White;

    private readonly ConcurrentQueue<Action> inbox = new();
    private readonly SeatRecovery recovery;
    private OnlineClient? client;
    private RoomView? room;
    private bool busy;
    private string? hostedAt;
    // The room's seating when a refusal of its set-up was said: the refusal stays only while that holds.
    private string? refusedAt;
    private Action<RoomView>? roomHandler;
    private Action<Exception?>? lostHandler;

    public OnlineMenu() => recovery = new SeatRecovery(line => inbox.Enqueue(() => Runtime.Log.Write(line)));

    /// <summary>The client of the room this panel is in, while it is in one.</summary>
    public OnlineClient? Client => client;

    public RoomView? Room => room;

    /// <summary>True while a call to the server is on its way.</summary>
    public bool Busy => busy;

    /// <summary>What the panel says now, as one line.</summary>
    public string Status { get; private set; } = "";

    protected override void Start()
    {
        if (serverField != null) serverField.Text = Runtime.Settings.GetString(ServerKey) ?? DefaultServer;
        if (nameField != null)
        {
            // Typed as the server will clean it, so what the field shows is the name the others see.
            nameField.Rule = PlayerNames.Typed;
            nameField.Text = Runtime.Settings.GetString(NameKey) ?? "";
        }
        Show();
        if (OnlineSession.Of(Runtime).TakeLobby() is { } again) BackInLobby(again);
        else if (InviteStart.Of(Runtime).Take() is { } link) FollowInvite(link);
    }

    protected override void Update(double deltaTime)
    {
        // The connection's answers arrive on its own threads and its clocks count frames: while
        // there is one, the frames go on (drawing only what changes).
        if (busy || client != null || queueClient != null) StayAwake();
        while (inbox.TryDequeue(out var next)) next();
        QueueFrame(deltaTime);
        // A lobby whose connection is down for good takes its seat back by itself, as the match does.
        if (client is { } c && !busy) recovery.Frame(c, deltaTime);
    }

    /// <summary>Makes a room on the server and takes its host's seat.</summary>
    public void Create()
    {
        if (Server() is not { } server) return;
        var name = Name();
        Connect(server, Runtime.Texts["online.making_room"], async c => await c.CreateRoomAsync(name).ConfigureAwait(false));
    }

    /// <summary>Takes the first free seat of the room whose code is typed.</summary>
    public void Join()
    {
        if (busy || client != null || TypedCode() is not { } code) return;
        if (Server() is not { } server) return;
        var name = Name();
        Connect(server, Runtime.Texts.Format("online.joining", ("code", code)), async c => await c.ClaimSeatAsync(code, name).ConfigureAwait(false));
    }

    /// <summary>Watches the room whose code is typed, without a seat: its lobby here until it starts, then its match, where nothing can be pressed.</summary>
    public void Watch()
    {
        if (busy || client != null || TypedCode() is not { } code) return;
        if (Server() is not { } server) return;
        Connect(server, Runtime.Texts.Format("online.watching_room", ("code", code)), async c => await c.WatchAsync(code).ConfigureAwait(false));
    }

    /// <summary>The typed code as the server keys it, or null (and the player told) when it cannot be one.</summary>
    private string? TypedCode()
    {
        var code = codeField?.Text ?? "";
        if (OnlineProtocol.IsCode(code)) return OnlineProtocol.NormalizeCode(code);
        Say(Runtime.Texts.Format("online.type_code", ("length", OnlineProtocol.CodeLength.ToString(System.Globalization.CultureInfo.InvariantCulture))), error: true);
        codeField?.Focus();
        return null;
    }

    /// <summary>Starts a server inside this game and fills in its address, for friends on the same network.</summary>
    public void HostHere()
    {
        if (busy || client != null) return;
        SoundManagerScript.buttonAudioSource?.Play();
        if (OnlineSession.Of(Runtime).Host is not { } start)
        {
            Say(Runtime.Texts["online.cannot_host"], error: true);
            return;
        }
        if (hostedAt != null)
        {
            Say(Runtime.Texts["online.hosting_already"]);
            return;
        }
        busy = true;
        Say(Runtime.Texts["online.starting_server"]);
        _ = Task.Run(async () =>
        {
            try
            {
                using var timeout = new CancellationTokenSource(ConnectTimeout * 2);
                var address = await start(timeout.Token).ConfigureAwait(false);
                inbox.Enqueue(() => Hosted(address));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                inbox.Enqueue(() => Failed(Runtime.Texts.Format("online.server_failed", ("reason", e.Message))));
            }
        });
    }

    /// <summary>As host: the player count of the room.</summary>
    public void SetPlayers(string count)
    {
        if (!IsHost || room is null || !int.TryParse(count, out var players)) return;
        SoundManagerScript.buttonAudioSource?.Play();
        Configure(players, [.. room.Seats.Select(static s => s.Plays)], KeptTurnTime(room));
    }

    /// <summary>The turn times the host cycles through, in seconds; the server takes any from its least to its most.</summary>
    public static readonly ImmutableArray<int> TurnChoices = [15, 30, 60, 120];

    /// <summary>As host: the room's turn time, the next of <see cref="TurnChoices"/> (after the longest, the shortest).</summary>
    public void CycleTurnTime()
    {
        if (!IsHost || room is null) return;
        SoundManagerScript.buttonAudioSource?.Play();
        var now = room.TurnSeconds;
        var next = TurnChoices.FirstOrDefault(s => s > now, TurnChoices[0]);
        Configure(room.Players, [.. room.Seats.Select(static s => s.Plays)], next);
    }

    /// <summary>As host: what a seat nobody holds plays as, person → easy → normal → hard → person.</summary>
    public void CycleSeat(string colour)
    {
        var at = OnlineProtocol.ColourIndex(colour);
        if (!IsHost || room is null || at <= 0 || at >= room.Seats.Length) return;
        SoundManagerScript.buttonAudioSource?.Play();
        var seats = room.Seats.Select(static s => s.Plays).ToArray();
        var kinds = OnlineProtocol.SeatKinds;
        seats[at] = kinds[(kinds.IndexOf(seats[at]) + 1) % kinds.Length];
        Configure(room.Players, seats, KeptTurnTime(room));
    }

    /// <summary>As host: starts the room's match.</summary>
    public void StartMatch()
    {
        if (!IsHost || client is not { } c || startButton is { Clickable: false }) return;
        SoundManagerScript.buttonAudioSource?.Play();
        Call(c, Runtime.Texts["online.starting"], () => c.StartAsync());
    }

    /// <summary>Enter: in a room, the host starts it; outside one, a typed code is joined.</summary>
    public void Submit()
    {
        if (client != null) StartMatch();
        else if (codeField is { Text.Length: > 0 }) Join();
    }

    /// <summary>Tab: the focus goes to the next field, round from the last to the first.</summary>
    public void NextField()
    {
        TextField?[] order = [serverField, nameField, codeField];
        var at = Array.FindIndex(order, static f => f is { Focused: true });
        for (var step = 1; step <= order.Length; step++)
            if (order[(at + step + order.Length) % order.Length] is { } next)
            {
                next.Focus();
                return;
            }
    }

    /// <summary>Leaves the room if in one (the seat is given up), else goes back to the main panel.</summary>
    public void Back()
    {
        SoundManagerScript.buttonAudioSource?.Play();
        if (CancelQueue()) return;
        AbandonJoining();
        if (client is { } c)
        {
            Drop(c, leave: true);
            Say(Runtime.Texts["online.left_room"]);
            return;
        }
        screen?.SetActive(false);
        mainMenu?.SetActive(true);
    }

    private bool IsHost => client is { Colour: { } mine } && room is { } r && r.Host == mine;

    private Uri? Server()
    {
        var text = (serverField?.Text ?? "").Trim();
        if (text.Length > 0 && !text.Contains("://", StringComparison.Ordinal)) text = "http://" + text;
        if (busy || client != null || queueClient != null) return null;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || uri.Host.Length == 0)
        {
            Say(Runtime.Texts.Format("online.bad_address", ("example", DefaultServer)), error: true);
            serverField?.Focus();
            return null;
        }
        if (serverField != null) serverField.Text = text;
        Runtime.Settings.SetString(ServerKey, text);
        return uri;
    }

    private string Name()
    {
        var name = PlayerNames.Clean(nameField?.Text);
        if (nameField != null) nameField.Text = name;
        Runtime.Settings.SetString(NameKey, name);
        return name;
    }

    private void Connect(Uri server, string doing, Func<OnlineClient, Task<Answer>> seat)
    {
        SoundManagerScript.buttonAudioSource?.Play();
        busy = true;
        waitsFor = 0;
        Say(doing);
        var c = new OnlineClient(server);
        roomHandler = view => inbox.Enqueue(() => Seen(c, view));
        lostHandler = e => inbox.Enqueue(() => Lost(c, e));
        c.RoomChanged += roomHandler;
        c.Disconnected += lostHandler;
        _ = Task.Run(async () =>
        {
            try
            {
                using (var timeout = new CancellationTokenSource(ConnectTimeout))
                    await c.ConnectAsync(timeout.Token).ConfigureAwait(false);
                var reply = await seat(c).ConfigureAwait(false);
                inbox.Enqueue(() => Seated(c, reply));
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or TimeoutException or System.Net.Sockets.SocketException)
            {
                inbox.Enqueue(() => Unreachable(c, server));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                inbox.Enqueue(() => Unreachable(c, server, e.Message));
            }
        });
    }

    // Each Configure sends the table rules chosen in the main menu too, so the room plays the host's game.
    private void Configure(int players, string[] seats, int turnSeconds)
    {
        if (client is not { } c) return;
        var rules = TableRules.Read(Runtime.Settings);
        Call(c, null, () => c.ConfigureAsync(players, seats, turnSeconds, rules));
    }

    /// <summary>
    /// The turn time to send with another choice: each Configure sets it again, and 0 would put
    /// the server's own back in place of the host's. The room's own is sent back when the server
    /// would take it; one it would not (its own default outside the host's range) is kept with 0.
    /// </summary>
    private static int KeptTurnTime(RoomView r) =>
        r.TurnSeconds is >= OnlineProtocol.MinTurnSeconds and <= OnlineProtocol.MaxTurnSeconds ? r.TurnSeconds : 0;

    /// <summary>A turn time as the lobby writes it: whole minutes as minutes ("2 min"), the rest in seconds ("45 s").</summary>
    public static string TurnTimeText(int seconds, Catalogue texts) =>
        seconds >= 60 && seconds % 60 == 0
            ? texts.Format("online.turn_minutes", ("minutes", (seconds / 60).ToString(System.Globalization.CultureInfo.InvariantCulture)))
            : texts.Format("online.turn_seconds", ("seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    private void Call(OnlineClient c, string? doing, Func<Task<Reply>> call)
    {
        if (busy) return;
        busy = true;
        if (doing != null) Say(doing);
        _ = Task.Run(async () =>
        {
            try
            {
                var reply = await call().ConfigureAwait(false);
                inbox.Enqueue(() =>
                {
                    busy = false;
                    if (c != client) return;
                    if (!reply.Ok)
                    {
                        Say(Refused(reply), error: true);
                        refusedAt = room is { } r ? Seating(r) : null;
                    }
                    else if (doing != null) Say("");
                    Show();
                });
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                inbox.Enqueue(() =>
                {
                    busy = false;
                    if (c == client) Say(Runtime.Texts.Format("online.no_answer", ("reason", e.Message)), error: true);
                });
            }
        });
    }

    private void Seated(OnlineClient c, Answer reply)
    {
        busy = false;
        if (!reply.Ok)
        {
            Drop(c, leave: false);
            // A full room refuses a watcher for its watchers, not its seats.
            Say(Refused(reply, reply is WatchReply && reply.Error == Refusal.RoomFull ? "online.refusal.watchersFull" : null), error: true);
            return;
        }
        client = c;
        room = c.Room ?? (reply as SeatReply)?.Room ?? (reply as WatchReply)?.Room;
        if (IsHost) Runtime.Log.Write($"Made online room {c.Code}: friends join it with that code.");
        // A new room plays the standard game until told otherwise: the host's chosen table rules go at once.
        if (IsHost && room is { Phase: RoomPhase.Lobby } r && OnlineProtocol.RulesOf(r) != TableRules.Read(Runtime.Settings))
            Configure(r.Players, [.. r.Seats.Select(static s => s.Plays)], KeptTurnTime(r));
        Say(RoomNote());
        Show();
        if (Begun(room)) Play();
    }

    private void Seen(OnlineClient c, RoomView view)
    {
        if (c != client) return;
        room = view;
        if (Status == LostText) Say("");
        // A refusal was about the room as it stood: once its count or its seats are others
        // (the host chose another count, a friend now sits at a colour that plays), it no longer holds.
        if (refusedAt != null && Seating(view) != refusedAt)
        {
            refusedAt = null;
            Say(RoomNote());
        }
        Show();
        if (Begun(view)) Play();
    }

    // The room's match this panel waits for: after a match, the next one (its view may still be the last one's end).
    private int waitsFor;

    /// <summary>Whether the room's match that this lobby is for has begun (or even ended).</summary>
    private bool Begun(RoomView? r) => r is { Phase: not RoomPhase.Lobby } && r.Match >= waitsFor;

    /// <summary>
    /// Back from a match's end to its room's lobby, for the next match: the panel opens in the room
    /// with the client the match scene handed on, and the match opens again once the room starts it.
    /// </summary>
    private void BackInLobby(OnlineClient c)
    {
        OpenPanel();
        waitsFor = c.Room is { Phase: RoomPhase.Over } over ? over.Match + 1 : c.Room?.Match ?? 0;
        roomHandler = view => inbox.Enqueue(() => Seen(c, view));
        lostHandler = e => inbox.Enqueue(() => Lost(c, e));
        c.RoomChanged += roomHandler;
        c.Disconnected += lostHandler;
        if (serverField != null) serverField.Text = c.Server.GetLeftPart(UriPartial.Authority);
        client = c;
        room = c.Room;
        Runtime.Log.Write($"Online: back in the lobby of room {c.Code} for match {waitsFor}.");
        Say(RoomNote());
        Show();
        if (Begun(room)) Play();
    }

    /// <summary>The Online panel in place of the main one.</summary>
    private void OpenPanel()
    {
        if (Runtime.Scene?.FindComponent<MainMenu>() is { } menu) menu.OnButton("Online");
        else
        {
            screen?.SetActive(true);
            mainMenu?.SetActive(false);
        }
    }

    private void Lost(OnlineClient c, Exception? e)
    {
        if (c != client || e is null) return;
        Say(LostText, error: true);
    }

    private void Unreachable(OnlineClient c, Uri server, string? why = null)
    {
        busy = false;
        Drop(c, leave: false);
        Say(why is null ? Runtime.Texts.Format("online.no_server", ("server", server.GetLeftPart(UriPartial.Authority))) : Runtime.Texts.Format("online.unreachable", ("reason", why)), error: true);
    }

    private void Failed(string message)
    {
        busy = false;
        Say(message, error: true);
    }

    private void Hosted(Uri address)
    {
        busy = false;
        var text = hostedAt = address.GetLeftPart(UriPartial.Authority);
        if (serverField != null) serverField.Text = text;
        if (hostingLabel != null) hostingLabel.Text = Runtime.Texts.Format("online.friends_type", ("address", text));
        Say(Runtime.Texts["online.hosting_here"]);
        Show();
    }

    /// <summary>The room's match has begun: the client goes to the session, and the match scene takes over.</summary>
    private void Play()
    {
        if (client is not { } c || room is not { } r) return;
        client = null;
        // The match scene hears the client from now on; this menu's queue is never drained again.
        c.RoomChanged -= roomHandler;
        c.Disconnected -= lostHandler;
        OnlineSession.Of(Runtime).Client = c;
        MainMenuScript.howManyPlayers = r.Players;
        Runtime.Settings.SetInt(SeatsMenu.SeatsForKey, r.Players);
        Runtime.LoadScene(MainMenuScript.MatchScene);
    }

    private void Drop(OnlineClient c, bool leave)
    {
        if (c == client)
        {
            client = null;
            room = null;
            busy = false;
            Show();
        }
        _ = Task.Run(async () =>
        {
            try
            {
                if (leave && c.Secret != null) await c.LeaveAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Gone already: the server gives the seat up by itself.
            }
            await c.DisposeAsync().ConfigureAwait(false);
        });
    }

    /// <summary>
    /// Why the server refused, in the player's language: the server words it in English, so in
    /// English its own words stand; another language says it by the refusal's kind where the
    /// catalogues have one ("online.refusal.roomFull").
    /// </summary>
    private string Refused(Answer answer, string? own = null)
    {
        if (own != null) return Runtime.Texts[own];
        var key = "online.refusal." + JsonNamingPolicy.CamelCase.ConvertName(answer.Error.ToString());
        return Runtime.Texts.Language != Catalogue.English && Runtime.Texts.Has(key) ? Runtime.Texts[key] : answer.Message;
    }

    /// <summary>What the status says in a room with nothing to report: the host is told to share the code.</summary>
    private string RoomNote() =>
        !IsHost ? client is { Watching: true } ? Runtime.Texts["online.watching_lobby"] : "" : hostedAt is { } at ? Runtime.Texts.Format("online.share_code_server", ("server", at.ToString())) : Runtime.Texts["online.share_code"];

    /// <summary>The room's count and who sits where as one text, to tell whether a refusal still describes it.</summary>
    private static string Seating(RoomView r) =>
        r.Players.ToString(System.Globalization.CultureInfo.InvariantCulture) + string.Concat(r.Seats.Select(static s => $"|{s.Plays}:{s.Taken}:{s.Name}"));

    private void Say(string text, bool error = false)
    {
        refusedAt = null;
        Status = text;
        if (statusLabel == null) return;
        statusLabel.Text = Wrap(text, StatusWidth);
        statusLabel.Color = error ? errorInk : noteInk;
    }

    /// <summary>What fits on one line of the status under the lobby, in characters of its size.</summary>
    private const int StatusWidth = 36;

    /// <summary>Breaks a text into lines of at most <paramref name="width"/> characters at spaces (a longer word keeps its own line); breaks already in it stay.</summary>
    public static string Wrap(string text, int width)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (line.Length > 0 && line.Length + 1 + word.Length > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else line = line.Length == 0 ? word : line + " " + word;
            }
            lines.Add(line);
        }
        return string.Join('\n', lines);
    }

    private void Show()
    {
        var inRoom = client != null && room != null;
        var queued = ShowQueue();
        helpGroup?.SetActive(!inRoom && !queued);
        lobbyGroup?.SetActive(inRoom);
        foreach (var b in new[] { createButton, joinButton, watchButton, hostButton })
            if (b != null) b.Interactable = !inRoom && !queued;
        if (hostButton != null) hostButton.Interactable = !inRoom && !queued && hostedAt == null && OnlineSession.Of(Runtime).Host != null;
        if (backLabel != null) backLabel.Text = Runtime.Texts[inRoom ? "online.leave_room" : "common.back"];
        ShowQuickWords();
        if (!inRoom) return;
        var r = room!;
        var host = IsHost;
        if (roomTitle != null) roomTitle.Text = Runtime.Texts.Format("online.room_code", ("code", r.Code));
        for (var i = 0; i < r.Seats.Length && i < seatLabels.Count; i++)
        {
            var s = r.Seats[i];
            seatLabels[i].Text = SeatText(s, s.Colour == client!.Colour, Runtime.Texts, r.Confirming.Contains(s.Colour));
            if (i < seatButtons.Count) seatButtons[i].Interactable = host && s.InPlay && i > 0 && !s.Taken;
        }
        for (var i = 0; i < countButtons.Count; i++)
        {
            var chosen = r.Players == i + 2;
            countButtons[i].Interactable = host;
            if (countButtons[i].Owner.GetComponent<Visual>() is { } look) look.Color = chosen ? chosenFill : otherFill;
            if (countButtons[i].Owner.GetComponent<Label>() is { } ink) ink.Color = chosen ? chosenInk : otherInk;
        }
        // A server from before turn times sends none: it has no clock to show or set.
        turnGroup?.SetActive(r.TurnSeconds > 0);
        if (turnButton != null)
        {
            turnButton.Interactable = host;
            if (turnButton.Owner.GetComponent<Label>() is { } words) words.Text = TurnTimeText(r.TurnSeconds, Runtime.Texts);
        }
        // After a match, nobody starts the next while anyone is still deciding whether they play it.
        var ready = r.Seats.All(static s => !s.InPlay || s.Taken || s.Plays != "person") && r.Confirming.Length == 0;
        if (startButton != null)
        {
            startButton.Owner.SetActive(host);
            startButton.Interactable = ready;
        }
        if (waitLabel != null)
        {
            var hostSeat = r.Seats.FirstOrDefault(s => s.Colour == r.Host);
            waitLabel.Owner.SetActive(!host);
            waitLabel.Text = hostSeat is { Name.Length: > 0 } ? Runtime.Texts.Format("online.waiting_for", ("name", hostSeat.Name)) : Runtime.Texts["online.waiting_for_the_host"];
        }
    }

    /// <summary>What a seat's row says: who sits there, or that it is open, a computer's or sits out.</summary>
    /// <param name="deciding">After a match: its person has not yet said they play the next.</param>
    public static string SeatText(SeatView seat, bool mine, Catalogue? texts = null, bool deciding = false)
    {
        var t = texts ?? HomewardGame.EnglishTexts;
        if (!seat.InPlay) return t["seat.sits_out"];
        if (Seats.Parse(seat.Plays) is { } plays and not Seat.Person) return Seats.Words(plays, t);
        if (!seat.Taken) return t["online.open"];
        var name = mine ? t.Format("seat.you", ("name", seat.Name)) : seat.Name;
        if (seat.Left) return t.Format("online.left", ("name", name));
        if (!seat.Connected) return t.Format("online.away", ("name", name));
        return deciding ? t.Format("online.deciding", ("name", name)) : name;
    }
}
