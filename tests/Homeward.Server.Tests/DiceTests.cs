using Homeward.Online;
using Homeward.Server.Rooms;

namespace Homeward.Server.Tests;

public sealed class DiceTests
{
    [Fact]
    public void The_servers_die_is_fair_by_chi_square_over_60000_rolls()
    {
        const int rolls = 60_000;
        // Seven slots let a roll index its own face. Slot 0 must stay empty, and a roll above 6
        // throws.
        var faces = new int[7];
        for (var i = 0; i < rolls; i++) faces[Dice.Roll()]++;
        Assert.Equal(0, faces[0]);
        // That is 10,000 a face; one that came up 10,100 times adds 100 × 100 / 10,000 = 1 to the
        // sum.
        var expected = rolls / 6.0;
        var chiSquare = faces.Skip(1).Sum(f => (f - expected) * (f - expected) / expected);
        // 5 degrees of freedom: a fair die exceeds 20.52 once in a thousand runs.
        Assert.True(chiSquare < 20.52, $"chi-square {chiSquare:F2} for faces {string.Join(' ', faces.Skip(1))}");
    }

    [Fact]
    public void Room_codes_are_six_characters_without_look_alikes()
    {
        var codes = Enumerable.Range(0, 2000).Select(_ => RoomCodes.New()).ToArray();
        Assert.All(codes, c => Assert.True(OnlineProtocol.IsCode(c), c));
        Assert.DoesNotContain(codes, c => c.IndexOfAny(['0', 'O', '1', 'I', 'L']) >= 0);
        Assert.True(codes.Distinct().Count() > 1990, "codes repeat far more often than chance");
    }
}

public sealed class PlayerNameTests
{
    [Theory]
    [InlineData("Ada", "Ada")]
    [InlineData("  Ada \t\n Lovelace  ", "Ada Lovelace")]
    [InlineData("Ev\u0007il\u001b[31m", "Evil[31m")]
    [InlineData("\u202Egnp.exe", "gnp.exe")]
    [InlineData("zero\u200Bwidth", "zerowidth")]
    [InlineData("", "Player")]
    [InlineData("\r\n\t", "Player")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZ", "ABCDEFGHIJKLMNOPQRSTUVWX")]
    [InlineData("😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀", "😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀")]
    // Characters that draw nothing: Hangul fillers, blank braille, direction isolates, the
    // grapheme joiner, variation selectors and tags leave no name behind, and none inside one.
    [InlineData("\u3164", "Player")]
    [InlineData("\u115F\u1160\uFFA0", "Player")]
    [InlineData("\u2800\u2800\u2800", "Player")]
    [InlineData("\u2066\u2067\u2068\u2069\u202D", "Player")]
    [InlineData("\u034F\uFE0F\U000E0041\u00AD\u061C", "Player")]
    [InlineData("A\u3164d\uFFA0a", "Ada")]
    [InlineData("Ada\u2800\u2800Lovelace\u2800", "Ada Lovelace")]
    [InlineData("\u2067Ada\u2069 \u202Dmoc.exe", "Ada moc.exe")]
    // Marks with nothing to sit on are no name.
    [InlineData("\u0301\u0302 \u0303", "Player")]
    // One spelling per name: composed, and counted as a reader counts.
    [InlineData("Jose\u0301", "Jos\u00E9")]
    [InlineData("e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301",
        "\u00E9\u00E9\u00E9\u00E9\u00E9\u00E9\u00E9\u00E9\u00E9\u00E9\u00E9\u00E9\u00E9\u00E9\u00E9\u00E9\u00E9\u00E9\u00E9\u00E9\u00E9\u00E9\u00E9\u00E9")]
    [InlineData("\u1112\u1161\u11AB", "\uD55C")]
    public void Names_lose_control_characters_and_are_cut_whole(string given, string kept) => Assert.Equal(kept, PlayerNames.Clean(given));

    public static TheoryData<string, bool> LongNames => new()
    {
        { "a" + new string('\u0301', 1000), false },
        { "Ada " + "e" + new string('\u0300', 80), false },
        { "x" + new string('\u0301', 63), true },                     // 64 UTF-16 units: the most a name holds (no x with an acute to compose into)
        { "x" + new string('\u0301', 64), false },
        { string.Concat(Enumerable.Repeat("👍🏽", 16)), true },         // 16 × 4 units
        { string.Concat(Enumerable.Repeat("👍🏽", 17)), false },
        // Marks past the 24th character are cut off with it, so they cost nothing.
        { new string('x', 24) + "e" + new string('\u0301', 1000), true },
        { new string('\u200B', 3000) + "Ada", true },               // invisible bulk is dropped before anything is counted
    };

    [Theory]
    [MemberData(nameof(LongNames))]
    public void A_name_still_too_long_in_code_units_after_the_cut_is_refused(string given, bool kept)
    {
        Assert.Equal(kept, PlayerNames.TryClean(given, out var cleaned));
        if (kept) Assert.InRange(cleaned.Length, 1, OnlineProtocol.MaxNameUnits);
        else Assert.Equal("Player", cleaned);
    }
}
