/*
 * Sends wrong, repeated, oversized and too many presses to a running server and checks both the
 * refusal and that the match did not move. Each test starts from a fresh two-player match that
 * InitializeAsync sets up, with red as host and first in turn. A press carries At, the number of
 * events its sender has seen, and most checks turn on that number. CallAsync sends hand-made
 * presses, while RollUntilAChoiceIsDue and Replay work out the position from the events red
 * received, so that a test knows whose turn it is and which tokens are offered.
 */
using Homeward.Match;
using Homeward.Match.Computer;
using Homeward.Online;
using Homeward.Server.Tests.Support;
using Microsoft.AspNetCore.SignalR;

namespace Homeward.Server.Tests;

/// <summary>Everything a client may send wrongly or with ill will: each is refused with its reason, changes nothing, and the match goes on.</summary>
[Collection(ServerCollection.Name)]
public sealed class SafetyTests(ServerFixture fixture) : IAsyncLifetime
{
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test runs.
    /// </summary>
    private OnlineClient red = null!, green = null!;

    public async Task InitializeAsync()
    {
        red = new OnlineClient(fixture.Address);
        green = new OnlineClient(fixture.Address);
        await red.ConnectAsync();
        await green.ConnectAsync();
        // Red creates the room and is therefore its host, the one player whose Start is accepted;
        // a Start from green is refused as NotHost.
        var made = await red.CreateRoomAsync("Red");
        Assert.True((await green.ClaimSeatAsync(made.Code, "Green")).Ok);
        TestRooms.Ok(await red.StartAsync());
    }

    public async Task DisposeAsync()
    {
        await red.DisposeAsync();
        await green.DisposeAsync();
    }

    [Fact]
    public async Task Presses_from_anyone_but_the_seat_in_turn_at_this_point_are_refused()
    {
        await using var stranger = new OnlineClient(fixture.Address);
        await stranger.ConnectAsync();
        // This is the roll red may really make now. Most cases change one field of it, so the
        // refusal can only come from that field. Sent unchanged by the stranger, or by green as a
        // Start, it is still refused although the secret is right: a seat answers only to the
        // connection that holds it.
        var press = new PressRequest { Code = red.Code!, Colour = "RED", Secret = red.Secret!, At = 0 };
        (OnlineClient From, string Method, PressRequest Press, Refusal Expected)[] cases =
        [
            (green, "Roll", new PressRequest { Code = green.Code!, Colour = "GREEN", Secret = green.Secret!, At = 0 }, Refusal.NotYourTurn),
            (red, "Roll", press with { Secret = "not the secret" }, Refusal.WrongSecret),
            (red, "Roll", press with { Secret = green.Secret! }, Refusal.WrongSecret),
            (red, "Roll", press with { Secret = new string('x', 60) }, Refusal.WrongSecret),
            (stranger, "Roll", press, Refusal.NotYourSeat),
            (red, "Roll", press with { At = 5 }, Refusal.Stale),
            (red, "Roll", press with { At = -1 }, Refusal.Stale),
            (red, "Choose", press with { Token = 0 }, Refusal.RollFirst),
            (red, "Roll", press with { Colour = "PURPLE" }, Refusal.BadRequest),
            (red, "Roll", press with { Colour = "red" }, Refusal.BadRequest),
            (red, "Roll", press with { Code = "ZZZZZZ" }, Refusal.NoSuchRoom),
            (red, "Roll", press with { Code = "no room" }, Refusal.NoSuchRoom),
            (green, "Start", new PressRequest { Code = green.Code!, Colour = "GREEN", Secret = green.Secret! }, Refusal.NotHost),
            (green, "Start", press, Refusal.NotYourSeat),
        ];
        // The cases share one match and run one after another, which works only because no refusal
        // moves it on.
        foreach (var (from, method, request, expected) in cases)
        {
            var reply = await from.CallAsync<Reply>(method, request);
            Assert.True(reply.Error == expected, $"{method} {request}: {reply.Error} ({reply.Message}), not {expected}");
            Assert.False(string.IsNullOrWhiteSpace(reply.Message));
        }
        Assert.Empty((await TestRooms.ServerRecordAsync(red)).Events);
        // The unchanged press for point 0 is still good, so none of the refusals used up red's
        // turn.
        TestRooms.Ok(await red.RollAsync(0));
    }

