using System.Collections.Immutable;

namespace Homeward.Match;

/// <summary>The rules a table may add to the standard game, one bit each.</summary>
[Flags]
public enum TableRule
{
    None = 0,

    /// <summary>A third six in a row loses the turn: the token it would move stays where it is.</summary>
    ThreeSixes = 1,

    /// <summary>A token leaves its yard on a 1 as well as on a 6 (only the 6 rolls again).</summary>
    LeaveOnOne = 2,

    /// <summary>Stars protect no one: a token on a star is captured like anywhere else.</summary>
    NoSafeSquares = 4,

    /// <summary>A roll past the house counts up to the house and back by the rest, instead of being refused.</summary>
    BounceBack = 8,
}

/// <summary>
/// The table rules of one match: a small value the game, the computer's rules model and the
/// match record all take, so they play one game. <see cref="Standard"/> (no rule) is the game
/// as it has always been; every rule is off unless chosen.
/// </summary>
public readonly record struct TableRules(TableRule Flags)
{
    /// <summary>No table rule: the standard game.</summary>
    public static TableRules Standard => default;

    /// <summary>Every rule, in the order the panel, the game-over card and the record list them.</summary>
    public static ImmutableArray<TableRule> All { get; } = [TableRule.ThreeSixes, TableRule.LeaveOnOne, TableRule.NoSafeSquares, TableRule.BounceBack];

    public bool IsStandard => Flags == TableRule.None;

    public bool Has(TableRule rule) => (Flags & rule) == rule && rule != TableRule.None;

    public TableRules With(TableRule rule, bool on) => new(on ? Flags | rule : Flags & ~rule);

    // ---- What each rule decides, written once for the game and the model ----

    /// <summary>Whether a token in its yard may come out with this roll.</summary>
    public bool LeavesYard(int dice) => dice == 6 || dice == 1 && Has(TableRule.LeaveOnOne);

    /// <summary>Whether a roll of <paramref name="dice"/> after <paramref name="sixesInRow"/> sixes in a row loses the turn.</summary>
    public bool LosesTurn(int dice, int sixesInRow) => dice == 6 && sixesInRow >= 2 && Has(TableRule.ThreeSixes);

    /// <summary>Whether stars keep the tokens on them from capture.</summary>
    public bool StarsProtect => !Has(TableRule.NoSafeSquares);

    /// <summary>
    /// Where a token on its path (step count <paramref name="steps"/>, 1 to n − 1) ends with
    /// <paramref name="dice"/> on a path of <paramref name="n"/> blocks: along by the roll, the
    /// house on the exact count; past the house, back by the rest with the bounce, else nowhere
    /// (-1). A bounce that would go back beyond the path's first block is refused too.
    /// </summary>
    public int Destination(int n, int steps, int dice)
    {
        if (steps + dice <= n) return steps + dice;
        if (!Has(TableRule.BounceBack)) return -1;
        var back = 2 * n - steps - dice;
        return back >= 1 ? back : -1;
    }

    // ---- Kept in the settings: one integer key a rule, 1 for on (read and written by the game's TableRuleSettings) ----

    /// <summary>The settings key of a rule.</summary>
    public static string Key(TableRule rule) => "TableRule" + rule;

    // ---- In the match record: the names of the rules in force ----

    /// <summary>A rule's name in the record file.</summary>
    public static string Name(TableRule rule) => rule switch
    {
        TableRule.ThreeSixes => "three-sixes",
        TableRule.LeaveOnOne => "leave-on-one",
        TableRule.NoSafeSquares => "no-safe-squares",
        TableRule.BounceBack => "bounce-back",
        _ => throw new ArgumentOutOfRangeException(nameof(rule), rule, "Not a single table rule."),
    };

    /// <summary>The rule of a record name, or null for a name this game does not know.</summary>
    public static TableRule? Parse(string? name)
    {
        foreach (var rule in All)
            if (name == Name(rule)) return rule;
        return null;
    }

    public override string ToString() => IsStandard ? "standard" : string.Join("+", All.Where(Has).Select(Name));
}
