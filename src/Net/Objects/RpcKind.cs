/*
 * Sorts registered RPCs by which side receives the call.
 */
namespace QEX.Net;

internal enum RpcKind : byte
{
    Server,
    Observers,
    Target,
}
