/*
 * Checks the quick-word call at two levels: through real connections to a running server, and
 * directly on a RoomMachine whose clock the test sets by hand. In the connection tests a Hearer
 * queues each "Word" push it receives, so a test makes its calls first and reads afterwards what
 * each connection heard, in order. The code, colour and secret that a Say needs come from the
 * reply to CreateRoom or ClaimSeat, so Took must be given that reply before the seat speaks. Each
 * test makes its own room, so they don't hear one another.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Homeward.Online;
using Homeward.Server.Rooms;
using Homeward.Server.Tests.Support;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.Logging.Abstractions;

namespace Homeward.Server.Tests;

/// <summary>Quick words: a seat says one of a fixed few ids, everyone in the room hears it, nothing keeps it.</summary>
[Collection(ServerCollection.Name)]
public sealed class QuickWordTests(ServerFixture fixture)
{
    [Fact]
    public async Task A_word_reaches_the_other_seat_and_a_watcher_as_its_id_and_is_not_kept_in_the_record()
    {
        await using var host = await Hearer.OpenAsync(fixture.Address);
        await using var guest = await Hearer.OpenAsync(fixture.Address);
        await using var watcher = await Hearer.OpenAsync(fixture.Address);
        host.Took(await host.Call("CreateRoom", new { version = 1, name = "Host" }));
        guest.Took(await guest.Call("ClaimSeat", new { version = 1, code = host.Code, name = "Guest", colour = (string?)null }));
        // The watcher has to be in the room before the first word: a word is pushed once and
        // stored nowhere, so a later arrival could not catch up on it.
        Ok(await watcher.Call("Watch", new { version = 1, code = host.Code }));

        Ok(await host.Call("Say", new { code = host.Code, colour = host.Colour, secret = host.Secret, word = "good-luck" }));
        // The speaker is in the list too, since the push goes back to the seat that said the word.
        foreach (var hearer in new[] { host, guest, watcher })
        {
            var word = await hearer.NextWordAsync();
            Assert.Equal((host.Code, "RED", "good-luck"), (word.GetProperty("code").GetString(), word.GetProperty("colour").GetString(), word.GetProperty("word").GetString()));
            // Whoever holds the secret can name it in calls for the seat, so the raw text is
            // searched: a leak under any property name would show.
            Assert.DoesNotContain(host.Secret, word.GetRawText(), StringComparison.Ordinal);
        }
        Ok(await host.Call("Start", new { code = host.Code, colour = host.Colour, secret = host.Secret }));
        Ok(await guest.Call("Say", new { code = host.Code, colour = guest.Colour, secret = guest.Secret, word = "nice-move" }));
        // The loop above took "good-luck" off the watcher's queue, so the next word there can only
        // be the guest's.
        Assert.Equal("nice-move", (await watcher.NextWordAsync()).GetProperty("word").GetString());

        // The match has started but nobody has rolled, so the list is empty unless a word was
        // stored as an event.
        var events = await watcher.Call("EventsSince", new { code = host.Code, after = 0 });
        Assert.Equal(0, events.GetProperty("events").GetArrayLength());
        var record = (await host.Call("Record", new { code = host.Code })).GetProperty("record").GetString()!;
        Assert.DoesNotContain("good-luck", record, StringComparison.Ordinal);
        Assert.DoesNotContain("nice-move", record, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Only_the_fixed_words_from_the_seats_own_connection_are_said_and_a_seat_is_held_to_three_in_ten_seconds()
    {
        await using var host = await Hearer.OpenAsync(fixture.Address);
        await using var watcher = await Hearer.OpenAsync(fixture.Address);
        host.Took(await host.Call("CreateRoom", new { version = 1, name = "Host" }));
        Ok(await watcher.Call("Watch", new { version = 1, code = host.Code }));

        // Free text in any form, a word in other capitals, and nothing at all.
        string?[] notWords = ["Good luck", "GOOD-LUCK", "good luck", "good-luck ", "hello, you", "", null, "<b>oops</b>", new string('x', 2000)];
        // Nine bad words in a row are more than the limit of three, yet each must get badRequest
        // and not rateLimited: the word is checked before anything is counted.
        foreach (var word in notWords)
            Assert.Equal("badRequest", Error(await host.Call("Say", new { code = host.Code, colour = host.Colour, secret = host.Secret, word })));
        // A watcher names a seat it does not hold, with no secret, a guessed one, or the host's own.
        Assert.Equal("wrongSecret", Error(await watcher.Call("Say", new { code = host.Code, colour = "RED", secret = "", word = "oops" })));
        Assert.Equal("wrongSecret", Error(await watcher.Call("Say", new { code = host.Code, colour = "RED", secret = new string('a', 43), word = "oops" })));
        // The secret is right but the connection is not the one that holds the seat, so the error
        // differs from that of a wrong secret.
        Assert.Equal("notYourSeat", Error(await watcher.Call("Say", new { code = host.Code, colour = "RED", secret = host.Secret, word = "oops" })));
        Assert.Equal("badRequest", Error(await watcher.Call("Say", new { code = host.Code, colour = "PURPLE", secret = host.Secret, word = "oops" })));

        // None of the refused ones counted: three are said, the fourth is over the limit.
        foreach (var word in new[] { "oops", "wow", "smile" })
            Ok(await host.Call("Say", new { code = host.Code, colour = host.Colour, secret = host.Secret, word }));
        Assert.Equal("rateLimited", Error(await host.Call("Say", new { code = host.Code, colour = host.Colour, secret = host.Secret, word = "sad" })));
        // The watcher's first three words are the accepted ones, which also shows that no refused
        // word was pushed: it would have stood ahead of them in the queue.
        Assert.Equal(new[] { "oops", "wow", "smile" }, await watcher.WordsAsync(3));
    }

    [Fact]
    public void A_seat_says_three_words_in_any_ten_seconds_and_each_seat_counts_its_own()
    {
        var now = new DateTimeOffset(2027, 1, 3, 12, 0, 0, TimeSpan.Zero);
        var room = new RoomMachine("WORD26", new RoomState(), new ServerOptions(), NullLogger.Instance, new Random(26));
        var host = room.Create("host", "here", "Host", now).Answer()!;
        var guest = room.Claim("guest", "here", new ClaimSeatRequest { Name = "Guest" }, now).Answer();
        // Says "wow" for a seat at a number of seconds after the fixed start, so that only the
        // seat and the moment vary. The connection must be the one that created or claimed the
        // seat.
        Refusal Say(SeatReply seat, string connection, double at) =>
            room.Say(connection, new SayRequest { Code = "WORD26", Colour = seat.Colour, Secret = seat.Secret, Word = "wow" }, now.AddSeconds(at)).Answer().Error;

        (double At, Refusal Expected)[] hostWords =
        [
            (0, Refusal.None), (1, Refusal.None), (9, Refusal.None),
            (9.9, Refusal.RateLimited),
            // The first is ten seconds old: it counts no more, and one more fits.
            (10, Refusal.None), (10.5, Refusal.RateLimited), (11, Refusal.None),
            (18.9, Refusal.RateLimited), (19, Refusal.None),
        ];
        // At 10 s the word from 0 s drops out, leaving 1 and 9, so a third fits; at 10.5 s the
        // window holds 1, 9 and 10 and is full. The refusal at 9.9 s must not count, or the word
        // at 10 s would be refused as well. At 18.9 s the word from 9 s is 9.9 seconds old and
        // still counts; at 19 s it is gone.
        foreach (var (at, expected) in hostWords) Assert.True(expected == Say(host, "host", at), $"at {at} s");
        // This is the moment at which the host was refused, so a count shared by the room would
        // refuse the guest too.
        Assert.Equal(Refusal.None, Say(guest, "guest", 9.9));

        var step = room.Say("host", new SayRequest { Code = "WORD26", Colour = host.Colour, Secret = host.Secret, Word = "oops" }, now.AddMinutes(1));
        // The push is the step's single effect: with no StoreState beside it, nothing is written
        // for a word.
        var push = Assert.IsType<PushWord>(Assert.Single(step.Effects));
        Assert.Equal(new WordSaid { Code = "WORD26", Colour = "RED", Word = "oops" }, push.Word);
        Assert.Empty(room.State.Events);
    }

    private static string? Error(JsonElement reply) => reply.GetProperty("error").GetString();

    /// <summary>
    /// The failure text is built even when the reply is ok, so a reply must carry both "error" and
    /// "message"; GetProperty throws if either is absent.
    /// </summary>
    private static void Ok(JsonElement reply) =>
        Assert.True(reply.GetProperty("ok").GetBoolean(), $"{reply.GetProperty("error").GetString()}: {reply.GetProperty("message").GetString()}");

    /// <summary>A connection that keeps the words it hears, in order.</summary>
    private sealed class Hearer : JsonSeat
    {
        /// <summary>
        /// The connection's handler adds while a test takes, so the queue must stand use from two
        /// threads; by default it gives items back first in, first out.
        /// </summary>
        private readonly BlockingCollection<JsonElement> words = [];

        /// <summary>
        /// The clone detaches the element from the document it was parsed in, so it can still be
        /// read after the handler has returned.
        /// </summary>
        private Hearer(HubConnection connection) : base(connection) => connection.On<JsonElement>("Word", w => words.Add(w.Clone()));

        public static async Task<Hearer> OpenAsync(Uri server) => new(await ConnectAsync(server));

        /// <summary>
        /// TryTake blocks its thread, so it runs on the pool. A word is taken once, and ten seconds
        /// of silence becomes a TimeoutException instead of a test that hangs.
        /// </summary>
        public Task<JsonElement> NextWordAsync() => Task.Run(() =>
            words.TryTake(out var word, TimeSpan.FromSeconds(10)) ? word : throw new TimeoutException("no word heard"));

        /// <summary>
        /// Takes the next words one by one in the order heard. Words beyond the count stay queued,
        /// and too few end in NextWordAsync's timeout.
        /// </summary>
        public async Task<string[]> WordsAsync(int count)
        {
            var heard = new string[count];
            for (var i = 0; i < count; i++) heard[i] = (await NextWordAsync()).GetProperty("word").GetString()!;
            return heard;
        }
    }
}
