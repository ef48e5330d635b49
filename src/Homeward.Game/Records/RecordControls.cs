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
/// The controls of a match being watched again: pause and play, one step, the speed, and the
/// way out. While they show, a sheet over the match takes every click and key meant for it, so
/// nothing can be pressed in a match that only replays.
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

    private static readonly int[] speeds = [1, 4, 16];
    private int speed;

    protected override void Start()
    {
        Runtime.Application.FramesPerDraw = 1;
        var watching = keeper.Watching;
        bar.SetActive(watching);
        sheet.SetActive(watching);
        // Only put away: whether they show otherwise (the undo button, say) is their own scripts' business.
        if (watching)
            foreach (var o in hidden) o.SetActive(false);
        Show();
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
        seed.Text = record.Seed != 0
            ? Runtime.Texts.Format("records.seeded", ("seed", record.Seed.ToString(CultureInfo.InvariantCulture)), ("events", Number(record.Events.Length)))
            : Runtime.Texts.Format("records.unseeded", ("events", Number(record.Events.Length)));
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
