namespace UI.Lobby;

/// <summary>The arithmetic of a virtualised vertical list of equal rows.</summary>
public static class FriendListVirtualLayout
{
    public const int DefaultBufferItems = 1;

    public static float ItemStep(float itemHeight, float spacing) => itemHeight + spacing;

    public static float ContentHeight(int itemCount, float itemHeight, float spacing, float paddingTop, float paddingBottom) =>
        itemCount <= 0 ? 0f : itemCount * itemHeight + (itemCount - 1) * spacing + paddingTop + paddingBottom;

    public static float ItemTop(int index, float itemHeight, float spacing, float paddingTop) =>
        index <= 0 ? paddingTop : index * (itemHeight + spacing) + paddingTop;

    /// <summary>
    /// The rows in view plus <paramref name="buffer"/> on each side. The first row is rounded up, so one
    /// scrolled partly out at the top is left out unless the buffer brings it back.
    /// </summary>
    public static VisibleRange ComputeVisibleRange(float scrolledDistance, float viewportHeight, int itemCount, float itemHeight, float spacing, float paddingTop, int buffer)
    {
        var step = itemHeight + spacing;
        if (itemCount < 1 || itemHeight <= 0f || step <= 0f) return new VisibleRange(0, 0);
        buffer = Math.Max(buffer, 0);
        var s = Math.Max(scrolledDistance, 0f);
        var start = Math.Clamp(CeilingToInt((s - paddingTop) / step) - buffer, 0, itemCount);
        var end = Math.Clamp(CeilingToInt((s + viewportHeight - paddingTop) / step) + buffer, start, itemCount);
        return new VisibleRange(start, end);
    }

    // Huge scroll distances saturate instead of wrapping around.
    private static int CeilingToInt(float value) => (int)Math.Clamp(MathF.Ceiling(value), int.MinValue / 2f, int.MaxValue / 2f);
}