    [Fact]
    public async Task A_press_sent_again_gets_its_first_answer_and_counts_once_and_any_other_press_for_that_point_is_stale()
    {
        var (mover, s) = await RollUntilAChoiceIsDue();
        // With one roll so far, at is 1: that roll was sent at 0 and became event 1, and the
        // choice sent at 1 becomes event 2.
        var at = mover.LastSeq;
        var (colour, secret) = (mover.Colour!, mover.Secret!);
        var choice = new PressRequest { Code = red.Code!, Colour = colour, Secret = secret, At = at, Token = BoardRules.Offered(s)[0] };
        var first = await mover.CallAsync<Reply>("Choose", choice);
        TestRooms.Ok(first);
        // Rebuilds the roll that led to this choice, one point earlier and naming no token.
        var roll = choice with { At = at - 1, Token = -1 };
        // The revision is read only after both clients have the choice, so a later difference
        // could come only from the presses sent again.
        await TestRooms.Until(() => red.LastSeq == at + 1 && green.LastSeq == at + 1, TimeSpan.FromSeconds(5), "both saw the choice");
        var before = await red.CatchUpAsync();

        // The roll before it and the choice itself, sent again as a client does when their answer was lost.
        Assert.Equal(first, await mover.CallAsync<Reply>("Choose", choice));
        // That roll became event number at, so its first answer carried this Seq. The whole reply
        // is compared, which also rules out an error.
        Assert.Equal(new Reply { Seq = at }, await mover.CallAsync<Reply>("Roll", roll));

        // Each case differs from the stored press in token, kind, point or sender. Token 16 is
        // Illegal while a choice is due, yet here it is Stale, as the point has passed. A wrong
        // secret or another's seat is still reported as such, not as Stale.
        var other = mover == red ? green : red;
        (OnlineClient From, string Method, PressRequest Press, Refusal Expected)[] notThatPress =
        [
            (mover, "Choose", choice with { Token = BoardRules.Offered(s).Count > 1 ? BoardRules.Offered(s)[1] : 16 }, Refusal.Stale),
            (mover, "Roll", choice with { Token = -1 }, Refusal.Stale),
            (mover, "Choose", roll, Refusal.Stale),
            (other, "Choose", choice with { Colour = other.Colour!, Secret = other.Secret! }, Refusal.Stale),
            (other, "Choose", choice, Refusal.NotYourSeat),
            (mover, "Choose", choice with { Secret = other.Secret! }, Refusal.WrongSecret),
        ];
        foreach (var (from, method, request, expected) in notThatPress)
        {
            var reply = await from.CallAsync<Reply>(method, request);
            Assert.True(reply.Error == expected, $"{method} {request}: {reply.Error} ({reply.Message}), not {expected}");
        }

        // Nothing changed: no event, no new revision.
        var after = await red.CatchUpAsync();
        Assert.Empty(after.Events);
        Assert.Equal(before.Room!.Revision, after.Room!.Revision);
        // The roll and the choice were each counted once: at events up to the roll, and one more
        // for the choice.
        Assert.Equal(at + 1, (await TestRooms.ServerRecordAsync(red)).Events.Length);
    }

