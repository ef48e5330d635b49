using System.Buffers;
using System.Collections.Immutable;
using System.Globalization;
using System.IO.Hashing;
using System.Text;
using System.Text.Json;
using Homeward.Match;

namespace Homeward.Records;

/// <summary>
/// A match record on disk: one line of JSON for the header, then one line per event, each line
/// followed by a tab and the CRC-32 of its JSON, so damage anywhere is seen. Lines are only ever
/// appended; a line cut short by a kill or a power cut is the move that was in flight, and it
/// alone is dropped on reading. See docs/match-record.md.
/// </summary>
public static class RecordFile
{
    public const string Extension = ".match";

    /// <summary>Records above this size are not ours: a long match is a few tens of kilobytes.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    private const string Kind = "homeward match";

    // Plain characters as they are ("+00:00", not "\u002B00:00"): the file is meant to be read by people too,
    // and it is never embedded in a web page.
    private static readonly JsonWriterOptions writerOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The header and the events as the lines of a file, each ending in a newline.</summary>
    public static byte[] Encode(MatchRecord record)
    {
        var buffer = new ArrayBufferWriter<byte>();
        WriteLine(buffer, Header(record));
        foreach (var e in record.Events) WriteLine(buffer, Event(e));
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>One event as the line to append.</summary>
    public static byte[] EncodeEvent(MatchEvent e)
    {
        var buffer = new ArrayBufferWriter<byte>();
        WriteLine(buffer, Event(e));
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Reads a record; null with the reason when it is not one this game can continue: not a
    /// record, damaged in any line, of a newer format, or impossible values. A last line without
    /// its newline (cut mid-write) is left out, and <paramref name="cut"/> says so.
    /// </summary>
    public static MatchRecord? Decode(ReadOnlySpan<byte> bytes, out string? problem, out bool cut)
    {
        problem = null;
        cut = false;
        var lines = new List<ReadOnlyMemory<byte>>();
        var copy = bytes.ToArray().AsMemory();
        var start = 0;
        for (var i = 0; i < copy.Length; i++)
        {
            if (copy.Span[i] != (byte)'\n') continue;
            lines.Add(copy[start..i]);
            start = i + 1;
        }
        if (start < copy.Length) cut = true;
        if (lines.Count == 0)
        {
            problem = cut ? "it was cut short before its first line ended" : "it is empty";
            return null;
        }

        MatchRecord? header = null;
        var events = ImmutableArray.CreateBuilder<MatchEvent>(lines.Count - 1);
        for (var n = 0; n < lines.Count; n++)
        {
            if (Checked(lines[n].Span) is not { } json)
            {
                problem = n == 0 ? "it does not begin as a match record" : $"line {n + 1} is damaged";
                return null;
            }
            try
            {
                using var doc = JsonDocument.Parse(json);
                if (n == 0)
                {
                    header = ReadHeader(doc.RootElement, out problem);
                    if (header == null) return null;
                    continue;
                }
                if (ReadEvent(doc.RootElement) is not { IsWellFormed: true } e)
                {
                    problem = $"line {n + 1} is not an event of a match";
                    return null;
                }
                events.Add(e);
            }
            catch (JsonException)
            {
                problem = $"line {n + 1} is not JSON";
                return null;
            }
        }
        return header! with { Events = events.DrainToImmutable() };
    }

    /// <summary>The JSON of a line whose checksum holds; null for a damaged line.</summary>
    private static ReadOnlyMemory<byte>? Checked(ReadOnlySpan<byte> line)
    {
        var tab = line.LastIndexOf((byte)'\t');
        if (tab < 0 || line.Length - tab - 1 != 8) return null;
        var json = line[..tab];
        // Compared as written (lower-case hex), so that a changed letter is damage too.
        if (!line[(tab + 1)..].SequenceEqual(Checksum(json)) || !System.Text.Unicode.Utf8.IsValid(json)) return null;
        return json.ToArray();
    }

    private static byte[] Checksum(ReadOnlySpan<byte> json) =>
        Encoding.ASCII.GetBytes(Crc32.HashToUInt32(json).ToString("x8", CultureInfo.InvariantCulture));

    private static void WriteLine(ArrayBufferWriter<byte> into, Action<Utf8JsonWriter> write)
    {
        var json = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(json, writerOptions)) write(writer);
        into.Write(json.WrittenSpan);
        into.Write("\t"u8);
        into.Write(Checksum(json.WrittenSpan));
        into.Write("\n"u8);
    }

    private static Action<Utf8JsonWriter> Header(MatchRecord r) => w =>
    {
        w.WriteStartObject();
        w.WriteString("record", Kind);
        w.WriteNumber("format", r.Format);
        w.WriteString("game", r.GameVersion);
        w.WriteNumber("players", r.Players);
        w.WriteStartArray("seats");
        foreach (var s in r.Seats) w.WriteStringValue(Seats.Name(s));
        w.WriteEndArray();
        w.WriteNumber("seed", r.Seed);
        w.WriteString("started", r.Started.ToString("O", CultureInfo.InvariantCulture));
        // Only a match with a table rule names its rules, so a standard match reads as it always has.
        if (!r.Rules.IsStandard)
        {
            w.WriteStartArray("rules");
            foreach (var rule in TableRules.All)
                if (r.Rules.Has(rule)) w.WriteStringValue(TableRules.Name(rule));
            w.WriteEndArray();
        }
        // An online room's dice, for checking its rolls: left out otherwise, so other records read as they always have.
        if (r.Commitment is { } commitment) w.WriteString("commitment", commitment);
        if (r.DiceSeed is { } diceSeed) w.WriteString("diceSeed", diceSeed);
        if (!r.Contributions.IsDefault)
        {
            w.WriteStartArray("contributions");
            foreach (var c in r.Contributions)
                if (c is null) w.WriteNullValue();
                else w.WriteStringValue(c);
            w.WriteEndArray();
        }
        // Who sat where, for the players' records: a member older readers pass over, left out when nobody was named.
        if (!r.Names.IsDefault && r.Names.Any(n => n.Length > 0))
        {
            w.WriteStartArray("names");
            foreach (var n in r.Names) w.WriteStringValue(n);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    };

    /// <summary>The longest name a record keeps, in UTF-16 code units: a name is a word or two, never a payload.</summary>
    public const int MaxNameUnits = 64;

    private static Action<Utf8JsonWriter> Event(MatchEvent e) => w =>
    {
        w.WriteStartObject();
        w.WriteNumber(e.Kind == EventKind.Roll ? "roll" : "choose", e.Value);
        w.WriteString("by", Colours.Word(e.By));
        w.WriteEndObject();
    };

    private static MatchRecord? ReadHeader(JsonElement h, out string? problem)
    {
        problem = "it does not begin as a match record";
        if (h.ValueKind != JsonValueKind.Object || !h.TryGetProperty("record", out var kind) || kind.ValueKind != JsonValueKind.String || kind.GetString() != Kind)
            return null;
        if (!Int(h, "format", out var format) || !Int(h, "players", out var players) || !Int(h, "seed", out var seed)) return null;
        if (!h.TryGetProperty("seats", out var seatList) || seatList.ValueKind != JsonValueKind.Array) return null;
        var seats = ImmutableArray.CreateBuilder<Seat>();
        foreach (var s in seatList.EnumerateArray())
        {
            if (s.ValueKind != JsonValueKind.String || Seats.Parse(s.GetString()) is not { } seat) return null;
            seats.Add(seat);
        }
        var rules = TableRules.Standard;
        if (h.TryGetProperty("rules", out var ruleList))
        {
            // A rule this game does not know would play the match wrongly: the record is refused.
            if (ruleList.ValueKind != JsonValueKind.Array) return null;
            foreach (var r in ruleList.EnumerateArray())
            {
                if (r.ValueKind != JsonValueKind.String || TableRules.Parse(r.GetString()) is not { } rule)
                {
                    problem = $"it names a table rule this Homeward does not know ({r})";
                    return null;
                }
                rules = rules.With(rule, true);
            }
        }
        var started = h.TryGetProperty("started", out var at) && at.ValueKind == JsonValueKind.String &&
            DateTimeOffset.TryParse(at.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var when) ? when : default;
        var record = new MatchRecord
        {
            Format = format,
            GameVersion = h.TryGetProperty("game", out var g) && g.ValueKind == JsonValueKind.String ? g.GetString()! : "",
            Players = players,
            Seats = seats.ToImmutable(),
            Seed = seed,
            Started = started,
            Rules = rules,
            Commitment = Text(h, "commitment"),
            DiceSeed = Text(h, "diceSeed"),
            Contributions = Contributions(h),
            Names = Names(h),
        };
        problem = record.HeaderProblem();
        return problem == null ? record : null;
    }

    private static MatchEvent? ReadEvent(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("by", out var by) || by.ValueKind != JsonValueKind.String ||
            Colours.Parse(by.GetString()) is not { } colour)
            return null;
        if (Int(e, "roll", out var roll)) return MatchEvent.Roll(colour, roll);
        if (Int(e, "choose", out var token)) return MatchEvent.Choose(colour, token);
        return null;
    }

    // The dice members only inform the check of an online match's rolls: one of the wrong shape is
    // read as absent (the check then says it cannot be made), never a reason to refuse the match.
    private static string? Text(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static ImmutableArray<string?> Contributions(JsonElement h)
    {
        if (!h.TryGetProperty("contributions", out var list) || list.ValueKind != JsonValueKind.Array || list.GetArrayLength() != 4) return default;
        var read = ImmutableArray.CreateBuilder<string?>(4);
        foreach (var c in list.EnumerateArray()) read.Add(c.ValueKind == JsonValueKind.String ? c.GetString() : null);
        return read.MoveToImmutable();
    }

    // Names only say who played: a list of the wrong shape, or a name that is not a short text, reads as none.
    private static ImmutableArray<string> Names(JsonElement h)
    {
        if (!h.TryGetProperty("names", out var list) || list.ValueKind != JsonValueKind.Array || list.GetArrayLength() != 4) return default;
        var read = ImmutableArray.CreateBuilder<string>(4);
        foreach (var n in list.EnumerateArray())
            read.Add(n.ValueKind == JsonValueKind.String && n.GetString() is { Length: <= MaxNameUnits } name && !name.Any(char.IsControl) ? name : "");
        return read.MoveToImmutable();
    }

    private static bool Int(JsonElement o, string name, out int value)
    {
        value = 0;
        return o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out value);
    }
}
