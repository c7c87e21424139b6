/*
 * Checks how a typed "address:port" is parsed, with a single table of inputs and expected results.
 * A null error in a row means success, so the same column gives the expected return value.
 */
using LAN;
using Xunit;

namespace QEX.Gameplay.Tests.LAN;

public sealed class LanJoinAddressTests
{
    /// <summary>
    /// Spaces around the whole text are trimmed, but one before the port is refused. Ports run from
    /// 1 to 65535. "1:5555" is refused although .NET's own address parser reads "1" as 0.0.0.1. A
    /// refusal leaves the address empty and the port 0.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:5555", "127.0.0.1", 5555, null)]
    [InlineData("  127.0.0.2:1  ", "127.0.0.2", 1, null)]
    [InlineData("127.0.0.1:65535", "127.0.0.1", 65535, null)]
    [InlineData("127.0.0.1:0", "", 0, LanJoinAddress.PortMessage)]
    [InlineData("127.0.0.1:65536", "", 0, LanJoinAddress.PortMessage)]
    [InlineData("127.0.0.1:-5", "", 0, LanJoinAddress.PortMessage)]
    [InlineData("127.0.0.1:", "", 0, LanJoinAddress.PortMessage)]
    [InlineData("127.0.0.1: 55", "", 0, LanJoinAddress.PortMessage)]
    [InlineData("127.0.0.1", "", 0, LanJoinAddress.FormatMessage)]
    [InlineData("1:5555", "", 0, LanJoinAddress.FormatMessage)]
    [InlineData("example.com:5555", "", 0, LanJoinAddress.FormatMessage)]
    [InlineData("::1:5555", "", 0, LanJoinAddress.FormatMessage)]
    [InlineData("../../x:5555", "", 0, LanJoinAddress.FormatMessage)]
    [InlineData("", "", 0, LanJoinAddress.FormatMessage)]
    [InlineData(null, "", 0, LanJoinAddress.FormatMessage)]
    public void A_typed_address_is_an_IPv4_address_and_a_port_or_refused_with_the_reason(string? text, string address, int port, string? error)
    {
        var ok = LanJoinAddress.TryParse(text, out var readAddress, out var readPort, out var readError);
        Assert.Equal((error == null, address, port, error), (ok, readAddress, (int)readPort, readError));
    }
}
