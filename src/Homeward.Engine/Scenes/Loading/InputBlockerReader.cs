using System.Text.Json;
using Homeward.Engine.Ui;

namespace Homeward.Engine.Scenes.Loading;

/// <summary>"blocksInput": true makes the object a modal panel.</summary>
internal sealed class InputBlockerReader : IComponentReader
{
    public void Read(SceneObject owner, JsonElement value, string where, LoadContext context)
    {
        if (context.Flag(value, where, "blocksInput")) owner.Attach(new InputBlocker());
    }
}
