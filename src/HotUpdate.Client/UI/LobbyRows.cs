using System.Numerics;
using QEX.Engine;

namespace UI;

/// <summary>The lobby panels' lists of rows made from a row template, remade whole each time they are filled.</summary>
public static class LobbyRows
{
    public static void Clear<TRow>(List<TRow> rows) where TRow : Component
    {
        foreach (var row in rows) Component.Destroy(row.GameObject);
        rows.Clear();
    }

    /// <summary>One row per item under the parent, filled by <paramref name="set"/>; a template without the row component adds none.</summary>
    public static void Add<TRow, TItem>(List<TRow> rows, Prefab? template, Transform parent, IEnumerable<TItem> items, Action<TRow, TItem> set) where TRow : Component
    {
        if (template == null) return;
        foreach (var item in items)
        {
            if (template.Instantiate(Vector3.Zero, Quaternion.Identity, parent, parent.GameObject.World).GetComponent<TRow>() is not { } row) return;
            set(row, item);
            rows.Add(row);
        }
    }
}
