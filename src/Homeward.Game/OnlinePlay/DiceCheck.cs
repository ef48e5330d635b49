using Homeward.Engine.Services;
using Homeward.Online;
using Homeward.Records;

namespace Homeward.OnlinePlay;

/// <summary>What checking an online match's dice against the room's commitment found.</summary>
public enum DiceVerdict
{
    /// <summary>Every roll is the one the commitment's seed and the contributions give.</summary>
    Checked,
    /// <summary>The room did not reveal its seed: nothing can be checked.</summary>
    NoSeed,
    /// <summary>SHA-256 of the revealed seed is not the commitment shown at the start.</summary>
    SeedDiffers,
    /// <summary>This game's own contribution, which the room took in the lobby, is not among those the room names.</summary>
    ShareMissing,
    /// <summary>A roll is not the face the derivation gives for its seq.</summary>
    RollDiffers,
}

/// <summary>
/// The check of an online match's dice, from its record alone (docs/online-protocol.md, "Dice
/// anyone can check"): the revealed seed is the one committed to, this game's share is among
/// the contributions, and each roll is the derivation's face for its seq. <see cref="Roll"/>
/// counts the match's rolls from 1; <see cref="Seq"/> is that roll's event.
/// </summary>
public sealed record DiceCheck(DiceVerdict Verdict, int Rolls, int Roll = 0, int Seq = 0, int Was = 0, int Gives = 0)
{
    /// <summary>
    /// The check of the record's dice; null for a record that names no commitment (a match
    /// played here, or a room of a server without one). <paramref name="own"/> is this game's
    /// contribution when it made one.
    /// </summary>
    public static DiceCheck? Of(MatchRecord record, string? own)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (record.Commitment is null) return null;
        var rolls = record.Events.Count(e => e.Kind == EventKind.Roll);
        if (record.DiceSeed is not { } seedHex) return new(DiceVerdict.NoSeed, rolls);
        if (!DiceCommitment.Matches(record.Commitment, seedHex) || !DiceCommitment.TryBytes(seedHex, out var seed)) return new(DiceVerdict.SeedDiffers, rolls);
        IReadOnlyList<string?> shares = record.Contributions is { IsDefault: false, Length: 4 } named ? named : [null, null, null, null];
        if (own is not null && !shares.Contains(own)) return new(DiceVerdict.ShareMissing, rolls);
        var roll = 0;
        for (var i = 0; i < record.Events.Length; i++)
        {
            var e = record.Events[i];
            if (e.Kind != EventKind.Roll) continue;
            roll++;
            var gives = DiceCommitment.Face(seed, i + 1, shares);
            if (gives != e.Value) return new(DiceVerdict.RollDiffers, rolls, roll, i + 1, e.Value, gives);
        }
        return new(DiceVerdict.Checked, rolls);
    }

    public bool Failed => Verdict != DiceVerdict.Checked;

    /// <summary>The line a player reads.</summary>
    public string Say(Catalogue texts)
    {
        ArgumentNullException.ThrowIfNull(texts);
        return Verdict switch
        {
            DiceVerdict.Checked => texts.Format("records.dice_checked", ("rolls", Number(Rolls))),
            DiceVerdict.NoSeed => texts["records.dice_no_seed"],
            DiceVerdict.SeedDiffers => texts["records.dice_seed_differs"],
            DiceVerdict.ShareMissing => texts["records.dice_share_missing"],
            _ => texts.Format("records.dice_roll_differs", ("roll", Number(Roll)), ("was", Number(Was)), ("gives", Number(Gives))),
        };
    }

    /// <summary>The line for the log, in English, with the event's seq for whoever checks by hand.</summary>
    public override string ToString() => Verdict switch
    {
        DiceVerdict.Checked => $"Dice checked: all {Rolls} rolls match the commitment.",
        DiceVerdict.NoSeed => "Dice not checked: the room did not reveal its seed.",
        DiceVerdict.SeedDiffers => "Dice check failed: the seed does not match the commitment.",
        DiceVerdict.ShareMissing => "Dice check failed: this game's contribution is not among the room's.",
        _ => $"Dice check failed: roll {Roll} (event {Seq}) was {Was}, the commitment gives {Gives}.",
    };

    private static string Number(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
