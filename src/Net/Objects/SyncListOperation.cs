/*
 * Tags each logged list change; sent as one byte.
 */
namespace QEX.Net;

public enum SyncListOperation : byte
{
    Add,
    Insert,
    Set,
    RemoveAt,
    Clear,
}
