/*
 * Checks that a match survives encoding and decoding unchanged, and that the reader answers
 * damaged, foreign or newer input with a reason instead of an exception. Most tests start from one
 * small shared match, change a copy of it or its bytes, and look at what Decode returns along with
 * its problem and cut results. Others hold the encoder to the text in the format's document, and
 * one takes a shelf through beginning, setting aside and finishing a match.
 */
using System.Text;
using Homeward.Engine.Services;
using Homeward.Match;
using Homeward.Records;

namespace Homeward.Tests.Records;

/// <summary>A record reads back as written; cut or damaged anywhere it is either a prefix of the match or refused, never wrong and never a crash.</summary>
public sealed class RecordFileTests
{
    /// <summary>
    /// Five events, so its file has six lines: the header and one for each event. The expected line
    /// numbers, the line count and the documented example all depend on this, so a change here has
    /// to be carried through to them. Tests vary it by copying and leave it as it is.
    /// </summary>
    private static readonly MatchRecord match = new MatchRecord
    {
        GameVersion = "1.0.0",
        Players = 2,
        Seats = [Seat.Person, Seat.Hard, Seat.Person, Seat.Person],
        Seed = 42,
        Started = new DateTimeOffset(2026, 12, 24, 9, 0, 0, TimeSpan.Zero),
    }
        .With(MatchEvent.Roll(Colour.Red, 6)).With(MatchEvent.Choose(Colour.Red, 0))
        .With(MatchEvent.Roll(Colour.Red, 3)).With(MatchEvent.Choose(Colour.Red, 0))
        .With(MatchEvent.Roll(Colour.Green, 2));

    /// <summary>
    /// The headers are compared with the events emptied on both sides, then the events in order. A
    /// record of three events must equal the first three; one longer than the match fails.
    /// </summary>
    private static bool IsPrefixOfMatch(MatchRecord r) =>
        r with { Events = [] } == match with { Events = [] } && r.Events.SequenceEqual(match.Events.Take(r.Events.Length));

    [Fact]
    public void A_record_reads_back_as_it_was_written()
    {
        var read = RecordFile.Decode(RecordFile.Encode(match), out var problem, out var cut);
        Assert.Null(problem);
        Assert.False(cut);
        Assert.Equal(match with { Events = [] }, read! with { Events = [] });
        Assert.Equal<MatchEvent>(match.Events, read.Events);
    }

    [Fact]
    public void Cut_at_any_byte_it_is_a_prefix_of_the_match_or_refused()
    {
        var bytes = RecordFile.Encode(match);
        // Starts at 0, the empty file, and stops one byte short of the whole, which is no cut.
        for (var length = 0; length < bytes.Length; length++)
        {
            var read = RecordFile.Decode(bytes.AsSpan(0, length), out var problem, out _);
            if (read == null) Assert.NotNull(problem);
            else Assert.True(IsPrefixOfMatch(read), $"cut at {length}");
        }
    }

    [Fact]
    public void Damaged_in_any_byte_it_is_refused_unless_only_the_last_newline_went()
    {
        var bytes = RecordFile.Encode(match);
        for (var at = 0; at < bytes.Length; at++)
        {
            // One bit at a time: the lowest, the one that swaps the case of an ASCII letter, and
            // the one that takes a byte out of ASCII.
            foreach (var flip in (byte[])[0x01, 0x20, 0x80])
            {
                var damaged = (byte[])bytes.Clone();
                damaged[at] ^= flip;
                var read = RecordFile.Decode(damaged, out var problem, out var cut);
                if (read == null)
                {
                    Assert.NotNull(problem);
                    continue;
                }
                // The last byte is the newline that ends the final line. Without it that line does
                // not count as whole, so the reader drops it, reports a cut and returns fewer than
                // five events. Damage anywhere else must be refused.
                Assert.True(at == bytes.Length - 1 && cut && IsPrefixOfMatch(read) && read.Events.Length < match.Events.Length, $"byte {at} ^ {flip:x2} read as a record");
            }
        }
    }

    public static TheoryData<string, byte[], string> NotRecords => new()
    {
        { "empty", [], "empty" },
        { "a settings file", "{\"Muted\": 1}\n"u8.ToArray(), "does not begin as a match record" },
        { "garbage", [0xFF, 0x00, 0x13, 0x0A], "does not begin as a match record" },
        { "a newer format", RecordFile.Encode(match with { Format = 9 }), "newer Homeward" },
        { "five players", RecordFile.Encode(match with { Players = 5 }), "5 players" },
        { "a die of seven", RecordFile.Encode(match.With(MatchEvent.Roll(Colour.Red, 7))), "line 7 is not an event" },
        { "another colour's token", RecordFile.Encode(match.With(MatchEvent.Choose(Colour.Green, 2))), "line 7 is not an event" },
        { "a table rule this game does not know", Line("""{"record":"homeward match","format":2,"game":"9.0","players":2,"seats":["person","person","person","person"],"seed":1,"rules":["bounce-back","double-dice"]}"""), "table rule this Homeward does not know" },
    };

