using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Homeward.Engine.Scripting;

/// <summary>
/// Calls operations of scripts by name. Each (type, name) is resolved once to a delegate, and a
/// name that does not exist fails loudly rather than doing nothing.
/// </summary>
public static class Operations
{
    private const BindingFlags Any = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly ConcurrentDictionary<(Type, string), Action<Behaviour>> actions = new();
    private static readonly ConcurrentDictionary<(Type, string), Action<Behaviour, string>> textActions = new();
    private static readonly ConcurrentDictionary<(Type, string), Func<Behaviour, IEnumerator>> routines = new();

    /// <summary>An operation without arguments; one that creates a routine is started as a routine.</summary>
    public static Action<Behaviour> Action(Type type, string name) =>
        actions.GetOrAdd((type, name), static key =>
        {
            var (t, n) = key;
            var m = Find(t, n, 0) ?? throw Missing(t, n, "taking no arguments");
            if (typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
            {
                var create = Compile<Func<Behaviour, IEnumerator>>(m);
                return b => b.StartRoutine(create(b));
            }
            return Compile<Action<Behaviour>>(m);
        });

    /// <summary>An operation that takes one text argument.</summary>
    public static Action<Behaviour, string> TextAction(Type type, string name) =>
        textActions.GetOrAdd((type, name), static key =>
        {
            var (t, n) = key;
            var m = Find(t, n, 1, typeof(string)) ?? throw Missing(t, n, "taking one text argument");
            return Compile<Action<Behaviour, string>>(m);
        });

    /// <summary>An operation that creates a timed routine.</summary>
    public static Func<Behaviour, IEnumerator> Routine(Type type, string name) =>
        routines.GetOrAdd((type, name), static key =>
        {
            var (t, n) = key;
            var m = Find(t, n, 0);
            if (m == null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
                throw Missing(t, n, "creating a routine");
            return Compile<Func<Behaviour, IEnumerator>>(m);
        });

    private static readonly ConcurrentDictionary<(Type, string, bool), bool> exists = new();

    /// <summary>Whether the type has the operation; answered once per name, as movements ask on every move.</summary>
    public static bool Exists(Type type, string name, bool withText) =>
        exists.GetOrAdd((type, name, withText), static key =>
            (key.Item3 ? Find(key.Item1, key.Item2, 1, typeof(string)) : Find(key.Item1, key.Item2, 0)) != null);

    internal static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, Any, [typeof(double)]);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }

    private static MethodInfo? Find(Type type, string name, int arity, Type? argType = null)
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

    // Open-instance delegates over the declaring type, wrapped to take the Behaviour base. Made
    // with CreateDelegate rather than compiled expressions: a scene binds dozens of operations at
    // start-up, and compiling each one cost tens of milliseconds and megabytes in all.
    private static TDelegate Compile<TDelegate>(MethodInfo m) where TDelegate : Delegate
    {
        var wrapper = typeof(TDelegate) == typeof(Action<Behaviour>) ? nameof(WrapAction)
            : typeof(TDelegate) == typeof(Action<Behaviour, string>) ? nameof(WrapTextAction)
            : nameof(WrapRoutine);
        var make = typeof(Operations).GetMethod(wrapper, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(m.DeclaringType!);
        return (TDelegate)make.Invoke(null, [m])!;
    }

    private static Action<Behaviour> WrapAction<T>(MethodInfo m) where T : Behaviour
    {
        var typed = m.CreateDelegate<Action<T>>();
        return b => typed((T)b);
    }

    private static Action<Behaviour, string> WrapTextAction<T>(MethodInfo m) where T : Behaviour
    {
        var typed = m.CreateDelegate<Action<T, string>>();
        return (b, text) => typed((T)b, text);
    }

    private static Func<Behaviour, IEnumerator> WrapRoutine<T>(MethodInfo m) where T : Behaviour
    {
        // A method may return any IEnumerator type; it reaches the runner as IEnumerator.
        if (m.ReturnType == typeof(IEnumerator))
        {
            var typed = m.CreateDelegate<Func<T, IEnumerator>>();
            return b => typed((T)b);
        }
        return b => (IEnumerator)m.Invoke(b, null)!;
    }

    private static MissingMethodException Missing(Type t, string n, string what) =>
        new($"{t.Name} has no operation '{n}' {what}.");
}
