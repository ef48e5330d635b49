using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Homeward.Engine.Hosting;
using Homeward.Match.Computer;

namespace Homeward.Tests.Architecture;

/// <summary>
/// State that outlives a scene lives in the runtime; only the statics the game's contract names,
/// and a few that mirror something the process has once, are class-wide.
/// </summary>
public sealed class StaticsTests
{
    /// <summary>Every class-wide field that may change after start, with why it may.</summary>
    private static readonly Dictionary<string, string> allowed = new(StringComparer.Ordinal)
    {
        // The game's contract: outside checks read them, and they outlive a scene load by being class-wide.
        ["MainMenuScript.howManyPlayers"] = Contract,
        ["SoundManagerScript.buttonAudioSource"] = Contract,
        ["SoundManagerScript.dismissalAudioSource"] = Contract,
        ["SoundManagerScript.diceAudioSource"] = Contract,
        ["SoundManagerScript.winAudioSource"] = Contract,
        ["SoundManagerScript.safeHouseAudioSource"] = Contract,
        ["SoundManagerScript.playerAudioSource"] = Contract,
        ["RedPlayerI_Script.redPlayerI_ColName"] = Contract,
        ["RedPlayerII_Script.redPlayerII_ColName"] = Contract,
        ["RedPlayerIII_Script.redPlayerIII_ColName"] = Contract,
        ["RedPlayerIV_Script.redPlayerIV_ColName"] = Contract,
        ["GreenPlayerI_Script.greenPlayerI_ColName"] = Contract,
        ["GreenPlayerII_Script.greenPlayerII_ColName"] = Contract,
        ["GreenPlayerIII_Script.greenPlayerIII_ColName"] = Contract,
        ["GreenPlayerIV_Script.greenPlayerIV_ColName"] = Contract,
        ["BluePlayerI_Script.bluePlayerI_ColName"] = Contract,
        ["BluePlayerII_Script.bluePlayerII_ColName"] = Contract,
        ["BluePlayerIII_Script.bluePlayerIII_ColName"] = Contract,
        ["BluePlayerIV_Script.bluePlayerIV_ColName"] = Contract,
        ["YellowPlayerI_Script.yellowPlayerI_ColName"] = Contract,
        ["YellowPlayerII_Script.yellowPlayerII_ColName"] = Contract,
        ["YellowPlayerIII_Script.yellowPlayerIII_ColName"] = Contract,
        ["YellowPlayerIV_Script.yellowPlayerIV_ColName"] = Contract,

        // What the process has once.
        ["MatchHold.ours"] = "the record locks this process holds: the operating system's locks belong to the process, not to a runtime",
        ["AlsaMessages.collecting"] = Alsa,
        ["AlsaMessages.setHandler"] = Alsa,
        ["AlsaMessages.describe"] = Alsa,
        ["AlsaMessages.looked"] = Alsa,

        // Made once and the same for every runtime: what a type's operation is, the shipped English texts, a server's tables.
        ["Operations.actions"] = Reflection,
        ["Operations.textActions"] = Reflection,
        ["Operations.routines"] = Reflection,
        ["Operations.exists"] = Reflection,
        ["HomewardGame.englishTexts"] = "the shipped English texts for words made outside any runtime; no runtime takes it as its own catalogue, so no language switch reaches it",
        ["RoomHub.replies"] = Table,
        ["ServerSettings.hostKeys"] = Table,
        ["ServerSettings.rules"] = Table,
    };

    private const string Contract = "named by the game's contract";
    private const string Alsa = "ALSA's message handler is one per process, and so is what is looked up to set it";
    private const string Reflection = "a memo of what reflection finds on a script type: the same answer in every runtime, holding no game state";
    private const string Table = "a server's lookup table, filled where it is declared and only read";

    [Fact]
    public void The_only_mutable_statics_are_the_named_ones()
    {
        // A new one fails here: move it into the runtime, or say here why the process has it once.
        var found = MutableStatics().ToHashSet(StringComparer.Ordinal);
        var unnamed = found.Where(f => !allowed.ContainsKey(f)).Order(StringComparer.Ordinal).ToList();
        Assert.True(unnamed.Count == 0, "Mutable statics nobody named:\n" + string.Join("\n", unnamed));
        // And one that went is struck off, so that the list stays the truth.
        Assert.True(allowed.Keys.All(found.Contains), "Named but gone: " + string.Join(", ", allowed.Keys.Where(a => !found.Contains(a))));
    }

    /// <summary>The assemblies of the program: the engine, the desktop backend, the game, the rules, the online contract and the executable.</summary>
    private static IEnumerable<Assembly> Program =>
    [
        typeof(HeadlessHost).Assembly,
        typeof(Homeward.Desktop.DesktopHost).Assembly,
        typeof(HomewardGame).Assembly,
        typeof(BoardRules).Assembly,
        Assembly.Load(new AssemblyName("Homeward.Online")),
        Assembly.Load(new AssemblyName("Homeward")),
        Assembly.Load(new AssemblyName("Homeward.Server")),
    ];

    /// <summary>
    /// "Type.field" for every static field that can be assigned after start (an auto-property's
    /// backing field by the property's name) or that holds a collection one can add to. The
    /// compiler's own caches (lambdas, tables of constants) are left out, and so are arrays: a
    /// table filled once where it is declared.
    /// </summary>
    private static IEnumerable<string> MutableStatics()
    {
        foreach (var type in Program.SelectMany(static a => a.GetTypes()))
        {
            if (IsCompilers(type)) continue;
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsLiteral) continue;
                var grows = !field.FieldType.IsArray && typeof(IEnumerable).IsAssignableFrom(field.FieldType) && !IsImmutable(field.FieldType) && field.FieldType != typeof(string);
                if (field.IsInitOnly && !grows && !IsLazy(field.FieldType)) continue;
                yield return $"{Name(type)}.{PropertyOf(field)}";
            }
        }
    }

    private static bool IsCompilers(Type type)
    {
        for (var t = type; t != null; t = t.DeclaringType)
            if (t.IsDefined(typeof(CompilerGeneratedAttribute), false) || t.Name.StartsWith('<')) return true;
        return false;
    }

    private static bool IsImmutable(Type type) =>
        type.Namespace is "System.Collections.Immutable" or "System.Collections.Frozen" || type.Name.StartsWith("IReadOnly", StringComparison.Ordinal);

    private static bool IsLazy(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Lazy<>);

    private static string PropertyOf(FieldInfo field) =>
        field.Name.StartsWith('<') && field.Name.IndexOf('>') is > 1 and var end ? field.Name[1..end] : field.Name;

    private static string Name(Type type) => type.DeclaringType is { } outer ? $"{Name(outer)}.{type.Name}" : type.Name;
}
