/*
 * Ties together the line list, the text input and the quick-chat buttons. Incoming lines enter
 * through NewGameMessage, while typed and quick lines leave through NetworkUIUpdater and are not
 * added to the list here. One delayed call hides the list: new lines and opening the input cancel
 * it, and CloseInput or a line arriving with the input closed starts it anew. QuickChatLimiter
 * decides whether a quick line may go, and the Cooldown coroutine mirrors its state on the
 * buttons.
 */
using System.Numerics;
using System.Text.Json.Serialization;
using Code.Resource;
using GameLogic;
using QEX.Engine;
using QEX.Engine.Audio;
using QEX.Engine.Tweening;
using QEX.Engine.UI;

namespace UI;

/// <summary>
/// The match chat: incoming lines (the nickname in its colour, the rest literal), the input that sends a
/// typed line and the quick-chat buttons with their burst limit. The line list hides itself 10 s after the
/// last line while the input is closed.
/// </summary>
public sealed class ChatUI : Component
{
    public const float HideDelay = 10f;

    [JsonConverter(typeof(PrefabReference))] public Prefab? messageItemPrefab;
    public Transform? messageItemParent;
    public Button? messageButton;
    public InputField? messageInput;
    public Button? messageSendButton;
    public Transform? quickChatButtonsContainer;
    [JsonConverter(typeof(PrefabReference))] public Prefab? quickChatButtonPrefab;
    public AudioClip? messageSound;

    private readonly List<GameObject> _messageItems = new();
    private readonly List<Button> _quickChatButtonInstances = new();
    private readonly QuickChatLimiter _quickChat = new();
    private Sequence? _messageHideTween;
    private AudioSource? _audioSource;
    private bool _inputVisible;
    private Coroutine? _cooldownRoutine;

    public bool InputVisible => _inputVisible;
    public IReadOnlyList<GameObject> MessageItems => _messageItems;
    public IReadOnlyList<Button> QuickChatButtons => _quickChatButtonInstances;

    protected override void Awake()
    {
        _audioSource = GetComponent<AudioSource>();
        messageButton?.OnClick.AddListener(OnMessageButton);
        messageSendButton?.OnClick.AddListener(OnSendButton);
        messageInput?.OnSubmit.AddListener(_ => OnSendButton());
    }

    /// <summary>
    /// Every line restarts the hide delay: lines at 0 s and 6 s keep the list up until 16 s. The
    /// list is activated first because an earlier delay may have hidden it.
    /// </summary>
    public void NewGameMessage(string? nickname, string? nicknameColor, string? message)
    {
        CancelHide();
        messageItemParent?.GameObject.SetActive(true);
        if (messageItemPrefab != null && messageItemParent != null)
        {
            var line = messageItemPrefab.Instantiate(Vector3.Zero, Quaternion.Identity, messageItemParent, World);
            if (line.GetComponentInChildren<Text>() is { } text)
            {
                text.RichText = true;
                text.Value = HudTextRules.ChatLine(nickname, nicknameColor, message);
            }
            _messageItems.Add(line);
            // Lays the list out at once, so the new line takes its place without waiting for a
            // later layout pass.
            if (messageItemParent.GameObject.GetComponent<RectTransform>() is { } list) LayoutRebuilder.ForceRebuildLayoutImmediate(list);
        }
        if (messageSound != null) _audioSource?.PlayOneShot(messageSound);
        // While the input is open no hide is scheduled; CloseInput does that later.
        if (!_inputVisible) ScheduleHide();
    }

    public void ShowMessageButton(bool show) => messageButton?.GameObject.SetActive(show);

    /// <summary>Empties the chat and shows the message button.</summary>
    public void Show()
    {
        ClearChat();
        ShowMessageButton(true);
    }

    public void ClearChat()
    {
        foreach (var line in _messageItems)
            if (Alive(line)) Destroy(line);
        _messageItems.Clear();
    }

    /// <summary>Opens the input with the quick-chat buttons, or closes it when open.</summary>
    public void OnMessageButton()
    {
        // Runs on opening and closing alike, so a half-typed line is dropped when the button
        // closes the input.
        if (messageInput != null) messageInput.Text = "";
        if (_inputVisible)
        {
            CloseInput();
            return;
        }
        CancelHide();
        messageItemParent?.GameObject.SetActive(true);
        messageInput?.GameObject.SetActive(true);
        quickChatButtonsContainer?.GameObject.SetActive(true);
        RebuildQuickChatButtons();
        _inputVisible = true;
    }

