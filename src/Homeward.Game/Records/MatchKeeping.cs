using Homeward.Engine.Hosting;

namespace Homeward.Records;

/// <summary>
/// What the match keeper carries from one scene to the next, one per runtime: where records are
/// kept, the match the next match scene brings back (Continue, Watch, a seek back) and the calendar
/// records are dated by. Two runtimes in one process keep theirs apart.
/// </summary>
public sealed class MatchKeeping
{
    /// <summary>This runtime's.</summary>
    public static MatchKeeping Of(Runtime runtime) => runtime.App(static _ => new MatchKeeping());

    /// <summary>Where records are kept; null keeps none (simulations, most tests).</summary>
    public RecordShelf? Shelf { get; set; }

    /// <summary>A record to bring back in the next match scene, set by Continue; taken at its start.</summary>
    public KeptMatch? Pending { get; set; }

    /// <summary>With <see cref="Pending"/>: the match is only to be watched again, at a pace a person can follow, and nothing is kept.</summary>
    public bool PendingWatch { get; set; }

    /// <summary>
    /// With <see cref="PendingWatch"/>: how many of the record's events to play through undrawn
    /// before the watching goes on, and whether it then stands paused. A seek back comes this way,
    /// since the match can only be had again by playing it from the start.
    /// </summary>
    public int PendingSeek { get; set; }

    /// <inheritdoc cref="PendingSeek"/>
    public bool PendingPaused { get; set; }

    /// <summary>With <see cref="PendingSeek"/>: the watching's speed, which a seek back keeps.</summary>
    public int PendingSpeed { get; set; }

    private readonly System.Collections.Concurrent.ConcurrentQueue<string> opened = new();

    /// <summary>A match file to watch, given on the command line or dropped on the window; the menu takes it.</summary>
    public void Open(string path) => opened.Enqueue(path);

    /// <summary>The next file given to watch, or null; the last of several dropped at once wins, the others are passed over.</summary>
    public string? TakeOpened()
    {
        string? last = null;
        while (opened.TryDequeue(out var path)) last = path;
        return last;
    }

    /// <summary>Where the calendar comes from for a record's start time; the system's by default.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;
}
