namespace QEX.Net;

/// <summary>Reads the object id and behaviour index that address a behaviour in a message.</summary>
internal static class BehaviourAddress
{
    /// <summary>The addressed behaviour; null for an object this side does not hold, a read error for a bad index.</summary>
    public static NetworkBehaviour? Read(NetReader reader, IReadOnlyDictionary<int, NetworkObject> objects)
    {
        var objectId = reader.ReadInt32();
        var index = reader.ReadInt32();
        if (!objects.TryGetValue(objectId, out var nob)) return null;
        return nob.GetBehaviour(index) ?? throw new NetReadException($"Object {objectId} has no behaviour {index}.");
    }
}
