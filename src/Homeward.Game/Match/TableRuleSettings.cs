using Homeward.Engine.Services;

namespace Homeward.Match;

/// <summary>The table rules as the game keeps them in its settings: one integer key a rule (<see cref="TableRules.Key"/>), 1 for on.</summary>
public static class TableRuleSettings
{
    extension(TableRules)
    {
        /// <summary>The rules chosen on the player-count panel; none unless chosen.</summary>
        public static TableRules Read(ISettingsStore settings)
        {
            ArgumentNullException.ThrowIfNull(settings);
            var rules = TableRules.Standard;
            foreach (var rule in TableRules.All) rules = rules.With(rule, settings.GetInt(TableRules.Key(rule)) != 0);
            return rules;
        }
    }

    extension(TableRules rules)
    {
        public void Write(ISettingsStore settings)
        {
            ArgumentNullException.ThrowIfNull(settings);
            foreach (var rule in TableRules.All) settings.SetInt(TableRules.Key(rule), rules.Has(rule) ? 1 : 0);
        }
    }
}
