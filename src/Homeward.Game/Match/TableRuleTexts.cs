namespace Homeward.Match;

/// <summary>Every text a player reads about the table rules, in one place: the panel's switches, the side panels' notice and the game-over card.</summary>
public static class TableRuleTexts
{
    /// <summary>Above the switches on the player-count panel.</summary>
    public const string Heading = "Table rules";

    /// <summary>Beside the heading: what leaving them all off means.</summary>
    public const string AllOff = "all off: the standard game";

    public const string On = "On";
    public const string Off = "Off";

    /// <summary>A side panel's notice after a third six in a row lost the turn.</summary>
    public const string ThirdSix = "Third six: turn lost";

    /// <summary>A switch's caption on the player-count panel.</summary>
    public static string Caption(TableRule rule) => rule switch
    {
        TableRule.ThreeSixes => "Three sixes in a row lose the turn",
        TableRule.LeaveOnOne => "Leave the yard on a 1 or a 6",
        TableRule.NoSafeSquares => "No safe squares: stars protect no one",
        TableRule.BounceBack => "Overshoot the house and bounce back",
        _ => "",
    };

    /// <summary>A rule's short name, for the line on the game-over card.</summary>
    public static string Short(TableRule rule) => rule switch
    {
        TableRule.ThreeSixes => "three sixes lose the turn",
        TableRule.LeaveOnOne => "out on a 1",
        TableRule.NoSafeSquares => "no safe squares",
        TableRule.BounceBack => "bounce back",
        _ => "",
    };

    /// <summary>
    /// The line a kept match's summary adds when it is played by table rules: their names while
    /// they fit the continue card, else how many; nothing for the standard rules.
    /// </summary>
    public static string? Kept(TableRules rules)
    {
        if (rules.IsStandard) return null;
        var named = InForce(rules);
        return named.Length <= 40 ? named : $"Table rules: {TableRules.All.Count(rules.Has)} on";
    }

    /// <summary>The game-over card's line: which rules the match was played by.</summary>
    public static string InForce(TableRules rules) =>
        rules.IsStandard ? "Standard rules" : "Table rules: " + string.Join(" \u00b7 ", TableRules.All.Where(rules.Has).Select(Short));
}
