using System.Runtime.CompilerServices;

namespace QEX.TestSupport;

/// <summary>
/// LAN announcements of any test go to the loopback broadcast address unless the run names another, so no
/// test, however it is started, broadcasts beyond this machine.
/// </summary>
internal static class LoopbackLanBroadcast
{
#pragma warning disable CA2255 // the test assembly is the process's start-up here
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Set()
    {
        if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("QEX_LAN_BROADCAST")))
            Environment.SetEnvironmentVariable("QEX_LAN_BROADCAST", "127.255.255.255");
    }
}
