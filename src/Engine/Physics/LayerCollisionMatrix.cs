/*
 * Decides whether two colliders may contact, from 32 process-wide bit rows combined with each
 * collider's own include and exclude masks. SetIgnore and Reset edit the rows under a lock, and
 * Collide gives the final answer for a pair.
 */
namespace QEX.Engine;

/// <summary>
/// Which layers' colliders contact each other (process-wide content setting; every pair contacts unless
/// ignored). A collider's include layers force contact and its exclude layers forbid it.
/// </summary>
internal static class LayerCollisionMatrix
{
    private static readonly int[] Masks = NewMasks();

    public static void SetIgnore(int a, int b, bool ignore)
    {
        if (a is < 0 or > 31 || b is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(a), "Layers are 0 to 31.");
        lock (Masks)
        {
            if (ignore)
            {
                // Both rows change together, so the table stays symmetric and Collide can read row
                // la alone: ignoring 3 and 5 clears bit 5 of row 3 and bit 3 of row 5.
                Masks[a] &= ~(1 << b);
                Masks[b] &= ~(1 << a);
            }
            else
            {
                Masks[a] |= 1 << b;
                Masks[b] |= 1 << a;
            }
        }
    }

    public static bool IsIgnored(int a, int b) =>
        a is >= 0 and <= 31 && b is >= 0 and <= 31 && (Masks[a] & (1 << b)) == 0;

    public static void Reset()
    {
        lock (Masks) Array.Fill(Masks, -1);
    }

    public static bool Collide(Collider2D a, Collider2D b)
    {
        var la = a.GameObject.Layer;
        var lb = b.GameObject.Layer;
        // Exclude is tested before include, so a pair that one side excludes and the other
        // includes does not contact.
        if ((a.ExcludeLayers.Value & (1 << lb)) != 0 || (b.ExcludeLayers.Value & (1 << la)) != 0) return false;
        if ((a.IncludeLayers.Value & (1 << lb)) != 0 || (b.IncludeLayers.Value & (1 << la)) != 0) return true;
        return (Masks[la] & (1 << lb)) != 0;
    }

    private static int[] NewMasks()
    {
        var masks = new int[32];
        Array.Fill(masks, -1);
        return masks;
    }
}
