using Code.ItemTypes;
using GameLogic;
using QEX.Engine;
using QEX.TestSupport;

namespace QEX.Gameplay.Tests.Items;

/// <summary>Puts test item types into the catalog of every peer's world, as content would on each peer.</summary>
internal static class TestCatalog
{
    public static void Add(IEnumerable<NetPeer> peers, params ItemType[] types)
    {
        foreach (var peer in peers)
        using (peer.World.MakeCurrent())
        {
            var catalog = ItemTypeManager.Catalog(peer.World);
            foreach (var type in types)
                if (!ReferenceEquals(ItemTypeManager.GetItemType(type.typeId), type)) catalog.Add(type);
        }
    }
}
