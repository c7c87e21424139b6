/*
 * Pairs the outcome of an authentication with an optional reason.
 */
namespace QEX.Net.Tests;

public sealed record JoinResponse(bool Authenticated, string? Reason);
