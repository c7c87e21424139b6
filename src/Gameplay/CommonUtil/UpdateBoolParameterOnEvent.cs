using QEX.Engine;
using QEX.Engine.Animation;

namespace CommonUtil;

/// <summary>Sets a named bool of its own animator to <see cref="updateTo"/> from an event.</summary>
public sealed class UpdateBoolParameterOnEvent : Component
{
    public bool updateTo;

    private Animator _animator = null!;

    protected override void Awake() =>
        _animator = GetComponent<Animator>() ?? throw new InvalidOperationException($"{GameObject.Name} needs an animator for {nameof(UpdateBoolParameterOnEvent)}.");

    public void ChangeBoolParameter(string parameterName) => _animator.SetBool(parameterName, updateTo);
}
