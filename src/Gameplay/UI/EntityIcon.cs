using System.Text.Json.Serialization;
using Code.Resource;
using QEX.Engine;

namespace UI;

/// <summary>A kind of minimap icon: its type name and the template of the icon, whose root carries an image.</summary>
public sealed class EntityIcon
{
    public string entityType = "";

    [JsonConverter(typeof(PrefabReference))] public Prefab? entityPointPrefab;
}
