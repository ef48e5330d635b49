/*
 * Samples the server's random dice and room codes, and checks name cleaning on fixed examples.
 */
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

/// <summary>
/// Names with nothing left become "Player". The 26 letters are cut to 24, and an emoji, two UTF-16
/// units long, must not be split by the cut.
/// </summary>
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
    public void Names_lose_control_characters_and_are_cut_whole(string given, string kept) => Assert.Equal(kept, PlayerNames.Clean(given));
}
