using System.Globalization;
using Homeward.Engine.Services;

namespace Homeward.Match;

/// <summary>
/// The catalogue keys of what a player reads about the table rules: the panel's switches, the
/// side panels' notice and the game-over card; and the lines made of them.
/// </summary>
public static class TableRuleTexts
{
    /// <summary>Above the switches on the player-count panel.</summary>
    public const string Heading = "rules.heading";

    /// <summary>Beside the heading: what leaving them all off means.</summary>
    public const string AllOff = "rules.all_off";

    public const string On = "settings.on";
    public const string Off = "settings.off";

    /// <summary>A side panel's notice after a third six in a row lost the turn.</summary>
    public const string ThirdSix = "rules.third_six";

    /// <summary>A switch's caption on the player-count panel.</summary>
    public static string Caption(TableRule rule) => "rules." + TableRules.Name(rule);

    /// <summary>A rule's short name, for the line on the game-over card.</summary>
    public static string Short(TableRule rule) => Caption(rule) + ".short";

    /// <summary>
    /// The line a kept match's summary adds when it is played by table rules: their names while
    /// they fit the continue card, else how many; nothing for the standard rules.
    /// </summary>
    public static string? Kept(TableRules rules, Catalogue texts)
    {
        if (rules.IsStandard) return null;
        var named = InForce(rules, texts);
        return named.Length <= 40 ? named
            : texts.Format("rules.count_on", ("count", TableRules.All.Count(rules.Has).ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>The game-over card's line: which rules the match was played by.</summary>
    public static string InForce(TableRules rules, Catalogue texts) =>
        rules.IsStandard ? texts["rules.standard"]
            : texts.Format("rules.in_force", ("rules", string.Join(" \u00b7 ", TableRules.All.Where(rules.Has).Select(r => texts[Short(r)]))));
}
