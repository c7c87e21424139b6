using System.Numerics;
using QEX.Engine;
using QEX.Engine.UI;

namespace UI;

/// <summary>
/// One first-use guide, the root of a guide template: a full-screen catcher so nothing beneath can be touched,
/// its steps (the children of <see cref="stepParent"/> in order, the next button left out), one shown at a
/// time, and the next button ("NextButton" unless set), labelled "下一步" and on the last step "完成". Going past
/// the last step finishes the guide and raises <see cref="onFinished"/>.
/// </summary>
public sealed class PanelGuide : Component
{
    public const string NextLabel = "下一步";
    public const string FinishLabel = "完成";

    public Transform? stepParent;
    public Button? nextButton;
    public Text? nextButtonLabel;

    private readonly List<GameObject> _steps = new();
    private PanelGuideCore? _core;

    public event Action<PanelGuide>? onFinished;

    public IReadOnlyList<GameObject> Steps => _steps;

    public bool IsFinished => _core == null;

    protected override void Awake()
    {
        if (GetComponent<Image>() == null) GameObject.AddComponent<Image>().Color = Color.Clear;
        GetComponent<Image>()!.RaycastTarget = true;
        RectTransform.Of(GameObject).Place(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        nextButton ??= Transform.Find("NextButton")?.GameObject.GetComponent<Button>();
        nextButtonLabel ??= nextButton?.GetComponentInChildren<Text>(includeInactive: true);
        nextButton?.OnClick.AddListener(OnNext);
    }

    protected override void Start()
    {
        var parent = stepParent ?? Transform;
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var step = parent.GetChild(i).GameObject;
            if (nextButton != null && step == nextButton.GameObject) continue;
            _steps.Add(step);
            step.SetActive(false);
        }
        _core = new PanelGuideCore(_steps.Count);
        if (_steps.Count > 0) ShowStep(0);
        else Finish();
    }

    protected override void OnDestroy() => nextButton?.OnClick.RemoveListener(OnNext);

    private void OnNext()
    {
        if (_core is not { IsFinished: false } core) return;
        if (core.Advance()) ShowStep(core.CurrentStep);
        else Finish();
    }

    private void ShowStep(int index)
    {
        for (var i = 0; i < _steps.Count; i++) _steps[i].SetActive(i == index);
        if (nextButtonLabel != null) nextButtonLabel.Value = index < _steps.Count - 1 ? NextLabel : FinishLabel;
    }

    private void Finish()
    {
        _core = null;
        nextButton?.OnClick.RemoveListener(OnNext);
        foreach (var step in _steps) step.SetActive(false);
        onFinished?.Invoke(this);
    }
}
