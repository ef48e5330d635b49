using System.Collections;
using System.Numerics;
using Homeward.Engine.Motion;
using Homeward.Engine.Scenes;
using Homeward.Engine.Scripting;
using Homeward.Engine.Timing;
using Homeward.Menus;
using Homeward.Sound;

namespace Homeward.Match;

/// <summary>
/// The match controller of "Gameplay". It does no per-frame work: everything it does answers
/// a press, the end of a wait, or the end of a token's movement. One turn runs
/// roll (<see cref="DiceRoll"/>) → offers (<see cref="PlayersNotInitialized"/>) → a token's
/// move (its handler) → settlement (<see cref="InitializeDice"/>).
/// </summary>
public sealed partial class GameScript : Behaviour
{
    public const string MatchScene = "Gameplay";
    public const string MenuScene = "Main Menu";
    public const string Star = "Star";

    private const float OfferDelay = 0.8f;
    private const float CompletedDelay = 1.5f;

    private static int Players => MainMenuScript.howManyPlayers;

    /// <summary>
    /// Whether a colour's turns are played at the computer's instant pace (its offer comes
    /// almost at once and its token's walk is short); the computer players say which. Only how
    /// long a turn takes changes, never what it does.
    /// </summary>
    internal Func<Colour, bool> Hurried { get; set; } = static _ => false;

    /// <summary>The colour after <paramref name="colour"/> at the current player count, or null.</summary>
    public static string? NextColour(string colour) => Colours.Next(colour, Players);

    protected override void Start()
    {
        Runtime.Application.VSyncCount = 1;
        Runtime.Application.TargetFrameRate = 30;
        randomNo = Runtime.Random.Create();
        foreach (var face in diceFaces) face.SetActive(false);
        for (var t = 0; t < 16; t++) basePositions[t] = tokens[t].Position;
        foreach (var c in (ReadOnlySpan<Colour>)[Colour.Red, Colour.Yellow, Colour.Blue, Colour.Green])
            for (var i = 0; i < 4; i++) borders[Colours.Token(c, i)].SetActive(false);
        foreach (var c in (ReadOnlySpan<Colour>)[Colour.Red, Colour.Green, Colour.Yellow, Colour.Blue])
            rankScreens[(int)c].SetActive(false);

        switch (Players)
        {
            case 2:
                playerTurn = "RED";
                ShowFrameOnly(Colour.Red);
                HideTokens(Colour.Blue);
                HideTokens(Colour.Yellow);
                break;
            case 3:
                playerTurn = "YELLOW";
                ShowFrameOnly(Colour.Yellow);
                diceRoll.Position = dicePositions[(int)Colour.Yellow].Position;
                HideTokens(Colour.Green);
                break;
            case 4:
                playerTurn = "RED";
                ShowFrameOnly(Colour.Red);
                diceRoll.Position = dicePositions[(int)Colour.Red].Position;
                break;
        }
    }

    private void ShowFrameOnly(Colour c)
    {
        foreach (var f in Colours.All) frames[(int)f].SetActive(f == c);
    }

    private void HideTokens(Colour c)
    {
        for (var i = 0; i < 4; i++) tokens[Colours.Token(c, i)].SetActive(false);
    }

    // ---- The roll ----

    /// <summary>Bound to the dice button.</summary>
    public void DiceRoll()
    {
        SoundManagerScript.diceAudioSource?.Play();
        DiceRollButton.Interactable = false;
        roller = playerTurn;
        selectDiceNumAnimation = randomNo.Range(1, 7);
        for (var k = 0; k < 6; k++) diceFaces[k].SetActive(selectDiceNumAnimation == k + 1);
        RollInRulebook(selectDiceNumAnimation);
        StartRoutine(nameof(PlayersNotInitialized));
    }

    /// <summary>
    /// 0.8 s after a roll, offers the turn colour's tokens that may move; when none may, passes
    /// the turn and settles at once.
    /// </summary>
    public IEnumerator PlayersNotInitialized()
    {
        yield return new WaitForSeconds(Colours.Parse(playerTurn) is { } roller && Hurried(roller) ? Seats.InstantOfferDelay : OfferDelay);
        // Tested in this order; "NONE" after the match matches none of them.
        Colour colour;
        if (playerTurn == "RED") colour = Colour.Red;
        else if (playerTurn == "BLUE") colour = Colour.Blue;
        else if (playerTurn == "GREEN") colour = Colour.Green;
        else if (playerTurn == "YELLOW") colour = Colour.Yellow;
        else yield break;

        var n = paths[(int)colour].Count;
        var d = selectDiceNumAnimation;
        var rules = Rules;
        // A third six in a row that loses the turn offers nothing: the turn passes below.
        var lost = rules.LosesTurn(d, SixesInRow);
        for (var i = 0; i < 4; i++)
        {
            var t = Colours.Token(colour, i);
            var s = steps[t];
            var offered = !lost && !(rules.Destination(n, s, d) < 1 || s < 1 || n <= s);
            borders[t].SetActive(offered);
            tokenButtons[t].Interactable = offered;
        }
        for (var i = 0; i < 4; i++)
        {
            var t = Colours.Token(colour, i);
            if (!lost && rules.LeavesYard(d) && steps[t] == 0)
            {
                borders[t].SetActive(true);
                tokenButtons[t].Interactable = true;
            }
        }
        for (var i = 0; i < 4; i++)
            if (borders[Colours.Token(colour, i)].ActiveInHierarchy) yield break;

        for (var i = 0; i < 4; i++) tokenButtons[Colours.Token(colour, i)].Interactable = false;
        var next = NextColour(Colours.Word(colour));
        if (next == null) yield break;
        playerTurn = next;
        InitializeDice();
    }

