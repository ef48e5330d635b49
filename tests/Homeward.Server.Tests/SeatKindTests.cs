using Homeward.Match;
using Homeward.Online;
using Homeward.Server.Rooms;
using Homeward.Server.Tests.Support;

namespace Homeward.Server.Tests;

/// <summary>Seats keep their stored words, which the room reads as seat kinds.</summary>
[Collection(ServerCollection.Name)]
public sealed class SeatKindTests(ServerFixture fixture)
{
    [Theory]
    [InlineData("person", Seat.Person)]
    [InlineData("easy", Seat.Easy)]
    [InlineData("normal", Seat.Normal)]
    [InlineData("hard", Seat.Hard)]
    public void A_stored_word_reads_as_its_kind_and_a_kind_is_stored_as_its_word(string word, Seat kind)
    {
        Assert.Equal(kind, new SeatState { Plays = word }.Kind);
        Assert.Equal(word, new SeatState { Kind = kind }.Plays);
    }

    // Every word is one of the four exactly: one that only trims or folds to one would be stored
    // as it came and shown so, while the room read it another way.
    [Theory]
    [InlineData(" person")]
    [InlineData("hard ")]
    [InlineData("Easy")]
    [InlineData("computer")]
    public async Task A_seat_named_other_than_by_one_of_the_four_words_is_refused(string word)
    {
        await using var host = new Bot(fixture.Address);
        await host.ConnectAsync();
        Assert.True((await host.Client.CreateRoomAsync("Host")).Ok);

        var reply = await host.Client.ConfigureAsync(4, ["person", word, "normal", "person"]);

        Assert.Equal(Refusal.BadRequest, reply.Error);
        TestRooms.Ok(await host.Client.ConfigureAsync(4, ["person", "easy", "hard", "person"]));
        await TestRooms.Until(() => host.Client.Room?.Seats[2].Plays == "hard", TimeSpan.FromSeconds(10), "the room shows the seats");
        Assert.Equal(["person", "easy", "hard", "person"], host.Client.Room!.Seats.Select(s => s.Plays));
    }
}