    /// <summary>
    /// Reached from the send button and from the input's submit. The input closes even when
    /// SentChatLine returns null and nothing is sent.
    /// </summary>
    public void OnSendButton()
    {
        var typed = messageInput?.Text;
        CloseInput();
        if (HudTextRules.SentChatLine(typed) is { } line) NetworkUIUpdater.InstanceIn(World)?.SendGameMessage(line);
    }

    /// <summary>
    /// The index is a place in QuickChatData's list. During a cooldown the press is ignored; an
    /// empty message is dropped before TrySend, so it does not reach the limiter. A sent line
    /// closes the input, whereas a refusal by TrySend leaves it open and starts the cooldown that
    /// greys the buttons.
    /// </summary>
    public void OnQuickChat(int index)
    {
        var now = World.Time.Time;
        if (!_quickChat.IsFree(now)) return;
        string message;
        // QuickChatData takes no world, so it is read while this object's world is the current
        // one.
        using (World.MakeCurrent()) message = QuickChatData.GetMessage(index);
        if (string.IsNullOrEmpty(message)) return;
        if (_quickChat.TrySend(now))
        {
            NetworkUIUpdater.InstanceIn(World)?.SendGameMessage(message);
            CloseInput();
            return;
        }
        // Only one cooldown routine may run, as each ends by calling EndCooldown and clearing the
        // field.
        if (_cooldownRoutine != null) StopCoroutine(_cooldownRoutine);
        _cooldownRoutine = StartCoroutine(Cooldown());
    }

    protected override void OnDestroy()
    {
        CancelHide();
        ClearChat();
        ClearQuickChatButtons();
    }

    private void CloseInput()
    {
        messageInput?.GameObject.SetActive(false);
        _inputVisible = false;
        quickChatButtonsContainer?.GameObject.SetActive(false);
        ScheduleHide();
    }

    private void RebuildQuickChatButtons()
    {
        ClearQuickChatButtons();
        if (quickChatButtonsContainer == null || quickChatButtonPrefab == null) return;
        List<string> messages;
        using (World.MakeCurrent()) messages = QuickChatData.GetAllMessages();
        for (var i = 0; i < messages.Count; i++)
        {
            // Skipped entries keep their place in the numbering: with an empty second message, the
            // buttons carry indices 0 and 2.
            if (string.IsNullOrEmpty(messages[i])) continue;
            var obj = quickChatButtonPrefab.Instantiate(Vector3.Zero, Quaternion.Identity, quickChatButtonsContainer, World);
            if (obj.GetComponentInChildren<Text>() is { } label)
            {
                label.RichText = false;
                label.Value = messages[i];
            }
            if (obj.GetComponent<Button>() is not { } button) continue;
            // A copy for each pass, since the lambda would otherwise share the loop variable and
            // every button would send the index reached at the loop's end.
            var index = i;
            button.OnClick.AddListener(() => OnQuickChat(index));
            _quickChatButtonInstances.Add(button);
        }
        // Buttons rebuilt in the middle of a cooldown must start greyed; the running routine
        // enables them when it ends.
        UpdateQuickChatInteractable();
    }

    private void ClearQuickChatButtons()
    {
        foreach (var button in _quickChatButtonInstances)
            if (Alive(button)) Destroy(button.GameObject);
        _quickChatButtonInstances.Clear();
    }

    private void UpdateQuickChatInteractable()
    {
        var free = _quickChat.IsFree(World.Time.Time);
        foreach (var button in _quickChatButtonInstances)
            if (Alive(button)) button.Interactable = free;
    }

    /// <summary>
    /// Greys the buttons, waits frame by frame until the limiter is free, then ends its cooldown
    /// and enables whatever buttons exist by then.
    /// </summary>
    private IEnumerator<object?> Cooldown()
    {
        UpdateQuickChatInteractable();
        while (!_quickChat.IsFree(World.Time.Time)) yield return null;
        _quickChat.EndCooldown();
        UpdateQuickChatInteractable();
        _cooldownRoutine = null;
    }

    /// <summary>
    /// Cancels the pending call first, so at most one is waiting and the delay counts from the
    /// latest request.
    /// </summary>
    private void ScheduleHide()
    {
        CancelHide();
        _messageHideTween = TweenRunner.Of(World).DelayedCall(HideDelay, () =>
        {
            // The call has fired, so its tween is forgotten and a later CancelHide does not kill a
            // finished one.
            _messageHideTween = null;
            if (messageItemParent != null && Alive(messageItemParent)) messageItemParent.GameObject.SetActive(false);
        });
    }

    private void CancelHide()
    {
        _messageHideTween?.Kill();
        _messageHideTween = null;
    }
}
