using System.Collections.Immutable;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Homeward.Match;

namespace Homeward.Records;

/// <summary>
/// One finished match as the history lists it and the players' records count it: its header's
/// facts, its places and each colour's figures, worked out once from the whole record (by
/// <see cref="MatchStatistics"/>) and kept in the history's index beside the records.
/// </summary>
public sealed record HistoryEntry
{
    /// <summary>The record's file name in <c>finished/</c>.</summary>
    public required string File { get; init; }

    /// <summary>The file's length and last write when it was counted: a file that differs is counted again.</summary>
    public long Size { get; init; }
    public DateTime WrittenUtc { get; init; }

    public DateTimeOffset Started { get; init; }
    public int Players { get; init; }
    public ImmutableArray<Seat> Seats { get; init; } = [Seat.Person, Seat.Person, Seat.Person, Seat.Person];

    /// <summary>In token order, empty where a seat carried no name.</summary>
    public ImmutableArray<string> Names { get; init; } = ["", "", "", ""];

    public TableRules Rules { get; init; }

    /// <summary>Whether it was played in an online room.</summary>
    public bool Online { get; init; }

    /// <summary>The record's events: its length when no clock says how long it took.</summary>
    public int Events { get; init; }

    /// <summary>The colours by their places, first first.</summary>
    public ImmutableArray<Colour> Places { get; init; } = [];

    /// <summary>Each colour in play, in token order.</summary>
    public ImmutableArray<ColourStatistics> Statistics { get; init; } = [];

    /// <summary>How long it was played, from its start to its record's last write; null when the two do not make a length.</summary>
    public TimeSpan? Length => WrittenUtc - Started.UtcDateTime is { } span && span > TimeSpan.Zero && span < TimeSpan.FromDays(2) ? span : null;

    public string? NameOf(Colour c) => (int)c < Names.Length && Names[(int)c] is { Length: > 0 } name ? name : null;

    /// <summary>1 for the winner, 2 for the next home, ...; 0 for a colour that did not play or has no place.</summary>
    public int PlaceOf(Colour c) => Places.IndexOf(c) + 1;

    /// <summary>What the history keeps of a record that follows the rules; null for one that does not.</summary>
    public static HistoryEntry? Of(MatchRecord record, string file, long size, DateTime writtenUtc)
    {
        if (MatchStatistics.Of(record, out _) is not { } statistics || MatchStatistics.Places(record) is not { } places) return null;
        return new HistoryEntry
        {
            File = file,
            Size = size,
            WrittenUtc = writtenUtc,
            Started = record.Started,
            Players = record.Players,
            Seats = record.Seats,
            Names = record.Names.IsDefault ? ["", "", "", ""] : record.Names,
            Rules = record.Rules,
            Online = record.Commitment != null,
            Events = record.Events.Length,
            Places = [.. places],
            Statistics = [.. statistics],
        };
    }
}

/// <summary>
/// The index of the finished matches: one line a record, what <see cref="HistoryEntry"/> holds.
/// Listing a thousand matches reads this one small file and the folder's names, not every
/// record; a record new to the index, or changed since, is read whole once and counted. The
/// index is only ever a copy of what the records say: a damaged or missing one is built again.
/// </summary>
internal static class HistoryIndex
{
    public const string FileName = "history.index";

    private const string Kind = "homeward history";
    private const int Format = 1;

    public static Dictionary<string, HistoryEntry> Read(string path)
    {
        var entries = new Dictionary<string, HistoryEntry>(StringComparer.Ordinal);
        byte[] bytes;
        try
        {
            if (!File.Exists(path) || new FileInfo(path).Length > 64 * 1024 * 1024) return entries;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return entries;
        }
        var first = true;
        foreach (var line in Encoding.UTF8.GetString(bytes).Split('\n'))
        {
            if (line.Length == 0) continue;
            try
            {
                using var doc = JsonDocument.Parse(line);
                var o = doc.RootElement;
                if (first)
                {
                    // Another kind or a later format: counted again from the records rather than misread.
                    if (o.ValueKind != JsonValueKind.Object || Str(o, "index") != Kind || !o.TryGetProperty("format", out var f) || f.GetInt32() != Format) return entries;
                    first = false;
                    continue;
                }
                if (Entry(o) is { } entry) entries[entry.File] = entry;
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or KeyNotFoundException or ArgumentException)
            {
                // A damaged line: its record is read again.
                if (first) return entries;
            }
        }
        return entries;
    }

