/*
 * Selects the boot channel; text other than prod or release means Test.
 */
namespace Code.HotUpdate;

public enum ReleaseChannel
{
    Test = 0,
    Prod = 1,
}
