/*
 * Holds a movement's options as a plain list that lookups scan from the front; Tweener.MoveTo
 * reads them by key.
 */
using System.Collections;

namespace Homeward.Engine.Motion;

/// <summary>An ordered list of key/value pairs describing a movement, in the order they were given.</summary>
public sealed class TweenArgs : IEnumerable<KeyValuePair<string, object>>
{
    private readonly List<KeyValuePair<string, object>> items = new();

    /// <summary>
    /// Duplicate keys are accepted, and the first one wins: after adding "time" 1 and then "time"
    /// 2, a lookup stops at 1, while Count and Keys show both.
    /// </summary>
    public void Add(string key, object value) => items.Add(new(key, value));

    public int Count => items.Count;

    public IReadOnlyList<string> Keys => items.Select(static i => i.Key).ToList();

    public bool TryGet(string key, out object value)
    {
        foreach (var i in items)
            if (i.Key == key) { value = i.Value; return true; }
        value = null!;
        return false;
    }

    public object? this[string key] => TryGet(key, out var v) ? v : null;

    public IEnumerator<KeyValuePair<string, object>> GetEnumerator() => items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