    public static void Write(string path, IEnumerable<HistoryEntry> entries)
    {
        var text = new StringBuilder();
        text.Append(Line(w =>
        {
            w.WriteString("index", Kind);
            w.WriteNumber("format", Format);
        }));
        foreach (var e in entries) text.Append(Line(w => Write(w, e)));
        // Beside it first, then over it: a kill mid-write leaves the old index, never half a new one.
        var temp = $"{path}.{Environment.ProcessId}.tmp";
        File.WriteAllText(temp, text.ToString());
        File.Move(temp, path, overwrite: true);
    }

    private static string Line(Action<Utf8JsonWriter> write)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            write(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    private static void Write(Utf8JsonWriter w, HistoryEntry e)
    {
        w.WriteString("file", e.File);
        w.WriteNumber("size", e.Size);
        w.WriteNumber("written", e.WrittenUtc.Ticks);
        w.WriteString("started", e.Started.ToString("O", CultureInfo.InvariantCulture));
        w.WriteNumber("players", e.Players);
        w.WriteString("seats", string.Join(",", e.Seats.Select(Match.Seats.Name)));
        w.WriteStartArray("names");
        foreach (var n in e.Names) w.WriteStringValue(n);
        w.WriteEndArray();
        w.WriteString("rules", string.Join(",", TableRules.All.Where(e.Rules.Has).Select(TableRules.Name)));
        w.WriteBoolean("online", e.Online);
        w.WriteNumber("events", e.Events);
        w.WriteString("places", string.Join(",", e.Places.Select(Colours.Word)));
        w.WriteStartArray("colours");
        foreach (var s in e.Statistics)
        {
            w.WriteStartArray();
            w.WriteNumberValue((int)s.Colour);
            w.WriteNumberValue(s.Rolls);
            w.WriteNumberValue(s.CapturesMade);
            w.WriteNumberValue(s.CapturesSuffered);
            w.WriteNumberValue(s.Passes);
            foreach (var f in s.Faces) w.WriteNumberValue(f);
            w.WriteEndArray();
        }
        w.WriteEndArray();
    }

    private static HistoryEntry? Entry(JsonElement o)
    {
        if (Str(o, "file") is not { Length: > 0 } file || file.Contains('/') || file.Contains('\\')) return null;
        var seats = Str(o, "seats")!.Split(',').Select(s => Match.Seats.Parse(s) ?? throw new FormatException()).ToImmutableArray();
        var names = o.GetProperty("names").EnumerateArray().Select(n => n.GetString() ?? "").ToImmutableArray();
        var rules = TableRules.Standard;
        foreach (var r in Str(o, "rules")!.Split(',', StringSplitOptions.RemoveEmptyEntries))
            rules = rules.With(TableRules.Parse(r) ?? throw new FormatException(), true);
        var places = Str(o, "places")!.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(p => Colours.Parse(p) ?? throw new FormatException()).ToImmutableArray();
        var colours = ImmutableArray.CreateBuilder<ColourStatistics>();
        foreach (var c in o.GetProperty("colours").EnumerateArray())
        {
            var n = c.EnumerateArray().Select(v => v.GetInt32()).ToArray();
            if (n.Length != 11 || n[0] is < 0 or > 3) return null;
            colours.Add(new ColourStatistics((Colour)n[0], n[1], n[10], n[2], n[3], n[4], [.. n[5..11]]));
        }
        var players = o.GetProperty("players").GetInt32();
        if (seats.Length != 4 || names.Length != 4 || players is < 2 or > 4) return null;
        return new HistoryEntry
        {
            File = file,
            Size = o.GetProperty("size").GetInt64(),
            WrittenUtc = new DateTime(o.GetProperty("written").GetInt64(), DateTimeKind.Utc),
            Started = DateTimeOffset.Parse(Str(o, "started")!, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind),
            Players = players,
            Seats = seats,
            Names = names,
            Rules = rules,
            Online = o.GetProperty("online").GetBoolean(),
            Events = o.GetProperty("events").GetInt32(),
            Places = places,
            Statistics = colours.ToImmutable(),
        };
    }

    private static string? Str(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
