using System.Globalization;
using System.Numerics;
using Homeward.Engine.Scenes;
using Homeward.Engine.Scripting;
using Homeward.Engine.Ui;
using Homeward.Match;
using Homeward.Sound;

namespace Homeward.Records;

/// <summary>
/// The undo button and its confirmation. The button is there only in a match where every seat
/// is a person at this computer, and can be pressed only while the last thing that happened
/// was a choice: <see cref="MatchKeeper.CanUndo"/> decides.
/// </summary>
public sealed class UndoControls : Behaviour
{
    public MatchKeeper keeper = null!;
    public Button undoButton = null!;
    public SceneObject confirm = null!;

    /// <summary>The question on the confirmation, which names the colour whose move goes.</summary>
    public Label? title;

    private bool anyComputer;

    protected override void Start()
    {
        foreach (var seat in keeper.Record.Seats)
            if (seat != Seat.Person) anyComputer = true;
        // Online the server's record is the match: a move made there is not taken back here.
        anyComputer |= keeper.Online;
        undoButton.Owner.SetActive(!anyComputer);
        confirm.SetActive(false);
    }

    protected override void Update(double deltaTime)
    {
        if (anyComputer) return;
        var can = keeper.CanUndo && !keeper.Replaying;
        if (undoButton.Interactable != can) undoButton.Interactable = can;
        if (!can && confirm.ActiveSelf) confirm.SetActive(false);
    }

    public void AskUndo()
    {
        SoundManagerScript.buttonAudioSource?.Play();
        if (!keeper.CanUndo) return;
        // The last event is the choice being taken back: its colour made the move.
        var mover = keeper.Record.Events[^1].By;
        if (title != null) title.Text = Runtime.Texts.Format("records.take_back_move", ("colour", Runtime.Texts[TurnView.ColourKey(mover) + ".caps"]));
        confirm.SetActive(true);
    }

    public void ConfirmUndo()
    {
        SoundManagerScript.buttonAudioSource?.Play();
        confirm.SetActive(false);
        keeper.Undo();
    }

    public void CancelUndo()
    {
        SoundManagerScript.buttonAudioSource?.Play();
        confirm.SetActive(false);
    }
}

/// <summary>
/// The controls of a match being watched again: pause and play, one step, the speed, the way
/// out, and a timeline of the match with its captures marked, where a click goes to that point.
/// While they show, a sheet over the match takes every click and key meant for it, so nothing
/// can be pressed in a match that only replays; the footer then says what the keys do here.
/// </summary>
public sealed class ReplayControls : Behaviour
{
    public MatchKeeper keeper = null!;
    public SceneObject bar = null!;
    public SceneObject sheet = null!;
    public Label pauseLabel = null!;
    public Label speedLabel = null!;

    /// <summary>The match's own corner buttons, put away while it replays.</summary>
    public List<SceneObject> hidden = new();

    /// <summary>The match's key hints, and the ones that take their place while it replays.</summary>
    public SceneObject? matchHints;
    public SceneObject? watchHints;

    /// <summary>The timeline: its bar (a button whose click is a place on it), the part played, the position, and the capture marks.</summary>
    public Button? timeline;
    public SceneObject? playedPart;
    public SceneObject? position;
    public List<SceneObject> marks = new();

    private static readonly int[] speeds = [1, 4, 16];
    private int speed;

    private int shownPlayed = -1;

    protected override void Start()
    {
        // A seek back starts the scene again; the speed goes with it.
        var kept = MatchKeeping.Of(Runtime);
        speed = kept.PendingSpeed;
        kept.PendingSpeed = 0;
        Runtime.Application.FramesPerDraw = speeds[speed];
        var watching = keeper.Watching;
        bar.SetActive(watching);
        sheet.SetActive(watching);
        // Only put away: whether they show otherwise (the undo button, say) is their own scripts' business.
        watchHints?.SetActive(watching);
        if (watching)
        {
            foreach (var o in hidden) o.SetActive(false);
            matchHints?.SetActive(false);
            Mark();
        }
        Show();
    }

    protected override void Update(double deltaTime)
    {
        if (!keeper.Watching || keeper.Played == shownPlayed) return;
        Place();
    }

