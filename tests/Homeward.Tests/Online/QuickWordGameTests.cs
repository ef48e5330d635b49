using Homeward.Engine.Ui;
using Homeward.OnlinePlay;
using Homeward.Tests.Support;

namespace Homeward.Tests.Online;

/// <summary>Quick words at the table: F1 to F8 say them, the seat's panel shows them for three seconds, the player's switch turns them off.</summary>
[Collection(GameCollection.Name)]
public sealed class QuickWordGameTests(OnlineServerFixture fixture) : IClassFixture<OnlineServerFixture>
{
    [Fact]
    public async Task A_word_shows_beside_the_senders_panel_for_three_seconds_and_the_switch_stops_showing_and_sending()
    {
        await using var table = await OnlineTable.StartAsync(fixture.Server.Address, 2, ["person", "person", "person", "person"]);
        var (red, green) = (table.Seats[0], table.Seats[1]);
        string RedPanel(OnlineSeat seat) => seat.Host.Find("Red Panel Seat")!.GetComponent<Label>()!.Text;
        var seen = new List<string>();
        bool Sees(string text)
        {
            seen.Add(RedPanel(green));
            return RedPanel(green).EndsWith(text, StringComparison.Ordinal);
        }

        red.Use(2);
        red.Host.Key("F1");
        // Each game hears the push on its own connection, so the two may show the word at moments further apart than its three seconds of frames.
        var (redSaw, greenSaw) = (false, false);
        await table.UntilAsync(() =>
        {
            redSaw |= RedPanel(red).EndsWith("· Good luck!", StringComparison.Ordinal);
            greenSaw |= Sees("· Good luck!");
            return redSaw && greenSaw;
        }, "both games showed red's word", play: false);
        table.Frames(green, (int)(QuickWords.Shown * 30) + 2, play: false);
        Assert.DoesNotContain("Good luck!", RedPanel(green), StringComparison.Ordinal);

        // Off at green: red's own game shows its word, green's does not.
        green.Host.Runtime.Settings.SetInt(QuickWords.SettingKey, 0);
        red.Use(2);
        red.Host.Key("F2");
        await table.UntilAsync(() => RedPanel(red).EndsWith("· Nice move!", StringComparison.Ordinal), "red showed its word", play: false);
        await Task.Delay(200);
        table.Frames(green, 5, play: false);
        Assert.DoesNotContain("Nice move!", RedPanel(green), StringComparison.Ordinal);

        // Off at red: F3 sends nothing, so the next word green hears is F4's (and it is within the room's limit of three).
        green.Host.Runtime.Settings.SetInt(QuickWords.SettingKey, 1);
        red.Host.Runtime.Settings.SetInt(QuickWords.SettingKey, 0);
        red.Use(2);
        red.Host.Key("F3");
        red.Host.Runtime.Settings.SetInt(QuickWords.SettingKey, 1);
        red.Host.Key("F4");
        seen.Clear();
        await table.UntilAsync(() => Sees("· Well played!"), "green showed red's last word", play: false);
        Assert.DoesNotContain(seen, text => text.Contains("Oops!", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_pads_Y_opens_the_words_and_a_word_chosen_with_the_pad_is_said()
    {
        await using var table = await OnlineTable.StartAsync(fixture.Server.Address, 2, ["person", "person", "person", "person"]);
        var (red, green) = (table.Seats[0], table.Seats[1]);
        var card = red.Online.wordsCard!;
        red.Use(2);
        red.Host.Pad("Up");
        Assert.Equal("A: roll  \u00b7  Y: quick words  \u00b7  Start: leave", red.Host.Find("Key Hints")!.GetComponent<Label>()!.Text);
        Assert.True(red.Host.Pad("Y"));
        Assert.True(card.ActiveSelf);
        Assert.Equal("Quick Words 1", red.Host.PadHighlight?.Owner.Name);
        Assert.True(red.Host.Pad("B"));                     // closes, nothing said
        Assert.False(card.ActiveSelf);
        Assert.True(red.Host.Pad("Y"));
        red.Host.Pad("Down");
        Assert.Equal("Quick Words 2", red.Host.PadHighlight?.Owner.Name);
        Assert.True(red.Host.Pad("A"));
        Assert.False(card.ActiveSelf);
        await table.UntilAsync(() => green.Host.Find("Red Panel Seat")!.GetComponent<Label>()!.Text.EndsWith("\u00b7 Nice move!", StringComparison.Ordinal),
            "green showed the word red chose with the pad", play: false);

        // With the words off, Y opens nothing.
        red.Host.Runtime.Settings.SetInt(QuickWords.SettingKey, 0);
        red.Use(2);
        red.Host.Pad("Y");
        Assert.False(card.ActiveSelf);
    }
}