    /// <summary>One line of a record file: the JSON, a tab, its checksum.</summary>
    private static byte[] Line(string json) =>
        Encoding.UTF8.GetBytes($"{json}\t{System.IO.Hashing.Crc32.HashToUInt32(Encoding.UTF8.GetBytes(json)):x8}\n");

    /// <summary>
    /// Table rules raise the format to 2, and their names are written in the order shown. The
    /// closing comparisons make sure that rules count towards equality, so that a ruled match is
    /// not taken for the standard one.
    /// </summary>
    [Theory]
    [InlineData(TableRule.ThreeSixes, "[\"three-sixes\"]")]
    [InlineData(TableRule.LeaveOnOne | TableRule.BounceBack, "[\"leave-on-one\",\"bounce-back\"]")]
    [InlineData(TableRule.ThreeSixes | TableRule.LeaveOnOne | TableRule.NoSafeSquares | TableRule.BounceBack, "[\"three-sixes\",\"leave-on-one\",\"no-safe-squares\",\"bounce-back\"]")]
    public void A_match_by_table_rules_names_them_in_a_format_older_readers_refuse_and_reads_back_by_them(TableRule flags, string named)
    {
        var ruled = match with { Rules = new TableRules(flags) };
        var bytes = RecordFile.Encode(ruled);
        var header = Encoding.UTF8.GetString(bytes).Split('\n')[0];
        Assert.Contains("\"format\":2,", header, StringComparison.Ordinal);
        Assert.Contains("\"rules\":" + named, header, StringComparison.Ordinal);
        var read = RecordFile.Decode(bytes, out var problem, out _);
        Assert.Null(problem);
        Assert.Equal(ruled, read);
        Assert.Equal(new TableRules(flags), read!.Rules);
        Assert.NotEqual(match, read);
    }

    [Fact]
    public void A_record_written_before_table_rules_reads_as_a_match_by_the_standard_rules()
    {
        // The documented example was written by a build that knew no table rules.
        var doc = File.ReadAllText(Path.Combine(Homeward.Tests.Support.Repository.Root, "docs", "match-record.md"));
        // Adding 4 steps over the three backticks and the newline, so the slice starts at the
        // brace and runs up to the closing fence, with its last newline included. The search needs
        // bare newlines in the document.
        var start = doc.IndexOf("```\n{\"record\"", StringComparison.Ordinal) + 4;
        var old = RecordFile.Decode(Encoding.UTF8.GetBytes(doc[start..doc.IndexOf("```", start, StringComparison.Ordinal)]), out var problem, out _);
        Assert.Null(problem);
        Assert.Equal((1, TableRules.Standard), (old!.Format, old.Rules));
        // A later header that names no rules is a standard match too.
        var later = RecordFile.Decode(Line("""{"record":"homeward match","format":2,"game":"9.0","players":2,"seats":["person","person","person","person"],"seed":1}"""), out problem, out _);
        Assert.Equal(TableRules.Standard, later!.Rules);
    }

    [Fact]
    public void An_online_matchs_dice_ride_in_the_header_as_optional_members_without_a_new_format()
    {
        var online = match with
        {
            Commitment = new string('c', 64),
            DiceSeed = new string('5', 64),
            Contributions = [new string('a', 64), null, new string('b', 64), null],
        };
        var bytes = RecordFile.Encode(online);
        var header = Encoding.UTF8.GetString(bytes).Split('\n')[0];
        Assert.Contains($"\"commitment\":\"{online.Commitment}\",\"diceSeed\":\"{online.DiceSeed}\",\"contributions\":[\"{new string('a', 64)}\",null,", header, StringComparison.Ordinal);
        Assert.Contains("\"format\":1,", header, StringComparison.Ordinal);
        var read = RecordFile.Decode(bytes, out var problem, out _);
        Assert.Null(problem);
        Assert.Equal(online, read);
        Assert.NotEqual(match, read);
        // Without them, a record reads as it always has, and names none.
        var plain = RecordFile.Decode(RecordFile.Encode(match), out _, out _)!;
        // Absent contributions are a default immutable array, not an empty one, so IsDefault has
        // to be asked before the array is used.
        Assert.Equal((null, null, true), (plain.Commitment, plain.DiceSeed, plain.Contributions.IsDefault));
        // Of the wrong shape they are read as absent (the check says it cannot be made), never a reason to refuse the match.
        var odd = RecordFile.Decode(Line("""{"record":"homeward match","format":1,"game":"9.0","players":2,"seats":["person","person","person","person"],"seed":1,"commitment":7,"contributions":["a"]}"""), out problem, out _);
        Assert.Null(problem);
        // The commitment was a number and the contributions a single short string instead of four
        // entries. Both are dropped, and the match itself is still read.
        Assert.Equal((null, true), (odd!.Commitment, odd.Contributions.IsDefault));
    }

