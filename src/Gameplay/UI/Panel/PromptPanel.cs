using System.Numerics;
using Framework.UI;
using QEX.Engine;
using QEX.Engine.UI;

namespace UI.Panel;

/// <summary>
/// The generic message box, one new instance per message on the layer "Prompt". The number of arguments picks
/// the form: (message), (message, confirm), (message, confirm text, confirm), (message, confirm, cancel) or
/// (message, confirm text, cancel text, confirm, cancel), callbacks taking no arguments; the cancel button shows
/// only in the two forms with a cancel callback. Any other count leaves the box as its template shows it; an
/// argument of the wrong type fails the show. Either button runs its callback, then hides the box.
/// </summary>
public sealed class PromptPanel : BasePanel
{
    /// <summary>How far each of two buttons sits from the box's middle.</summary>
    private const float ButtonOffset = 180f;

    public Text? messageText;
    public Button? confirmButton;
    public Button? cancelButton;

    private Action? _confirmCallback;
    private Action? _cancelCallback;

    /// <summary>A dimmed screen with a box: the message above the confirm ("确定") and cancel ("取消") buttons.</summary>
    public static Prefab Template { get; } = new("Prompt", Build);

    public override bool IsSingleton() => false;

    public override string Layer() => PanelManager.PromptLayer;

    public override void OnShow(object?[] args)
    {
        switch (args.Length)
        {
            case 1:
                Show((string?)args[0], null, null, null, null, withCancel: false);
                break;
            case 2:
                Show((string?)args[0], null, null, (Action?)args[1], null, withCancel: false);
                break;
            case 3:
                Show((string?)args[0], (string?)args[1], null, (Action?)args[2], null, withCancel: false);
                break;
            case 4:
                Show((string?)args[0], null, null, (Action?)args[1], (Action?)args[2], withCancel: true);
                break;
            case 5:
                Show((string?)args[0], (string?)args[1], (string?)args[2], (Action?)args[3], (Action?)args[4], withCancel: true);
                break;
        }
    }

    public void Confirm() => Close(_confirmCallback);

    public void Cancel() => Close(_cancelCallback);

    protected override void Awake()
    {
        confirmButton?.OnClick.AddListener(Confirm);
        cancelButton?.OnClick.AddListener(Cancel);
    }

    protected override void OnDestroy()
    {
        confirmButton?.OnClick.RemoveListener(Confirm);
        cancelButton?.OnClick.RemoveListener(Cancel);
    }

    private void Show(string? message, string? confirmText, string? cancelText, Action? confirm, Action? cancel, bool withCancel)
    {
        if (messageText != null) messageText.Value = message ?? "";
        _confirmCallback = confirm;
        _cancelCallback = cancel;
        SetLabel(confirmButton, confirmText);
        SetLabel(cancelButton, cancelText);
        cancelButton?.GameObject.SetActive(withCancel);
        // A lone confirm button sits in the middle of the box.
        if (confirmButton?.GetComponent<RectTransform>() is { } confirmRect)
            confirmRect.AnchoredPosition = confirmRect.AnchoredPosition with { X = withCancel ? ButtonOffset : 0f };
    }

    private static void SetLabel(Button? button, string? text)
    {
        if (text != null && button?.GetComponentInChildren<Text>() is { } label) label.Value = text;
    }

    /// <summary>The box hides itself after the callback, so a callback that shows another prompt stacks it above this one.</summary>
    private void Close(Action? callback)
    {
        callback?.Invoke();
        if (PanelManager.InstanceIn(World) is { } panels) panels.HidePanel(this);
        else Destroy(GameObject);
    }

    private static void Build(GameObject root)
    {
        Rect(root, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        root.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.55f);
        var box = Rect(Prefab.Child(root, "Box"), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(900f, 420f));
        box.GameObject.AddComponent<Image>().Color = new Color(0.13f, 0.14f, 0.17f, 0.97f);

        var message = Rect(Prefab.Child(box.GameObject, "Message"), new Vector2(0f, 0.4f), Vector2.One, Vector2.Zero, new Vector2(-80f, -40f));
        var text = message.GameObject.AddComponent<Text>();
        text.FontSize = 36;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;

        var panel = root.AddComponent<PromptPanel>();
        panel.messageText = text;
        panel.confirmButton = MakeButton(box.GameObject, "Confirm", "确定", ButtonOffset, new Color(0.2f, 0.5f, 0.85f));
        panel.cancelButton = MakeButton(box.GameObject, "Cancel", "取消", -ButtonOffset, new Color(0.35f, 0.36f, 0.4f));
    }

    private static Button MakeButton(GameObject box, string name, string label, float x, Color color)
    {
        var rect = Rect(Prefab.Child(box, name), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(x, 90f), new Vector2(300f, 90f));
        rect.GameObject.AddComponent<Image>().Color = color;
        var button = rect.GameObject.AddComponent<Button>();
        var text = Rect(Prefab.Child(rect.GameObject, "Text"), Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).GameObject.AddComponent<Text>();
        text.Value = label;
        text.FontSize = 34;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        return button;
    }

    private static RectTransform Rect(GameObject obj, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size) =>
        RectTransform.Of(obj).Place(anchorMin, anchorMax, position, size);
}