    [Fact]
    public async Task A_press_sent_again_for_a_point_the_computer_played_for_that_seat_is_stale()
    {
        // With green gone, only the computer can make a GREEN event.
        await green.DropAsync();
        // RED plays on until the computer, standing in for GREEN after the seat timeout, has played a GREEN turn.
        for (var i = 0; i < 400 && !red.Events.Any(e => e.By == "GREEN"); i++)
        {
            // Each round adds at least one event, either from red's own press or, in GREEN's turn,
            // from the computer. The wait must therefore outlast the seat timeout.
            var at = red.LastSeq;
            var s = Replay(red.Events, 2);
            if (s.Turn == Colour.Red) TestRooms.Ok(s.Dice == 0 ? await red.RollAsync(at) : await red.ChooseAsync(BoardRules.Offered(s)[0], at));
            await TestRooms.Until(() => red.LastSeq > at, TimeSpan.FromSeconds(5), "the match went on");
        }
        Assert.True((await green.RejoinAsync()).Ok);
        // Throws if the computer never played in 400 rounds.
        var played = red.Events.First(e => e.By == "GREEN");
        // An event numbered Seq was played from point Seq - 1. The seat did not send this press
        // itself, so it gets no stored answer, unlike a player's own press sent again.
        var press = new PressRequest { Code = green.Code!, Colour = "GREEN", Secret = green.Secret!, At = played.Seq - 1, Token = played.Value };
        Assert.Equal(Refusal.Stale, (await green.CallAsync<Reply>(played.Kind == MoveKind.Roll ? "Roll" : "Choose", press)).Error);
    }

    [Fact]
    public async Task A_choice_the_roll_does_not_offer_is_refused_and_a_legal_one_then_counts()
    {
        var (mover, s) = await RollUntilAChoiceIsDue();
        var other = s.Turn == Colour.Red ? 4 : 0;   // a token of the other colour
        // Tokens are numbered by colour, four each: RED has 0 to 3, GREEN 4 to 7. The result is -1
        // when all four are offered, and then no such case is added.
        var notOffered = Enumerable.Range((int)s.Turn * 4, 4).FirstOrDefault(t => !BoardRules.IsOffered(s, t), -1);
        List<(int Token, Refusal Expected)> cases = [(other, Refusal.Illegal), (16, Refusal.Illegal), (-1, Refusal.Illegal), (int.MaxValue, Refusal.Illegal)];
        if (notOffered >= 0) cases.Add((notOffered, Refusal.Illegal));
        var at = mover.LastSeq;
        // The same point serves for every case, since a refused choice leaves it open.
        foreach (var (token, expected) in cases) Assert.Equal(expected, (await mover.ChooseAsync(token, at)).Error);
        // While a choice is due, a roll is refused too, so a player cannot throw again for a
        // better number.
        Assert.Equal(Refusal.ChooseFirst, (await mover.RollAsync(at)).Error);
        Assert.Equal(at, (await TestRooms.ServerRecordAsync(red)).Events.Length);
        TestRooms.Ok(await mover.ChooseAsync(BoardRules.Offered(s)[0], at));
    }

    [Fact]
    public async Task An_oversized_message_closes_only_its_own_connection_and_its_player_comes_back()
    {
        // GREEN sends it: not in turn, so the short seat timeout of these tests cannot hand a
        // turn to the computer while it is away (a slow machine's reconnect may outlast it).
        var lost = new TaskCompletionSource<Exception?>();
        // TrySetResult ignores a second call, so a repeated event does no harm. Both handlers are
        // attached before the message goes out, or a quick close could be missed.
        var back = new TaskCompletionSource<SeatReply>();
        green.Disconnected += e => lost.TrySetResult(e);
        green.Rejoined += r => back.TrySetResult(r);
        // Only the length of the secret makes this message too large; a wrong secret of 60
        // characters is answered with WrongSecret and the connection stays.
        var huge = new PressRequest { Code = green.Code!, Colour = "GREEN", Secret = new string('x', 64 * 1024), At = 0 };
        // The server closes the connection on a message over its limit; the pending call ends with the close.
        await Assert.ThrowsAsync<HubException>(() => green.CallAsync<Reply>("Roll", huge));
        var why = await lost.Task.WaitAsync(TimeSpan.FromSeconds(10));
        // A close without an exception gives an empty text and fails here.
        Assert.Contains("closed", why?.Message ?? "", StringComparison.OrdinalIgnoreCase);

        // The client comes back by itself and takes its seat again; nothing happened meanwhile,
        // and the other player's connection was never touched.
        Assert.True((await back.Task.WaitAsync(TimeSpan.FromSeconds(10))).Ok);
        Assert.Empty((await TestRooms.ServerRecordAsync(red)).Events);
        TestRooms.Ok(await red.RollAsync(0));
    }

