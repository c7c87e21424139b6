/*
 * Lists platform names whose numeric values follow declaration order from zero.
 */
namespace QEX.Engine;

public enum RuntimePlatform
{
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    Android,
    IPhonePlayer,
    LinuxServer,
}