    [Theory]
    [MemberData(nameof(NotRecords))]
    public void What_is_not_a_record_of_this_game_is_refused_with_its_reason(string what, byte[] bytes, string reason)
    {
        Assert.Null(RecordFile.Decode(bytes, out var problem, out _));
        Assert.Contains(reason, problem, StringComparison.Ordinal);
        // The label is there to name the case in the test report; this line only gives the
        // parameter a use.
        Assert.False(string.IsNullOrEmpty(what));
    }

    [Fact]
    public void The_shelf_keeps_the_match_in_progress_and_sets_aside_what_cannot_be_read_once()
    {
        var folder = Directory.CreateTempSubdirectory("homeward-records-").FullName;
        try
        {
            var log = new RecordingLog();
            var shelf = new RecordShelf(folder, log);
            using (var writer = shelf.Begin(match with { Events = [] })!)
            {
                foreach (var e in match.Events) writer.Append(e);
                // Settle comes before the look so that the appended events are in the file when
                // the shelf reads it. The writer is still open, and the shelf that began the match
                // offers it all the same.
                writer.Settle();
                var kept = shelf.InProgress()!;
                Assert.Equal<MatchEvent>(match.Events, kept.Record.Events);
                Assert.Null(writer.Failure);
            }

            // A second record, broken in its middle, is newer: it is set aside and the good one offered.
            var broken = RecordFile.Encode(match);
            // One flipped bit in the middle breaks a line that has others after it, so it cannot
            // pass for a cut tail. The file name of nines sorts after any real date, which makes
            // this the newest record.
            broken[broken.Length / 2] ^= 0x20;
            File.WriteAllBytes(Path.Combine(folder, "current", "99999999-999999-zzzzzzzz.match"), broken);
            Assert.Equal<MatchEvent>(match.Events, shelf.InProgress()!.Record.Events);
            Assert.Contains("cannot be continued", Assert.Single(log.Lines));
            Assert.Equal<MatchEvent>(match.Events, shelf.InProgress()!.Record.Events);
            Assert.Single(log.Lines);                                     // said once, not at every look

            var path = shelf.InProgress()!.Path;
            // Finishing takes the match out of progress, so the next look finds none, and it comes
            // back as the last finished one with its events unchanged.
            shelf.Finish(path);
            Assert.Null(shelf.InProgress());
            Assert.Equal<MatchEvent>(match.Events, shelf.LastFinished()!.Record.Events);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_documented_example_is_this_match_byte_for_byte()
    {
        // Ties the encoder to the document: a change to member order, spacing, checksums or the
        // shared match fails here until the example is changed with it.
        var doc = File.ReadAllText(Path.Combine(Homeward.Tests.Support.Repository.Root, "docs", "match-record.md"));
        var start = doc.IndexOf("```\n{\"record\"", StringComparison.Ordinal) + 4;
        var example = doc[start..doc.IndexOf("```", start, StringComparison.Ordinal)];
        Assert.Equal(Encoding.UTF8.GetString(RecordFile.Encode(match)), example);

        // And the header of the same match by two table rules, as the format's second example shows it.
        var ruled = match with { Events = [], Rules = new TableRules(TableRule.ThreeSixes | TableRule.BounceBack) };
        // The fences are part of the text searched for, so the example must be this header line
        // and nothing more.
        Assert.Contains("```\n" + Encoding.UTF8.GetString(RecordFile.Encode(ruled)) + "```", doc, StringComparison.Ordinal);
    }

    [Fact]
    public void The_format_is_plain_text_a_person_can_read()
    {
        var text = Encoding.UTF8.GetString(RecordFile.Encode(match));
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The header and five events; the empty piece after the last newline is removed by the
        // split.
        Assert.Equal(6, lines.Length);
        Assert.StartsWith("{\"record\":\"homeward match\",\"format\":1,", lines[0], StringComparison.Ordinal);
        // The tab closes the JSON and comes before the checksum, which is left out of the
        // comparison.
        Assert.StartsWith("{\"roll\":6,\"by\":\"RED\"}\t", lines[1], StringComparison.Ordinal);
        Assert.StartsWith("{\"choose\":0,\"by\":\"RED\"}\t", lines[2], StringComparison.Ordinal);
    }
}
