using QEX.Engine;
using QEX.Engine.Animation;

namespace CommonUtil;

/// <summary>Sets one animator parameter from UI or animation events; does nothing without an animator.</summary>
public sealed class SetAnimatorParameter : Component
{
    public string parameterName = "";
    public Animator? animator;

    protected override void Awake() => animator ??= GetComponent<Animator>();

    /// <summary>Takes the animator of that object instead.</summary>
    public GameObject TargetGameObject
    {
        set => animator = value.GetComponent<Animator>();
    }

    public void SetFloat(float value) => animator?.SetFloat(parameterName, value);

    /// <summary>True when the value is above zero.</summary>
    public void SetBool(int value) => animator?.SetBool(parameterName, value > 0);

    public void SetInt(int value) => animator?.SetInteger(parameterName, value);

    public void SetTrigger() => animator?.SetTrigger(parameterName);
}