    public void TogglePause()
    {
        keeper.Paused = !keeper.Paused;
        Show();
    }

    public void StepOnce()
    {
        keeper.Paused = true;
        keeper.StepOnce();
        Show();
    }

    /// <summary>
    /// One event back, paused there: the timeline's seek for whoever has no mouse (Left, or the
    /// pad's X), as Right steps on.
    /// </summary>
    public void StepBack()
    {
        if (!keeper.Watching || keeper.Played == 0) return;
        keeper.Paused = true;
        MatchKeeping.Of(Runtime).PendingSpeed = speed;
        keeper.Seek(keeper.Played - 1);
    }

    /// <summary>Normal, 4x, 16x, and round again.</summary>
    public void NextSpeed()
    {
        speed = (speed + 1) % speeds.Length;
        Runtime.Application.FramesPerDraw = speeds[speed];
        Show();
    }

    public void ExitReplay()
    {
        Runtime.Application.FramesPerDraw = 1;
        SoundManagerScript.buttonAudioSource?.Play();
        Runtime.LoadScene(GameScript.MenuScene);
    }

    /// <summary>A click on the timeline: the match goes to the event under the pointer.</summary>
    public void Seek()
    {
        if (timeline?.PressPoint is not { } point) return;
        var to = EventAt(point);
        if (to < keeper.Played) MatchKeeping.Of(Runtime).PendingSpeed = speed;
        keeper.Seek(to);
    }

    /// <summary>The number of events played at a point on the timeline, as drawn (0 at its left end, all of them at its right).</summary>
    public int EventAt(Vector2 point)
    {
        if (timeline == null) return keeper.Played;
        var width = timeline.Size.X * timeline.Owner.EffectiveDisplayScale;
        var along = Math.Clamp((point.X - timeline.Centre.X) / width + 0.5f, 0f, 1f);
        return (int)MathF.Round(along * Total);
    }

    /// <summary>Where on the timeline (its x on the canvas) the match stands after <paramref name="played"/> events.</summary>
    public float XAt(int played)
    {
        if (timeline == null) return 0;
        var left = timeline.Owner.Position.X - timeline.Size.X / 2;
        return left + timeline.Size.X * Math.Clamp(played, 0, Total) / Math.Max(1, Total);
    }

    private int Total => keeper.Record.Events.Length;

    /// <summary>One mark after each event that sent tokens home; marks that would fall on the same spot are one.</summary>
    private void Mark()
    {
        var captures = MatchStatistics.Captures(keeper.Record);
        var used = 0;
        var lastX = float.NegativeInfinity;
        foreach (var i in captures)
        {
            var x = XAt(i + 1);
            if (used >= marks.Count) break;
            if (x - lastX < 1) continue;
            lastX = x;
            var mark = marks[used++];
            mark.Position = new Vector3(x, mark.Position.Y, mark.Position.Z);
            mark.SetActive(true);
        }
        for (var k = used; k < marks.Count; k++) marks[k].SetActive(false);
    }

    private void Place()
    {
        shownPlayed = keeper.Played;
        if (timeline == null) return;
        var x = XAt(shownPlayed);
        if (position != null) position.Position = new Vector3(x, position.Position.Y, position.Position.Z);
        if (playedPart?.GetComponent<Visual>() is not { } fill) return;
        var left = timeline.Owner.Position.X - timeline.Size.X / 2;
        fill.Size = new Vector2(MathF.Max(x - left, 0), fill.Size.Y);
        playedPart.Position = new Vector3(left + fill.Size.X / 2, playedPart.Position.Y, playedPart.Position.Z);
    }

    private void Show()
    {
        pauseLabel.Text = Runtime.Texts[keeper.Paused ? "records.play" : "records.pause"];
        speedLabel.Text = Runtime.Texts.Format("records.speed", ("speed", speeds[speed].ToString(CultureInfo.InvariantCulture)));
    }
}

/// <summary>
/// The statistics page beside the game-over card: for each colour its rolls, sixes, captures
/// made and suffered, rolls that moved nothing, and a histogram of its faces beside the line a
/// fair die would give; and the match's seed. All of it is counted from the record.
/// </summary>
public sealed class StatisticsPage : Behaviour
{
    public MatchKeeper keeper = null!;
    public SceneObject page = null!;

