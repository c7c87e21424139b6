/*
 * Separates a protocol mismatch from a client or server lagging behind.
 */
namespace Code.HotUpdate;

public enum ContentVersionStatus
{
    Compatible = 0,
    ClientOutdated = 1,
    ServerOutdated = 2,
    ProtocolMismatch = 3,
}
