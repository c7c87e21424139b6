namespace Code;

/// <summary>
/// In-place insertion sort of items by float keys; equal keys keep their order. Cheap on the few hundred
/// nearly ordered keys of a visibility polygon, and it allocates nothing.
/// </summary>
public static class StableInsertionSort
{
    /// <summary>Sorts the first <paramref name="count"/> items by ascending key, moving each key with its item.</summary>
    public static void Sort<T>(T[] items, float[] keys, int count)
    {
        ArgumentNullException.ThrowIfNull(items);
        ArgumentNullException.ThrowIfNull(keys);
        if (count < 0 || count > items.Length || count > keys.Length)
            throw new ArgumentOutOfRangeException(nameof(count), count, "The count must lie between 0 and the length of both arrays.");
        for (var i = 1; i < count; i++)
        {
            var item = items[i];
            var key = keys[i];
            var j = i - 1;
            while (j >= 0 && keys[j] > key)
            {
                items[j + 1] = items[j];
                keys[j + 1] = keys[j];
                j--;
            }
            items[j + 1] = item;
            keys[j + 1] = key;
        }
    }
}