    [Fact]
    public async Task A_flood_of_presses_is_slowed_and_counts_at_most_once()
    {
        // All 400 calls carry the same press for point 0, so at most one can become an event.
        var press = new PressRequest { Code = red.Code!, Colour = "RED", Secret = red.Secret!, At = 0 };
        var replies = await Task.WhenAll(Enumerable.Range(0, 400).Select(_ => red.CallAsync<Reply>("Roll", press)));
        // The same press again is answered as the first was, once it is stored (one still on its way is stale).
        Assert.Contains(replies, r => r.Ok);
        // Every accepted answer is the first one repeated, so each names event 1.
        Assert.All(replies.Where(r => r.Ok), r => Assert.Equal(1, r.Seq));
        Assert.Contains(replies, r => r.Error == Refusal.RateLimited);
        Assert.All(replies, r => Assert.True(r.Error is Refusal.None or Refusal.RateLimited or Refusal.Stale, r.Error.ToString()));
        // Asked through green, which sent none of the flood.
        Assert.Single((await TestRooms.ServerRecordAsync(green)).Events);

        // The budget comes back, and the match goes on.
        await Task.Delay(200);
        await TestRooms.Until(() => red.LastSeq == 1 && green.LastSeq == 1, TimeSpan.FromSeconds(5), "both saw the roll");
        // The roll is random. If it offers a token, red must choose at point 1; if not, the turn
        // has been passed and whoever is now in turn rolls there.
        var s = Replay(red.Events, 2);
        var next = s.Turn == Colour.Red ? red : green;
        TestRooms.Ok(s.Dice == 0 ? await next.RollAsync(1) : await next.ChooseAsync(BoardRules.Offered(s)[0], 1));
    }

    /// <summary>Whoever is in turn rolls until one roll offers a token.</summary>
    private async Task<(OnlineClient Mover, BoardSnapshot Position)> RollUntilAChoiceIsDue()
    {
        for (var i = 0; i < 400; i++)
        {
            var at = red.LastSeq;
            // The mover may be green, and callers use its LastSeq as the point, so it must have
            // caught up with red.
            await TestRooms.Until(() => green.LastSeq == at, TimeSpan.FromSeconds(5), "both clients saw every event");
            var s = Replay(red.Events, 2);
            // Replay passes at once when nothing is offered, so dice still showing mean that at
            // least one token can be chosen.
            if (s.Dice != 0) return (s.Turn == Colour.Red ? red : green, s);
            var mover = s.Turn == Colour.Red ? red : green;
            TestRooms.Ok(await mover.RollAsync(at));
            await TestRooms.Until(() => red.LastSeq > at, TimeSpan.FromSeconds(5), "the roll came back");
        }
        throw new InvalidOperationException("No 6 in 400 rolls.");
    }

    /// <summary>
    /// Rebuilds the position from the start. A pass has no event of its own: a roll that offers no
    /// token must be passed here, or the next roll would fall on the wrong colour.
    /// </summary>
    private static BoardSnapshot Replay(IReadOnlyList<RoomEvent> events, int players)
    {
        var s = BoardSnapshot.Start(BoardGeometry.Standard, players);
        foreach (var e in events)
        {
            if (e.Kind == MoveKind.Choose) s = BoardRules.Apply(s, e.Value).After;
            else
            {
                s = s.WithDice(e.Value);
                if (BoardRules.Offered(s).Count == 0) s = BoardRules.Pass(s);
            }
        }
        return s;
    }
}
