/*
 * Carries the password a client broadcasts to authenticate; it may be null.
 */
namespace QEX.Net.Tests;

public sealed record JoinRequest(string? Password);
