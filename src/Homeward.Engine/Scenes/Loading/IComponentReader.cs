using System.Text.Json;

namespace Homeward.Engine.Scenes.Loading;

/// <summary>Reads one kind of component from the value under its key in an object's scene data.</summary>
internal interface IComponentReader
{
    /// <summary>
    /// Makes what <paramref name="value"/> describes and attaches it to <paramref name="owner"/>;
    /// problems go to <paramref name="context"/> under <paramref name="where"/>, the object as
    /// problems name it ("object 'Dice'").
    /// </summary>
    void Read(SceneObject owner, JsonElement value, string where, LoadContext context);
}
