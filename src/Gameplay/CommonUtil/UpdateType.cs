namespace CommonUtil;

/// <summary>When a follow camera moves: every physics step, every frame, or after every frame's updates.</summary>
public enum UpdateType
{
    FixedUpdate = 0,
    Update = 1,
    LateUpdate = 2,
}
