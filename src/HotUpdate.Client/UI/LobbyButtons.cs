using System.Numerics;
using QEX.Engine;
using QEX.Engine.UI;

namespace UI;

/// <summary>The lobby panels' rows of text buttons, made under a list object in the order given, top to bottom.</summary>
public static class LobbyButtons
{
    public const float RowHeight = 70f;

    /// <summary>Whether the client package holds the lobby panel; a panel not shipped yet gets no button, and asking logs nothing.</summary>
    public static bool PanelShipped(string panelName) =>
        Code.HotUpdate.ResLoader.IsReady && Code.HotUpdate.ResLoader.Exists(Code.HotUpdate.ResourceLocationMapper.Panel(panelName));

    /// <summary>Removes the list's rows and makes one button per entry; labels are literal text.</summary>
    public static void Fill(Transform list, IReadOnlyList<(string Label, Action Click)> entries)
    {
        for (var i = list.ChildCount - 1; i >= 0; i--) Component.Destroy(list.GetChild(i).GameObject);
        for (var i = 0; i < entries.Count; i++)
        {
            var row = new GameObject("Button" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), list.GameObject.World);
            row.Transform.SetParent(list, worldPositionStays: false);
            var rect = RectTransform.Of(row).Place(new Vector2(0f, 1f), new Vector2(1f, 1f), Vector2.Zero, Vector2.Zero);
            rect.SizeDelta = new Vector2(0f, RowHeight - 10f);
            rect.AnchoredPosition = new Vector2(0f, -(i + 0.5f) * RowHeight);
            row.AddComponent<Image>().Color = Color.FromBytes(52, 60, 78, 235);
            var click = entries[i].Click;
            row.AddComponent<Button>().OnClick.AddListener(() => click());
            var label = new GameObject("Label", row.World);
            label.Transform.SetParent(row.Transform, worldPositionStays: false);
            RectTransform.Of(label).Place(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
            var text = label.AddComponent<Text>();
            (text.Value, text.FontSize, text.Alignment, text.RichText, text.RaycastTarget) = (entries[i].Label, 30, TextAnchor.MiddleCenter, false, false);
            label.AddComponent<TextFontBinder>();
        }
    }
}
