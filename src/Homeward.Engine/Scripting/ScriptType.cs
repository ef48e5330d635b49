using System.Diagnostics.CodeAnalysis;

namespace Homeward.Engine.Scripting;

/// <summary>
/// A script type that scene data may name. The scene loader makes its scripts by their
/// parameterless constructor, sets their public fields and properties by name and binds buttons,
/// completions and routines to their methods by name, all through reflection. Trimming and
/// NativeAOT keep only what the compiled code is seen to use, so what the loader reaches by name
/// must be kept on purpose:
/// <list type="bullet">
/// <item>the constructor is kept here: the annotation on <see cref="Type"/> makes the trimmer keep
/// it for every type registered through a <c>typeof</c> (the game's list, a test's list), and
/// warn at any registration whose type it cannot see;</item>
/// <item>fields, properties and methods are kept by the annotation on <see cref="Behaviour"/>
/// itself, which covers every class derived from it, so that <c>GetType()</c> of any script
/// reaches them.</item>
/// </list>
/// </summary>
public readonly struct ScriptType
{
    /// <summary>What the loader reaches of a script type by name.</summary>
    internal const DynamicallyAccessedMemberTypes Members =
        DynamicallyAccessedMemberTypes.PublicParameterlessConstructor |
        DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.PublicProperties |
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    public ScriptType([DynamicallyAccessedMembers(Members)] Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!type.IsSubclassOf(typeof(Behaviour)) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a script type: scripts are classes derived from Behaviour that can be made.", nameof(type));
        Type = type;
    }

    [DynamicallyAccessedMembers(Members)]
    public Type Type { get; }

    public string Name => Type.Name;

    public static implicit operator ScriptType([DynamicallyAccessedMembers(Members)] Type type) => new(type);

    public override string ToString() => Type.Name;
}
