using Homeward.Online;

namespace Homeward.Server.Rooms;

/// <summary>
/// What a room asks its host to do after it decided something: the room itself only changes its
/// state, and these carry the change to storage, to the room's connections and to its clocks, in
/// the order given.
/// </summary>
public abstract record RoomEffect;

/// <summary>What a write that fails means for the step it belongs to.</summary>
public enum StoreFailure
{
    /// <summary>The call fails with the write's exception; the state is read back before the next call.</summary>
    Throw,

    /// <summary>The step's event did not happen: <see cref="RoomMachine.Undo"/> takes it back, and nothing after the write is done.</summary>
    Undo,

    /// <summary>Nothing depends on it (the next write keeps it anyway): the step goes on.</summary>
    GoOn,
}

/// <summary>Writes the room's state.</summary>
public sealed record StoreState(StoreFailure IfFails) : RoomEffect;

/// <summary>Pushes an accepted event to everyone in the room.</summary>
public sealed record PushEvent(RoomEvent Event) : RoomEffect;

/// <summary>Pushes the room's view as it is when the push is made (<see cref="RoomMachine.View"/>).</summary>
public sealed record PushView : RoomEffect
{
    public static PushView Now { get; } = new();
}

/// <summary>Takes a connection out of the room's hearers.</summary>
public sealed record Unhear(string Connection, string? Server) : RoomEffect;

/// <summary>The room is no longer one of its maker's open rooms.</summary>
public sealed record ReleaseQuota : RoomEffect
{
    public static ReleaseQuota Now { get; } = new();
}

/// <summary>Keeps (or drops) the wake-up that brings a room in play back after it lost its activation.</summary>
public sealed record KeepAwake(bool On) : RoomEffect;

/// <summary>The room looks at what comes next by itself (<see cref="RoomMachine.Tick"/>), now.</summary>
public sealed record LookAgain : RoomEffect
{
    public static LookAgain Now { get; } = new();
}

/// <summary>Nothing is kept for this room: its activation may go.</summary>
public sealed record Unload : RoomEffect
{
    public static Unload Now { get; } = new();
}

/// <summary>A room was made: counted for the server's figures.</summary>
public sealed record CountRoom : RoomEffect
{
    public static CountRoom Now { get; } = new();
}

/// <summary>An event was accepted and told: counted for the server's figures.</summary>
public sealed record CountEvent(MoveKind Kind, bool ByComputer) : RoomEffect;

/// <summary>What the room does when its timer fires.</summary>
public enum RoomWake
{
    /// <summary>The computer presses for the seat in turn (<see cref="RoomMachine.PlayComputer"/>).</summary>
    Computer,

    /// <summary>The room shows itself again while it waits (<see cref="RoomMachine.Nudge"/>).</summary>
    Nudge,

    /// <summary>The room looks again (<see cref="RoomMachine.Tick"/>): a seat's wait, the turn time or the room's life ran out.</summary>
    Check,
}

/// <summary>The room's one timer: it fires at <see cref="At"/>, <see cref="Due"/> from the tick that set it.</summary>
public sealed record StartTimer(DateTimeOffset At, TimeSpan Due, RoomWake Then) : RoomEffect;

/// <summary>The room waits for nothing by itself: no timer.</summary>
public sealed record StopTimer : RoomEffect
{
    public static StopTimer Now { get; } = new();
}

/// <summary>A decision of the room: its effects, carried out in order, then its answer, made once they have been.</summary>
public sealed class RoomStep<T>(Func<T> answer, IReadOnlyList<RoomEffect> effects)
{
    public IReadOnlyList<RoomEffect> Effects { get; } = effects;

    /// <summary>The answer to the call, from the state as it is once the effects are carried out.</summary>
    public T Answer() => answer();
}
