using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Homeward.Engine.Scripting;

/// <summary>
/// Calls operations of scripts by name. Each (type, name) is resolved once, and a name that does
/// not exist fails loudly rather than doing nothing.
/// </summary>
/// <remarks>
/// The methods are found by reflection and kept from trimming by the annotation on
/// <see cref="Behaviour"/>; they are called through a <see cref="MethodInvoker"/>, which needs
/// no generic code made at run time (NativeAOT has none to make), costs nothing to set up beside
/// the compiled expressions this once used, and throws the method's own exceptions as they are.
/// </remarks>
public static class Operations
{
    private const BindingFlags Any = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private const DynamicallyAccessedMemberTypes Methods = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private static readonly ConcurrentDictionary<(Type, string), Action<Behaviour>> actions = new();
    private static readonly ConcurrentDictionary<(Type, string), Action<Behaviour, string>> textActions = new();
    private static readonly ConcurrentDictionary<(Type, string), Func<Behaviour, IEnumerator>> routines = new();
    private static readonly ConcurrentDictionary<(Type, string, bool), bool> exists = new();

    /// <summary>An operation without arguments; one that creates a routine is started as a routine.</summary>
    public static Action<Behaviour> Action([DynamicallyAccessedMembers(Methods)] Type type, string name)
    {
        if (actions.TryGetValue((type, name), out var known)) return known;
        var m = Find(type, name, 0) ?? throw Missing(type, name, "taking no arguments");
        var invoker = MethodInvoker.Create(m);
        Action<Behaviour> made = typeof(IEnumerator).IsAssignableFrom(m.ReturnType)
            ? b => b.StartRoutine((IEnumerator)invoker.Invoke(b)!)
            : b => invoker.Invoke(b);
        return actions.GetOrAdd((type, name), made);
    }

    /// <summary>An operation that takes one text argument.</summary>
    public static Action<Behaviour, string> TextAction([DynamicallyAccessedMembers(Methods)] Type type, string name)
    {
        if (textActions.TryGetValue((type, name), out var known)) return known;
        var m = Find(type, name, 1, typeof(string)) ?? throw Missing(type, name, "taking one text argument");
        var invoker = MethodInvoker.Create(m);
        return textActions.GetOrAdd((type, name), (b, text) => invoker.Invoke(b, text));
    }

    /// <summary>An operation that creates a timed routine.</summary>
    public static Func<Behaviour, IEnumerator> Routine([DynamicallyAccessedMembers(Methods)] Type type, string name)
    {
        if (routines.TryGetValue((type, name), out var known)) return known;
        var m = Find(type, name, 0);
        if (m == null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
            throw Missing(type, name, "creating a routine");
        var invoker = MethodInvoker.Create(m);
        return routines.GetOrAdd((type, name), b => (IEnumerator)invoker.Invoke(b)!);
    }

    /// <summary>Whether the type has the operation; answered once per name, as movements ask on every move.</summary>
    public static bool Exists([DynamicallyAccessedMembers(Methods)] Type type, string name, bool withText)
    {
        if (exists.TryGetValue((type, name, withText), out var known)) return known;
        return exists.GetOrAdd((type, name, withText), (withText ? Find(type, name, 1, typeof(string)) : Find(type, name, 0)) != null);
    }

    internal static bool Overrides([DynamicallyAccessedMembers(Methods)] Type type, string name)
    {
        var m = type.GetMethod(name, Any, [typeof(double)]);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }

    // The walk up the base classes finds private operations of a script's base script. The
    // trimmer cannot follow non-public members through BaseType, but it need not: every class on
    // the walk derives from Behaviour (or is it), whose annotation keeps the methods of each.
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Every type on the walk is a Behaviour, whose DynamicallyAccessedMembers annotation keeps its methods.")]
    private static MethodInfo? Find([DynamicallyAccessedMembers(Methods)] Type type, string name, int arity, Type? argType = null)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Any | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name) continue;
                var ps = m.GetParameters();
                if (ps.Length != arity) continue;
                if (arity == 1 && ps[0].ParameterType != argType) continue;
                return m;
            }
        }
        return null;
    }

    private static MissingMethodException Missing(Type t, string n, string what) =>
        new($"{t.Name} has no operation '{n}' {what}.");
}
