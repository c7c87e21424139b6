using System.Globalization;
using System.Numerics;
using QEX.Engine;
using QEX.Engine.UI;
using UI;

namespace AdSdk;

/// <summary>
/// A shown ad as the player sees it: the ad's picture over every panel, which takes every pointer, a
/// countdown, and a close button that unlocks when the countdown ends. The countdown runs on real time, not
/// game time. It reports to the SDK and closes nothing by itself.
/// </summary>
public sealed class AdCover : Component
{
    public const int SortingOrder = 31000;
    public const string ClosedLabel = "×";

    public Image? picture;
    public Text? countdownText;
    public Button? closeButton;

    private float _remaining;
    private bool _finished;

    /// <summary>The countdown ended; the close button is unlocked.</summary>
    public event Action? Finished;

    public event Action? Closed;

    public event Action? Clicked;

    public float Remaining => _remaining;

    public bool CanClose => _finished;

    /// <summary>Makes the cover in the world, counting down <paramref name="seconds"/> before it may close.</summary>
    public static AdCover Create(EngineWorld world, string pictureLocation, float seconds)
    {
        var root = new GameObject("MgMobiAd", world);
        // An ad plays over the game whatever it loads meanwhile, as the SDK's own screen would.
        GameObject.DontDestroyOnLoad(root);
        root.AddComponent<Canvas>().SortingOrder = SortingOrder;
        RectTransform.Of(root).Place(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        root.AddComponent<Image>().Color = Color.Black;
        var cover = root.AddComponent<AdCover>();

        var art = Child(root, "Picture", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).AddComponent<Image>();
        art.SpriteLocation = pictureLocation;
        art.GameObject.AddComponent<Button>().OnClick.AddListener(() => cover.Clicked?.Invoke());
        cover.picture = art;

        var badge = Child(root, "Badge", new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(90f, -40f), new Vector2(140f, 56f));
        badge.AddComponent<Image>().Color = Color.FromBytes(0, 0, 0, 150);
        Label(Child(badge, "Label", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), "广告", 30, TextAnchor.MiddleCenter);

        var close = Child(root, "Close", new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-110f, -50f), new Vector2(180f, 76f));
        close.AddComponent<Image>().Color = Color.FromBytes(0, 0, 0, 170);
        cover.closeButton = close.AddComponent<Button>();
        cover.closeButton.Interactable = false;
        cover.closeButton.OnClick.AddListener(cover.Close);
        cover.countdownText = Label(Child(close, "Label", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), "", 34, TextAnchor.MiddleCenter);

        cover._remaining = Math.Max(0f, seconds);
        cover.ShowRemaining();
        return cover;
    }

    /// <summary>The close button's press: only once the countdown has ended.</summary>
    public void Close()
    {
        if (_finished) Closed?.Invoke();
    }

    protected override void Update()
    {
        if (_finished) return;
        _remaining = Math.Max(0f, _remaining - World.Time.UnscaledDeltaTime);
        if (_remaining > 0f)
        {
            ShowRemaining();
            return;
        }
        _finished = true;
        if (countdownText != null) countdownText.Value = ClosedLabel;
        if (closeButton != null) closeButton.Interactable = true;
        Finished?.Invoke();
    }

    private void ShowRemaining()
    {
        if (countdownText != null) countdownText.Value = ((int)MathF.Ceiling(_remaining)).ToString(CultureInfo.InvariantCulture) + " 秒";
    }

    private static GameObject Child(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var child = new GameObject(name, parent.World);
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        RectTransform.Of(child).Place(anchorMin, anchorMax, position, size);
        return child;
    }

    private static Text Label(GameObject holder, string value, int size, TextAnchor alignment)
    {
        var text = holder.AddComponent<Text>();
        (text.Value, text.FontSize, text.Alignment, text.RichText, text.RaycastTarget) = (value, size, alignment, false, false);
        holder.AddComponent<TextFontBinder>();
        return text;
    }
}
