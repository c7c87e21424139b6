namespace Manager;

/// <summary>
/// The store version code of the app's own package, as the Android package manager gives it. There is no
/// Android bridge on a desktop: without a <see cref="Reader"/> (tests set one) reading fails.
/// </summary>
public static class AndroidVersionCode
{
    public static Func<int>? Reader { get; set; }

    public static int Read() => (Reader ?? throw new PlatformNotSupportedException("no Android bridge on this platform"))();
}
