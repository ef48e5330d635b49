/*
 * Attaches a sound source for each clip name that resolves. A bad name is reported by Clip and
 * skipped, so it does not cost the object its other sounds.
 */
using System.Text.Json;
using Homeward.Engine.Audio;

namespace Homeward.Engine.Scenes.Loading;

/// <summary>"sounds": a list of clip names, one sound source each.</summary>
internal sealed class SoundsReader : IComponentReader
{
    public void Read(SceneObject owner, JsonElement value, string where, LoadContext context)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            context.Problem(where, "\"sounds\" must be a list of clip names");
            return;
        }
        foreach (var s in value.EnumerateArray())
            if (context.Clip(s, where, "sounds") is { } clip) owner.Attach(new SoundSource { Clip = clip });
    }
}
