/*
 * Rebuilds a row of text buttons from scratch on each call: the list's children are destroyed,
 * then one button per entry is placed by its index, so an empty entry list leaves no buttons.
 */
using System.Numerics;
using QEX.Engine;
using QEX.Engine.UI;

namespace UI;

/// <summary>The economy panels' buttons side by side under a list object, left to right, each a text button.</summary>
public static class LobbyButtonRow
{
    public const float Width = 200f;

    public static void Fill(Transform list, IReadOnlyList<(string Label, Action Click)> entries)
    {
        for (var i = list.ChildCount - 1; i >= 0; i--) Component.Destroy(list.GetChild(i).GameObject);
        for (var i = 0; i < entries.Count; i++)
        {
            var click = entries[i].Click;
            var button = EconomyCards.TextButton(list, "Button" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), entries[i].Label, new Vector2(0f, 0f), new Vector2(0f, 1f), 26);
            var rect = RectTransform.Of(button.GameObject);
            rect.SizeDelta = new Vector2(Width - 16f, 0f);
            // Slots are 200 apart and buttons 184 wide, leaving 16 between neighbours; x runs 100,
            // 300, 500.
            rect.AnchoredPosition = new Vector2((i + 0.5f) * Width, 0f);
            button.OnClick.AddListener(() => click());
        }
    }
}
