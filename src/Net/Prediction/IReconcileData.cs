namespace QEX.Net;

/// <summary>A reconcile record: the predicted object's state after one tick. The tick is the framework's to set.</summary>
public interface IReconcileData
{
    uint GetTick();
    void SetTick(uint tick);
    void Dispose();
}
