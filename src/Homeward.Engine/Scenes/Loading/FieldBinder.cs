using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Homeward.Engine.Audio;
using Homeward.Engine.Scripting;
using Homeward.Engine.Ui;

namespace Homeward.Engine.Scenes.Loading;

/// <summary>
/// Makes scripts and sets their public fields and properties by name from scene data: object
/// and component references (alone or in lists), numbers, flags, texts, points, colours and
/// clips. All the loader's reflection over script types stays here, so that trimming has one
/// place to answer to: what it reaches is kept by the annotations of <see cref="ScriptType"/> and
/// <see cref="Behaviour"/>, and the trimmer checks every step of it.
/// </summary>
internal static class FieldBinder
{
    private static readonly object Missing = new();

    /// <summary>
    /// A script of <paramref name="type"/> made by its parameterless constructor; null when that
    /// throws, with the reason in <paramref name="failure"/>.
    /// </summary>
    public static Behaviour? Create([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type, out string? failure)
    {
        failure = null;
        try
        {
            return (Behaviour)Activator.CreateInstance(type)!;
        }
        catch (TargetInvocationException ex)
        {
            failure = ex.InnerException?.Message;
            return null;
        }
    }

    /// <summary>
    /// Sets <paramref name="fieldName"/> of <paramref name="target"/> from <paramref name="value"/>.
    /// References are set once every object is made; other values at once.
    /// </summary>
    public static void Bind(Behaviour target, string fieldName, JsonElement value, string where, LoadContext context)
    {
        var member = (MemberInfo?)target.GetType().GetField(fieldName, BindingFlags.Public | BindingFlags.Instance)
            ?? target.GetType().GetProperty(fieldName, BindingFlags.Public | BindingFlags.Instance);
        if (member is PropertyInfo { CanWrite: false }) member = null;
        if (member == null)
        {
            context.Problem(where, $"unknown field '{fieldName}'");
            return;
        }
        var type = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
        void Set(object? v)
        {
            if (member is FieldInfo f) f.SetValue(target, v);
            else ((PropertyInfo)member).SetValue(target, v);
        }
        var w = $"{where}, field '{fieldName}'";

        if (IsReferenceList(type, out var element))
        {
            // The script's own list is filled: making a list of a type known only at run time is
            // what NativeAOT cannot promise, and every script starts its lists empty ("= new()").
            var current = member is FieldInfo lf ? lf.GetValue(target) : ((PropertyInfo)member).CanRead ? ((PropertyInfo)member).GetValue(target) : null;
            if (current is not IList list || list.IsReadOnly || list.IsFixedSize)
            {
                context.Problem(w, "a list field must start as an empty list (\"= new()\") for the scene data to fill");
                return;
            }
            context.Later(() => Fill(list, element, value, w, context));
            return;
        }
        if (IsReference(type))
        {
            context.Later(() => { if (Reference(type, value, w, context, out var r)) Set(r); });
            return;
        }
        object? plain = type switch
        {
            _ when type == typeof(int) => value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i) ? i : Wrong(context, w, "a whole number"),
            _ when type == typeof(float) => value.ValueKind == JsonValueKind.Number ? value.GetSingle() : Wrong(context, w, "a number"),
            _ when type == typeof(double) => value.ValueKind == JsonValueKind.Number ? value.GetDouble() : Wrong(context, w, "a number"),
            _ when type == typeof(bool) => value.ValueKind is JsonValueKind.True or JsonValueKind.False ? value.GetBoolean() : Wrong(context, w, "true or false"),
            _ when type == typeof(string) => value.ValueKind == JsonValueKind.String ? value.GetString() : Wrong(context, w, "a text"),
            _ when type == typeof(Vector3) => LoadContext.Vector(value) is { } v ? v : Wrong(context, w, "a point [x, y] or [x, y, z]"),
            _ when type == typeof(SoundClip) => context.Clip(value, where, fieldName) ?? Missing,
            _ when type == typeof(Rgba) => Rgba.TryParse(value.ValueKind == JsonValueKind.String ? value.GetString() : null, out var c) ? c : Wrong(context, w, "a colour \"#rrggbb\""),
            _ => Wrong(context, w, $"a value of a kind the scene data cannot give ({type.Name})"),
        };
        if (!ReferenceEquals(plain, Missing)) Set(plain);
    }

    private static object Wrong(LoadContext context, string where, string expected)
    {
        context.Problem(where, $"wrong type: expected {expected}");
        return Missing;
    }

    private static bool IsReference(Type t) => t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t);

    private static bool IsReferenceList(Type t, out Type element)
    {
        element = typeof(object);
        if (!t.IsGenericType || t.GetGenericTypeDefinition() != typeof(List<>)) return false;
        element = t.GetGenericArguments()[0];
        return IsReference(element);
    }

    private static void Fill(IList list, Type element, JsonElement value, string where, LoadContext context)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            context.Problem(where, "wrong type: expected a list of object names");
            return;
        }
        var items = new List<object?>();
        var ok = true;
        foreach (var item in value.EnumerateArray())
        {
            if (Reference(element, item, where, context, out var r)) items.Add(r);
            else ok = false;
        }
        if (!ok) return;
        list.Clear();
        foreach (var item in items) list.Add(item);
    }

    private static bool Reference(Type type, JsonElement value, string where, LoadContext context, out object? result)
    {
        result = null;
        if (value.ValueKind == JsonValueKind.Null) return true;
        if (value.ValueKind != JsonValueKind.String)
        {
            context.Problem(where, "wrong type: expected an object name");
            return false;
        }
        var key = value.GetString()!;
        if (!context.TryFind(key, out var o))
        {
            context.Problem(where, $"missing object '{key}'");
            return false;
        }
        if (type == typeof(SceneObject))
        {
            result = o;
            return true;
        }
        var component = o.Components.FirstOrDefault(type.IsInstanceOfType);
        if (component == null)
        {
            context.Problem(where, $"object '{key}' has no {type.Name}");
            return false;
        }
        result = component;
        return true;
    }
}
