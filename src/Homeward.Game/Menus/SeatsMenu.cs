using Homeward.Engine.Scripting;
using Homeward.Engine.Ui;
using Homeward.Match;

namespace Homeward.Menus;

/// <summary>
/// The seats on the player-count panel: each colour can be a person or the computer at a
/// strength, and the computer's pace can be set. Every choice is kept in the settings.
/// </summary>
public sealed class SeatsMenu : Behaviour
{
    /// <summary>Each colour's seat caption, in token order: red, green, blue, yellow.</summary>
    public List<Label> seatLabels = new();

    public Label? speedLabel;

    private static readonly string[] speeds = ["Computer pace: normal", "Computer pace: fast"];

    protected override void Start() => Show();

    /// <summary>Person → easy → normal → hard → person, for the colour named.</summary>
    public void CycleSeat(string colour)
    {
        if (Colours.Parse(colour) is not { } c) return;
        var next = (Seat)(((int)Seats.Read(Runtime.Settings, c) + 1) % 4);
        Seats.Write(Runtime.Settings, c, next);
        Show();
    }

    public void CycleSpeed()
    {
        Runtime.Settings.SetInt(Seats.SpeedKey, (Seats.Speed(Runtime.Settings) + 1) % speeds.Length);
        Show();
    }

    private void Show()
    {
        for (var c = 0; c < seatLabels.Count && c < 4; c++)
        {
            var seat = Seats.Read(Runtime.Settings, (Colour)c);
            seatLabels[c].Text = seat == Seat.Person ? "Person" : "Computer · " + Seats.Name(seat);
        }
        if (speedLabel != null) speedLabel.Text = speeds[Math.Min(Seats.Speed(Runtime.Settings), speeds.Length - 1)];
    }
}
