namespace Homeward.Engine.Scenes;

/// <summary>Anything attached to a scene object: behaviours, buttons, labels, visuals, contact areas, sound sources.</summary>
public abstract class Component
{
    private SceneObject? owner;

    /// <summary>The scene object this component belongs to.</summary>
    public SceneObject Owner
    {
        get => owner ?? NotAttached();
        internal set => owner = value;
    }

    // Apart, so that the getter asked on every frame stays small enough to be inlined ahead of time.
    private SceneObject NotAttached() => throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    internal bool IsAttached => owner != null;

    /// <summary>Counts a change to what this component shows or does on its scene's tally.</summary>
    private protected void Changed() => owner?.Scene?.NotifyChanged();
}
