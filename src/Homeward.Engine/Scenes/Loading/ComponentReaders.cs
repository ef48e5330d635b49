using System.Collections;
using System.Text.Json;

namespace Homeward.Engine.Scenes.Loading;

/// <summary>
/// The keys an object accepts: its own (name, position, children...), read by the loader, and
/// one per component kind, each with its reader. An object key that is neither is reported.
/// </summary>
internal sealed class ComponentReaders(params string[] ownKeys) : IEnumerable<KeyValuePair<string, IComponentReader>>
{
    // A list, not a dictionary: the readers run in the order they were added, which fixes the
    // order of their problems, and there are too few of them for a hash to pay.
    private readonly List<KeyValuePair<string, IComponentReader>> readers = new();

    /// <summary>Adds the reader for the components under <paramref name="key"/>.</summary>
    public void Add(string key, IComponentReader reader)
    {
        if (Accepts(key)) throw new ArgumentException($"the object key \"{key}\" is already taken", nameof(key));
        readers.Add(new(key, reader));
    }

    /// <summary>Whether an object may hold <paramref name="key"/>.</summary>
    public bool Accepts(string key)
    {
        if (Array.IndexOf(ownKeys, key) >= 0) return true;
        foreach (var r in readers)
            if (r.Key == key) return true;
        return false;
    }

    /// <summary>Runs the reader of every component key that <paramref name="e"/> holds.</summary>
    public void ReadAll(SceneObject owner, JsonElement e, string where, LoadContext context)
    {
        foreach (var (key, reader) in readers)
            if (e.TryGetProperty(key, out var value)) reader.Read(owner, value, where, context);
    }

    public IEnumerator<KeyValuePair<string, IComponentReader>> GetEnumerator() => readers.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
