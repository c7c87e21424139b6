/*
 * Tags each logged dictionary change; sent as one byte.
 */
namespace QEX.Net;

public enum SyncDictionaryOperation : byte
{
    Set,
    Remove,
    Clear,
}