    /// <summary>Per colour slot (up to four, in the order they play): the column, its heading, its five figures.</summary>
    public List<SceneObject> columns = new();
    public List<Label> heads = new();
    public List<Label> figures = new();

    /// <summary>Six bars per column, faces 1 to 6, and the expected line per column.</summary>
    public List<SceneObject> bars = new();
    public List<SceneObject> expected = new();
    public Label seed = null!;

    /// <summary>An online match's dice check, on its own line: quiet when every roll matches the room's commitment, red when one does not.</summary>
    public Label? dice;

    public Rgba diceChecked = new(0x2E, 0x6B, 0x3A);
    public Rgba diceFailed = new(0xC6, 0x28, 0x28);

    /// <summary>The height of a bar for the most common face; bars stand on their positions' baseline.</summary>
    public float barHeight = 90;

    private float[] baselines = [];

    protected override void Start()
    {
        page.SetActive(false);
        baselines = new float[bars.Count];
        for (var i = 0; i < bars.Count; i++) baselines[i] = bars[i].Position.Y;
    }

    public void ShowStatistics()
    {
        SoundManagerScript.buttonAudioSource?.Play();
        Fill();
        page.SetActive(true);
    }

    public void HideStatistics()
    {
        SoundManagerScript.buttonAudioSource?.Play();
        page.SetActive(false);
    }

    private void Fill()
    {
        var record = keeper.Record;
        var stats = MatchStatistics.Of(record, out _) ?? [];
        var order = stats.OrderBy(s => TurnOrder(s.Colour, record.Players)).ToArray();
        var most = Math.Max(1, order.Length == 0 ? 1 : order.Max(s => Math.Max(s.Faces.Max(), (int)Math.Ceiling(s.Expected))));
        for (var k = 0; k < columns.Count; k++)
        {
            columns[k].SetActive(k < order.Length);
            if (k >= order.Length) continue;
            var s = order[k];
            heads[k].Text = Runtime.Texts[TurnView.ColourKey(s.Colour) + ".caps"];
            string[] values = [Number(s.Rolls), Number(s.Sixes), Number(s.CapturesMade), Number(s.CapturesSuffered), Number(s.Passes)];
            for (var r = 0; r < values.Length && k * values.Length + r < figures.Count; r++) figures[k * values.Length + r].Text = values[r];
            for (var f = 0; f < 6 && k * 6 + f < bars.Count; f++) Bar(bars[k * 6 + f], baselines[k * 6 + f], s.Faces[f] * barHeight / most);
            if (k < expected.Count)
                expected[k].Position = new Vector3(expected[k].Position.X, baselines[k * 6] - (float)(s.Expected * barHeight / most), 0);
        }
        // An online room's dice came from its commitment, not from this computer's seed or clock.
        seed.Text = record.Commitment != null
            ? Runtime.Texts.Format("records.online_dice", ("events", Number(record.Events.Length)))
            : record.Seed != 0
            ? Runtime.Texts.Format("records.seeded", ("seed", record.Seed.ToString(CultureInfo.InvariantCulture)), ("events", Number(record.Events.Length)))
            : Runtime.Texts.Format("records.unseeded", ("events", Number(record.Events.Length)));
        if (dice == null) return;
        var check = keeper.Dice;
        dice.Owner.SetActive(check != null);
        if (check == null) return;
        dice.Text = check.Say(Runtime.Texts);
        dice.Color = check.Failed ? diceFailed : diceChecked;
        dice.Bold = check.Failed;
    }

    private static void Bar(SceneObject bar, float baseline, float height)
    {
        height = MathF.Max(height, 1);
        if (bar.GetComponent<Visual>() is { } v) v.Size = new Vector2(v.Size.X, height);
        bar.Position = new Vector3(bar.Position.X, baseline - height / 2, 0);
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static int TurnOrder(Colour c, int players)
    {
        var word = players == 3 ? "YELLOW" : "RED";
        for (var i = 0; i < 4; i++)
        {
            if (Colours.Parse(word) == c) return i;
            word = Colours.Next(word, players) ?? word;
        }
        return 4;
    }
}
