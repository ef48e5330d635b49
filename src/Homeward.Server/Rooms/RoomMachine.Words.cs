using Homeward.Online;

namespace Homeward.Server.Rooms;

/// <summary>Pushes a quick word a seat said to everyone in the room, watchers too.</summary>
public sealed record PushWord(WordSaid Word) : RoomEffect;

// Quick words: a seat says one of a fixed few ids to its room. They are not part of the match, so
// they are neither stored nor replayed, and each seat may say only a few within a window (kept in
// memory: a room that comes back from storage starts its seats' counts afresh).
public sealed partial class RoomMachine
{
    private readonly Queue<DateTimeOffset>[] said = [new(), new(), new(), new()];

    /// <summary>The seat's holder says a word from <see cref="OnlineProtocol.Words"/>, at most <see cref="ServerOptions.WordsPerWindow"/> within <see cref="ServerOptions.WordWindow"/>.</summary>
    public RoomStep<Reply> Say(string connection, SayRequest request, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (!S.Created) return Gone<Reply>();
        if (Holder(connection, request.Colour, request.Secret, out var seat) is { } refused) return refused;
        if (!OnlineProtocol.Words.Contains(request.Word, StringComparer.Ordinal))
            return Refuse<Reply>(Refusal.BadRequest, "That is not one of the quick words.");
        var times = said[seat];
        while (times.TryPeek(out var first) && now - first >= options.WordWindow) times.Dequeue();
        if (times.Count >= options.WordsPerWindow)
            return Refuse<Reply>(Refusal.RateLimited, $"A seat may say {options.WordsPerWindow} words within {options.WordWindow.TotalSeconds:0.#} seconds.");
        times.Enqueue(now);
        var word = new WordSaid { Code = code, Colour = OnlineProtocol.Colours[seat], Word = request.Word };
        return Answered(new Reply { Seq = S.Events.Count }, [new PushWord(word)]);
    }
}
