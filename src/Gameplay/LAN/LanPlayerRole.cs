/*
 * Tells which side of a LAN game this device plays, None while LanManager neither hosts nor is
 * connected.
 */
namespace LAN;

public enum LanPlayerRole
{
    None = 0,
    Host = 1,
    Client = 2,
}
