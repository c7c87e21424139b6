/*
 * Adds Unknown for version pairs that cannot be ranked against each other.
 */
namespace Code.HotUpdate;

public enum GameplayVersionStatus
{
    Compatible = 0,
    ClientOutdated = 1,
    ServerOutdated = 2,
    Unknown = 3,
}
