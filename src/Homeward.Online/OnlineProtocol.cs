using System.Collections.Immutable;
using Homeward.Match;

namespace Homeward.Online;

/// <summary>
/// The fixed points of online play that both ends must agree on: the protocol version, the hub's
/// path, the names of its methods and pushes, and the limits the server enforces. See
/// docs/online-protocol.md.
/// </summary>
public static class OnlineProtocol
{
    /// <summary>The version this build speaks; a server refuses a join that names a version it does not serve.</summary>
    public const int Version = 1;

    /// <summary>Where the hub is mapped on a server.</summary>
    public const string HubPath = "/rooms";

    /// <summary>The largest message a server accepts by default; the biggest honest request is a few hundred bytes.</summary>
    public const int MaxMessageBytes = 4096;

    /// <summary>Names are cut to this many text elements (characters as a reader counts them) once the invisible ones are gone.</summary>
    public const int MaxNameLength = 24;

    /// <summary>A name still longer than this in UTF-16 code units after the cut is refused: it is a few letters buried under marks.</summary>
    public const int MaxNameUnits = 64;

    public const int CodeLength = 6;

    /// <summary>The shortest turn time a host may set, in seconds.</summary>
    public const int MinTurnSeconds = 10;

    /// <summary>The longest turn time a host may set, in seconds.</summary>
    public const int MaxTurnSeconds = 600;

    /// <summary>Room codes use capitals and digits without the look-alikes (0/O, 1/I/L), so a code read aloud or off a screen is typed right.</summary>
    public const string CodeAlphabet = "ABCDEFGHJKMNPQRSTUVWXYZ23456789";

    /// <summary>The colour words, in token order, as the match record writes them.</summary>
    public static readonly ImmutableArray<string> Colours = ["RED", "GREEN", "BLUE", "YELLOW"];

    /// <summary>What a seat can be set to play as: a person, or the computer at a strength.</summary>
    public static readonly ImmutableArray<string> SeatKinds = ["person", "easy", "normal", "hard"];

    /// <summary>The quick words a seat may say to its room, by id: never text, so each game shows them in its own language.</summary>
    public static readonly ImmutableArray<string> Words = ["good-luck", "nice-move", "oops", "well-played", "smile", "wow", "sad", "thumbs-up"];

    /// <summary>The hub's methods, each taking one request and returning one reply.</summary>
    public static class Methods
    {
        public const string CreateRoom = "CreateRoom";
        public const string ClaimSeat = "ClaimSeat";
        public const string Rejoin = "Rejoin";
        public const string Configure = "Configure";
        public const string Start = "Start";
        public const string Contribute = "Contribute";
        public const string Roll = "Roll";
        public const string Choose = "Choose";
        public const string Leave = "Leave";
        public const string Resume = "Resume";
        public const string EventsSince = "EventsSince";
        public const string Record = "Record";
        public const string Watch = "Watch";
        public const string Unwatch = "Unwatch";
        public const string PlayAgain = "PlayAgain";
        public const string QuickMatch = "QuickMatch";
        public const string LeaveQueue = "LeaveQueue";
        public const string Say = "Say";
    }

    /// <summary>What the server sends to every connection in a room, unasked.</summary>
    public static class Pushes
    {
        /// <summary>An accepted event of the match, with its sequence number (<see cref="RoomEvent"/>).</summary>
        public const string Event = "Event";

        /// <summary>The room's seats and phase after a change (<see cref="RoomView"/>).</summary>
        public const string Room = "Room";

        /// <summary>To one queued connection only: its room is made, with its seat (<see cref="QuickMatched"/>).</summary>
        public const string Matched = "Matched";

        /// <summary>A seat said one of the quick words (<see cref="WordSaid"/>); kept nowhere, so never heard again.</summary>
        public const string Word = "Word";
    }

    /// <summary>The record names of the rules, in the order the record and the room view list them (empty for the standard game).</summary>
    public static string[] RuleNames(TableRules rules) => [.. TableRules.All.Where(rules.Has).Select(TableRules.Name)];

    /// <summary>The table rules named (none for none or null); false when a name is not one this build knows.</summary>
    public static bool TryReadRules(IEnumerable<string?>? names, out TableRules rules)
    {
        rules = TableRules.Standard;
        foreach (var name in names ?? [])
        {
            if (TableRules.Parse(name) is not { } rule) return false;
            rules = rules.With(rule, true);
        }
        return true;
    }

    /// <summary>The table rules a room plays by, as its view names them; the standard game for a view from a server before rooms had any.</summary>
    public static TableRules RulesOf(RoomView? room) => TryReadRules(room?.Rules, out var rules) ? rules : TableRules.Standard;

    /// <summary>The index of an exact colour word, or -1.</summary>
    public static int ColourIndex(string? word) => word is null ? -1 : Colours.IndexOf(word);

    /// <summary>Whether the text can be a room code: the right length, every character from the alphabet (either case).</summary>
    public static bool IsCode(string? text) =>
        text is { Length: CodeLength } && text.All(c => CodeAlphabet.Contains(char.ToUpperInvariant(c)));

    /// <summary>The code as the server keys it.</summary>
    public static string NormalizeCode(string code) => code.ToUpperInvariant();
}
