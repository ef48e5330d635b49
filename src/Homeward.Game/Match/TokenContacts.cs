/*
 * Keeps, for each of sixteen tokens, the name of the board block it touched last, in static fields
 * that can be reached without holding the token's script. The abstract base does the work: Start
 * resets the name, then each contact with a tagged block overwrites it. The sealed subclasses add
 * only a static field each and hand the base a reference to it, so one body of code writes sixteen
 * separate variables. TokenBlockNames reaches the same fields by token index, so a write by either
 * route is seen by the other.
 */
using Homeward.Engine.Contacts;
using Homeward.Engine.Scripting;
using Homeward.Sound;

namespace Homeward.Match;

/// <summary>
/// Records the name of the last board block its token touched, in a class-wide text that
/// outlives the scene ("none" until the token touches one). A block is an object tagged
/// "blocks"; one whose name contains "Safe House" also sounds as it is touched.
/// </summary>
public abstract class TokenContactScript : Behaviour
{
    /// <summary>
    /// Differs from null, which a field holds until something first writes to it.
    /// </summary>
    public const string NoBlock = "none";
    public const string BlockTag = "blocks";
    /// <summary>
    /// Matched as a case-sensitive part of the name: "Red Safe House 2" would count, "safe house"
    /// would not.
    /// </summary>
    public const string SafeHouse = "Safe House";

    /// <summary>The class-wide block name of this token.</summary>
    protected abstract ref string? BlockName { get; }

    /// <summary>
    /// The assignment goes through the returned reference into the subclass's static field,
    /// replacing whatever an earlier scene left there; a name set before Start runs is lost.
    /// </summary>
    protected override void Start() => BlockName = NoBlock;

    /// <summary>
    /// Only the beginning of a contact is handled, so the name stays after the token leaves the
    /// block, and when blocks overlap the contact that began last wins.
    /// </summary>
    protected override void OnContactBegin(ContactArea other)
    {
        var block = other.Owner;
        // Touching anything else, such as an object with another tag, leaves the recorded name as
        // it was.
        if (block.Tag != BlockTag) return;
        BlockName = block.Name;
        // With no audio source set the sound is skipped, but the name is already recorded.
        if (block.Name.Contains(SafeHouse, StringComparison.Ordinal)) SoundManagerScript.safeHouseAudioSource?.Play();
    }
}

/// <summary>
/// The field must be declared in each subclass: a single static in the base would be shared by
/// every token.
/// </summary>
public sealed class RedPlayerI_Script : TokenContactScript { public static string? redPlayerI_ColName; protected override ref string? BlockName => ref redPlayerI_ColName; }
public sealed class RedPlayerII_Script : TokenContactScript { public static string? redPlayerII_ColName; protected override ref string? BlockName => ref redPlayerII_ColName; }
public sealed class RedPlayerIII_Script : TokenContactScript { public static string? redPlayerIII_ColName; protected override ref string? BlockName => ref redPlayerIII_ColName; }
public sealed class RedPlayerIV_Script : TokenContactScript { public static string? redPlayerIV_ColName; protected override ref string? BlockName => ref redPlayerIV_ColName; }
public sealed class GreenPlayerI_Script : TokenContactScript { public static string? greenPlayerI_ColName; protected override ref string? BlockName => ref greenPlayerI_ColName; }
public sealed class GreenPlayerII_Script : TokenContactScript { public static string? greenPlayerII_ColName; protected override ref string? BlockName => ref greenPlayerII_ColName; }
public sealed class GreenPlayerIII_Script : TokenContactScript { public static string? greenPlayerIII_ColName; protected override ref string? BlockName => ref greenPlayerIII_ColName; }
public sealed class GreenPlayerIV_Script : TokenContactScript { public static string? greenPlayerIV_ColName; protected override ref string? BlockName => ref greenPlayerIV_ColName; }
public sealed class BluePlayerI_Script : TokenContactScript { public static string? bluePlayerI_ColName; protected override ref string? BlockName => ref bluePlayerI_ColName; }
public sealed class BluePlayerII_Script : TokenContactScript { public static string? bluePlayerII_ColName; protected override ref string? BlockName => ref bluePlayerII_ColName; }
public sealed class BluePlayerIII_Script : TokenContactScript { public static string? bluePlayerIII_ColName; protected override ref string? BlockName => ref bluePlayerIII_ColName; }
public sealed class BluePlayerIV_Script : TokenContactScript { public static string? bluePlayerIV_ColName; protected override ref string? BlockName => ref bluePlayerIV_ColName; }
public sealed class YellowPlayerI_Script : TokenContactScript { public static string? yellowPlayerI_ColName; protected override ref string? BlockName => ref yellowPlayerI_ColName; }
public sealed class YellowPlayerII_Script : TokenContactScript { public static string? yellowPlayerII_ColName; protected override ref string? BlockName => ref yellowPlayerII_ColName; }
public sealed class YellowPlayerIII_Script : TokenContactScript { public static string? yellowPlayerIII_ColName; protected override ref string? BlockName => ref yellowPlayerIII_ColName; }
public sealed class YellowPlayerIV_Script : TokenContactScript { public static string? yellowPlayerIV_ColName; protected override ref string? BlockName => ref yellowPlayerIV_ColName; }

/// <summary>The sixteen class-wide block names by token index, red I (0) to yellow IV (15).</summary>
public static class TokenBlockNames
{
    /// <summary>
    /// Returns the field itself, not a copy: a caller that keeps it as a ref can write the name,
    /// while a plain variable only takes its present value. Indices run four to a colour, so token
    /// 6 is 4 + 2, green III.
    /// </summary>
    public static ref string? Of(int token)
    {
        switch (token)
        {
            case 0: return ref RedPlayerI_Script.redPlayerI_ColName;
            case 1: return ref RedPlayerII_Script.redPlayerII_ColName;
            case 2: return ref RedPlayerIII_Script.redPlayerIII_ColName;
            case 3: return ref RedPlayerIV_Script.redPlayerIV_ColName;
            case 4: return ref GreenPlayerI_Script.greenPlayerI_ColName;
            case 5: return ref GreenPlayerII_Script.greenPlayerII_ColName;
            case 6: return ref GreenPlayerIII_Script.greenPlayerIII_ColName;
            case 7: return ref GreenPlayerIV_Script.greenPlayerIV_ColName;
            case 8: return ref BluePlayerI_Script.bluePlayerI_ColName;
            case 9: return ref BluePlayerII_Script.bluePlayerII_ColName;
            case 10: return ref BluePlayerIII_Script.bluePlayerIII_ColName;
            case 11: return ref BluePlayerIV_Script.bluePlayerIV_ColName;
            case 12: return ref YellowPlayerI_Script.yellowPlayerI_ColName;
            case 13: return ref YellowPlayerII_Script.yellowPlayerII_ColName;
            case 14: return ref YellowPlayerIII_Script.yellowPlayerIII_ColName;
            case 15: return ref YellowPlayerIV_Script.yellowPlayerIV_ColName;
            // An index outside 0 to 15 has no field to refer to, so it throws.
            default: throw new ArgumentOutOfRangeException(nameof(token));
        }
    }
}
