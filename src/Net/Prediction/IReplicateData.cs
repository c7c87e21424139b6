namespace QEX.Net;

/// <summary>A replicate record: one tick of an owner's input. The tick is the framework's to set.</summary>
public interface IReplicateData
{
    uint GetTick();
    void SetTick(uint tick);
    void Dispose();
}
