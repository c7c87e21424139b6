using System.Numerics;
using CommonUtil;
using GameLogic;
using QEX.Engine;
using QEX.Engine.UI;

namespace UI;

/// <summary>
/// The virtual stick (positions are screen pixels). A press puts the ring's centre under the finger (a fixed
/// stick keeps it where it stands); while pressed, every frame raises <see cref="onVectorChange"/> with the
/// reading of <see cref="StickDirectionMath"/> and moves the knob; the release reports (0, 0) and puts both back.
/// One pointer holds the stick from its press to its release. Without a finger on it, a desktop's keyboard
/// drives it while the cursor is locked: the input table's action named <see cref="desktopMoveAction"/> ("Move"
/// unless set; empty for none) is reported as it stands, and (0, 0) once when it comes back to rest.
/// </summary>
public sealed class ScreenStick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public Image? background;
    public Image? stick;
    public UiValueEvent<Vector2> onVectorChange = new();
    public float maxRange = 100f;
    public bool eightWayLock;
    public StickType stickType = StickType.Linear;
    public bool fixedStick;
    public int stageNumber = 3;
    public float deadZone = 10f;
    public string desktopMoveAction = "Move";

    private Vector2 _pointerStartPosition;
    private int _currentStage = -1;
    private RectTransform? _rectTransform;
    private Vector2 _currentPointerPosition;
    private int? _heldBy;
    private bool _desktopMoving;

    /// <summary>The old and the new stage: -1 released, 0 pressed, then the stage of the distance for a stage stick.</summary>
    public event Action<int, int>? onStageChange;

    public int CurrentStage => _currentStage;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (_heldBy != null) return;
        _heldBy = eventData.PointerId;
        eventData.UseDragThreshold = false;
        SetStage(0);
        _currentPointerPosition = eventData.Position;
        if (fixedStick) return;
        _pointerStartPosition = eventData.Position;
        MoveTo(background, _pointerStartPosition);
        MoveTo(stick, _pointerStartPosition);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (_heldBy == eventData.PointerId) _currentPointerPosition = eventData.Position;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (_heldBy != eventData.PointerId) return;
        Release();
    }

    protected override void Awake() => _rectTransform = RectTransform.Of(GameObject);

    protected override void OnDisable()
    {
        if (_heldBy != null) Release();
        StopDesktopMove();
    }

    protected override void Update()
    {
        if (fixedStick && _rectTransform != null)
        {
            _pointerStartPosition = Transform.Position2D;
            MoveTo(background, _pointerStartPosition);
        }
        if (_currentStage == -1)
        {
            FollowDesktopMove();
            return;
        }
        var (output, knob, stage) = StickDirectionMath.Evaluate(_currentPointerPosition - _pointerStartPosition, maxRange, deadZone, eightWayLock,
            stickType, stageNumber, _currentStage);
        if (stage != _currentStage) SetStage(stage);
        MoveTo(stick, _pointerStartPosition + knob);
        onVectorChange.Invoke(output);
    }

    private void Release()
    {
        _heldBy = null;
        SetStage(-1);
        onVectorChange.Invoke(Vector2.Zero);
        if (fixedStick) _pointerStartPosition = Transform.Position2D;
        MoveTo(background, _pointerStartPosition);
        MoveTo(stick, _pointerStartPosition);
    }

    /// <summary>The keyboard's movement, reported while the stick is not pressed.</summary>
    private void FollowDesktopMove()
    {
        if (desktopMoveAction.Length == 0 || InputSystemPlayerController.InstanceIn(World)?.Actions.FindAction(desktopMoveAction) is not { Enabled: true } action) return;
        // Keys move the character only in play, never while a menu has freed the cursor.
        var value = MouseHider.InstanceIn(World)?.IsLocked() == true && action.ReadValueAsObject() is Vector2 v ? v : Vector2.Zero;
        if (value == Vector2.Zero)
        {
            StopDesktopMove();
            return;
        }
        _desktopMoving = true;
        onVectorChange.Invoke(value);
    }

    private void StopDesktopMove()
    {
        if (!_desktopMoving) return;
        _desktopMoving = false;
        onVectorChange.Invoke(Vector2.Zero);
    }

    private void SetStage(int stage)
    {
        var old = _currentStage;
        if (old == stage) return;
        _currentStage = stage;
        onStageChange?.Invoke(old, stage);
    }

    private static void MoveTo(Image? image, Vector2 screenPosition)
    {
        if (image == null) return;
        var position = image.Transform.Position;
        if (position.X != screenPosition.X || position.Y != screenPosition.Y) image.Transform.Position = new Vector3(screenPosition, position.Z);
    }
}