    // ---- Token moves ----

    /// <summary>
    /// What a press on token <paramref name="t"/> does: off the base on a 6 (or a 1 by the table
    /// rule), along the path by the dice value, into the house on the exact count, back from the
    /// house by the rest when overshoots bounce; otherwise the fallback.
    /// </summary>
    private void MoveToken(int t)
    {
        ChooseInRulebook(t);
        var colour = Colours.Of(t);
        var word = Colours.Word(colour);
        SoundManagerScript.playerAudioSource?.Play();
        for (var i = 0; i < 4; i++) borders[Colours.Token(colour, i)].SetActive(false);
        for (var i = 0; i < 4; i++) tokenButtons[Colours.Token(colour, i)].Interactable = false;

        var path = paths[(int)colour];
        var n = path.Count;
        var s = steps[t];
        var d = selectDiceNumAnimation;

        var rules = Rules;
        if (playerTurn == word && n - s > d)
        {
            if (s == 0)
            {
                if (!rules.LeavesYard(d)) return;
                var start = path[0].Position;
                steps[t] = 1;
                // Only a 6 rolls again; a 1 that brings a token out hands the turn on.
                playerTurn = d == 6 ? word : NextColour(word) ?? playerTurn;
                currentPlayerName = Colours.Label(t);
                SendMove(t, [start]);
                return;
            }
            var route = Route(path, s, d);
            steps[t] = s + d;
            playerTurn = d == 6 ? word : NextColour(word) ?? playerTurn;
            currentPlayerName = Colours.Label(t);
            SendMove(t, route);
            return;
        }
        if (playerTurn == word && n - s == d)
        {
            var route = Route(path, s, d);
            steps[t] = n;
            playerTurn = word;
            SendMove(t, route);
            inHouse[(int)colour]++;
            Runtime.Log.Write("Cool !!");
            tokenButtons[t].Enabled = false;
            return;
        }
        if (playerTurn == word && s >= 1 && n - s < d && rules.Destination(n, s, d) is var back and >= 1)
        {
            // Up to the house and back by the rest; the token stays on its path.
            var route = Route(path, s, n - s);
            var bounce = new Vector3[d];
            route.CopyTo(bounce, 0);
            for (var i = n - s; i < d; i++) bounce[i] = path[n - 2 - (i - (n - s))].Position;
            steps[t] = back;
            playerTurn = d == 6 ? word : NextColour(word) ?? playerTurn;
            currentPlayerName = Colours.Label(t);
            SendMove(t, bounce);
            return;
        }

        Runtime.Log.Write("You need " + (n - s) + " to enter into the house.");
        var others = 0;
        for (var i = 0; i < 4; i++)
        {
            var other = Colours.Token(colour, i);
            if (other != t) others += steps[other];
        }
        if (others == 0 && d != 6)
        {
            playerTurn = NextColour(word) ?? playerTurn;
            InitializeDice();
        }
    }

    /// <summary>The world positions of the d blocks after the one at index s - 1.</summary>
    private static Vector3[] Route(List<SceneObject> path, int s, int d)
    {
        var route = new Vector3[d];
        for (var i = 0; i < d; i++) route[i] = path[s + i].Position;
        return route;
    }

    /// <summary>How long a token's one step to its square takes with less motion: a glide too short to follow with the eye.</summary>
    public const float StillStep = 0.12f;

    private void SendMove(int t, Vector3[] route)
    {
        var args = new TweenArgs();
        // Less motion: the token goes straight to its square in one short step, not along the track.
        var still = Seeing.ReduceMotion(Runtime.Settings);
        if (still)
        {
            args.Add("position", route[^1]);
            args.Add("time", StillStep);
            args.Add("easetype", "linear");
            args.Add("looptype", "none");
            args.Add("oncomplete", nameof(InitializeDice));
            args.Add("oncompletetarget", Owner);
            Owner.Scene!.Movements.MoveTo(tokens[t], args);
            return;
        }
        if (route.Length >= 2) args.Add("path", route);
        else args.Add("position", route[0]);
        // Quick moves change only how long the walk takes; where it goes and what follows stay the same.
        var pace = MoveSettings.QuickMoves(Runtime.Settings) ? MoveSettings.QuickFactor : 1;
        // A hurried walk has a time and no speed, so it is short however far the token goes.
        var hurried = Hurried(Colours.Of(t));
        if (!hurried) args.Add("speed", 125 * pace);
        args.Add("time", hurried ? Seats.InstantWalk : 2.0f / pace);
        args.Add("easetype", "elastic");
        args.Add("looptype", "none");
        args.Add("oncomplete", nameof(InitializeDice));
        args.Add("oncompletetarget", Owner);
        Owner.Scene!.Movements.MoveTo(tokens[t], args);
    }
}
