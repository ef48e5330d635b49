/*
 * Guards the layering between the assemblies by reading compiled metadata, so a forbidden
 * reference fails a test instead of going unnoticed. Most checks walk the references from one
 * assembly to all it can reach and look for names that must not turn up; one compares the direct
 * references alone, and one looks through public static fields for shared arrays and lists. A type
 * passed to a test only stands for the assembly that holds it.
 */
using System.Reflection;
using Homeward.Engine.Hosting;
using Homeward.Match.Computer;

namespace Homeward.Tests.Architecture;

/// <summary>The engine and the game reach the platform only through the engine's own types; the rules, the server and the online client reach neither.</summary>
public sealed class DependencyTests
{
    [Theory]
    [InlineData(typeof(HeadlessHost))]
    [InlineData(typeof(HomewardGame))]
    public void Neither_the_engine_nor_the_game_references_the_window_library(Type inAssembly)
    {
        // Follows references through other assemblies too, so a window library pulled in by way of
        // a third assembly is found as well.
        var reached = References(inAssembly.Assembly);
        Assert.DoesNotContain(reached, n => n.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain("Homeward.Desktop", reached);
        Assert.DoesNotContain("Homeward.Server", reached);
    }

    [Fact]
    public void The_game_references_the_engine_the_online_contract_and_the_rules_and_nothing_else_of_ours()
    {
        var ours = typeof(HomewardGame).Assembly.GetReferencedAssemblies()
            .Select(static a => a.Name!)
            .Where(static n => n.StartsWith("Homeward", StringComparison.Ordinal));
        // An exact list of direct references, sorted to match: a missing one fails just as an
        // extra one does. The C# compiler records only assemblies whose types are used, so a
        // project reference that no code needs does not appear.
        Assert.Equal(["Homeward.Engine", "Homeward.Online", "Homeward.Rules"], ours.Order());
    }

    [Fact]
    public void The_rules_reference_nothing_of_ours_and_no_engine_window_or_server_library()
    {
        var reached = References(typeof(BoardRules).Assembly);
        Assert.DoesNotContain(reached, static n => n.StartsWith("Homeward", StringComparison.Ordinal));
        Assert.DoesNotContain(reached, static n => n.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain(reached, static n => n.Contains("Orleans", StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain(reached, static n => n.Contains("SignalR", StringComparison.OrdinalIgnoreCase));
    }

    [Theory]
    [InlineData("Homeward.Server")]
    [InlineData("Homeward.Online")]
    public void The_server_and_the_online_client_reach_the_rules_but_neither_the_game_nor_the_engine(string assembly)
    {
        // The server hosts rooms by the rules alone: the scenes, the scripts and the window stay in the game.
        var reached = References(Assembly.Load(new AssemblyName(assembly)));
        // Besides the rule itself, this shows that the walk found something; the checks for
        // absence would pass on an empty set.
        Assert.Contains("Homeward.Rules", reached);
        Assert.DoesNotContain("Homeward.Game", reached);
        Assert.DoesNotContain("Homeward.Engine", reached);
        Assert.DoesNotContain("Homeward.Desktop", reached);
        Assert.DoesNotContain(reached, static n => n.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase));
    }

    [Theory]
    [InlineData(typeof(HeadlessHost))]
    [InlineData(typeof(HomewardGame))]
    [InlineData(typeof(Homeward.Desktop.DesktopHost))]
    [InlineData(typeof(BoardRules))]
    public void No_public_static_table_can_be_written_to(Type inAssembly)
    {
        // An array handed out from a static field is one shared table anyone can change.
        var writable = inAssembly.Assembly.GetTypes()
            .Where(static t => t.IsVisible)
            .SelectMany(static t => t.GetFields(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly))
            .Where(static f => f.FieldType.IsArray || (!f.IsInitOnly && !f.IsLiteral && f.FieldType.IsGenericType && f.FieldType.Name.StartsWith("List", StringComparison.Ordinal)))
            .Select(static f => $"{f.DeclaringType!.Name}.{f.Name}");
        // An array counts even in a readonly field, since readonly fixes the reference and not the
        // elements. A failure lists each field as Type.Field.
        Assert.Empty(writable);
    }

    /// <summary>Every assembly name reachable from <paramref name="root"/> through references, the framework's own left unopened.</summary>
    private static HashSet<string> References(Assembly root)
    {
        // Holds names only, and the root's own is not put in at the start.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<AssemblyName>(root.GetReferencedAssemblies());
        while (pending.TryPop(out var name))
        {
            // Add comes first on purpose: a framework name is recorded before the walk turns back
            // from it. Microsoft.AspNetCore.SignalR, for example, is never opened but is still in
            // the result, which the search for SignalR relies on. A name seen before is skipped,
            // so circular references end.
            if (!seen.Add(name.Name!) || IsFramework(name)) continue;
            // Load throws if an assembly cannot be found, so each one reached outside the
            // framework must be available to the test run.
            foreach (var next in Assembly.Load(name).GetReferencedAssemblies()) pending.Push(next);
        }
        return seen;
    }

    /// <summary>
    /// Goes by name alone, so packages whose names begin with Microsoft count as framework as well,
    /// and what they reference is not followed.
    /// </summary>
    private static bool IsFramework(AssemblyName name) =>
        name.Name is "netstandard" or "mscorlib" || name.Name!.StartsWith("System", StringComparison.Ordinal) || name.Name.StartsWith("Microsoft", StringComparison.Ordinal);
}
