/*
 * Makes the scripts listed for an object and fills their fields from the data. Each entry is
 * looked up by type name, created, attached and then bound through FieldBinder, which sets plain
 * values at once and leaves references until the context runs its late bindings. An entry whose
 * script cannot be made is reported and skipped, and the rest of the list is still read.
 */
using System.Text.Json;
using Homeward.Engine.Scripting;

namespace Homeward.Engine.Scenes.Loading;

/// <summary>"scripts": behaviours of the game's script types, each with the field values the data gives it.</summary>
internal sealed class ScriptsReader(IReadOnlyDictionary<string, ScriptType> scriptTypes) : IComponentReader
{
    public void Read(SceneObject owner, JsonElement value, string where, LoadContext context)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            context.Problem(where, "\"scripts\" must be a list");
            return;
        }
        foreach (var s in value.EnumerateArray())
        {
            var typeName = s.ValueKind == JsonValueKind.Object && s.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
            if (typeName == null)
            {
                context.Problem(where, "a script needs its \"type\"");
                continue;
            }
            if (!scriptTypes.TryGetValue(typeName, out var type))
            {
                context.Problem(where, $"unknown script '{typeName}'");
                continue;
            }
            if (FieldBinder.Create(type.Type, out var failure) is not { } behaviour)
            {
                context.Problem(where, $"script {typeName} could not be made: {failure}");
                continue;
            }
            owner.Attach(behaviour);
            var scriptWhere = $"{where}, script {typeName}";
            // Catches a field written beside "type" instead of under "fields". It is reported and
            // not set, but the script stays attached and its proper fields are still bound.
            foreach (var p in s.EnumerateObject())
            {
                if (p.Name is "type" or "comment") continue;
                if (p.Name != "fields") context.Problem(scriptWhere, $"unknown entry \"{p.Name}\" (fields go under \"fields\")");
            }
            if (s.TryGetProperty("fields", out var fields))
            {
                // The clone does not depend on the lifetime of the parsed document, which matters
                // because a reference binding keeps the value and reads it only in RunLater.
                if (fields.ValueKind != JsonValueKind.Object) context.Problem(scriptWhere, "\"fields\" must be an object");
                else foreach (var f in fields.EnumerateObject()) FieldBinder.Bind(behaviour, f.Name, f.Value.Clone(), scriptWhere, context);
            }
        }
    }
}
