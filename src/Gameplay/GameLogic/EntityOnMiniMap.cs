using QEX.Engine;
using UI;

namespace GameLogic;

/// <summary>Puts its object on the minimap as an icon of <see cref="entityType"/> when it starts.</summary>
public sealed class EntityOnMiniMap : Component
{
    public string entityType = "";

    protected override void Start()
    {
        if (MiniMap.InstanceIn(World) is not { } miniMap)
        {
            EngineLog.Error("MiniMapManager.Instance is null. EntityOnMiniMap cannot be initialized.");
            return;
        }
        miniMap.RegisterEntity(entityType, Transform);
    }
}
