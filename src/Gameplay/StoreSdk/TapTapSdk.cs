using QEX.Engine;

namespace StoreSdk;

/// <summary>The store SDK of a world: the desktop stand-in unless something else was put in.</summary>
public static class TapTapSdk
{
    public static ITapTapSdk Of(EngineWorld world) => world.GetOrAddService<ITapTapSdk>(w => new DesktopTapTapSdk(w));

    public static ITapTapSdk Current => Of(EngineWorld.Current);

    public static void Use(EngineWorld world, ITapTapSdk sdk) => world.SetService(sdk);
}
