/*
 * Each of the four callbacks passes its own event to On, which acts only if that event equals
 * changeEvent and then writes the one value that parameterType selects. Nothing is remembered
 * between callbacks, so the configured fields alone decide the outcome.
 */
using QEX.Engine.Animation;

namespace StateMachine;

/// <summary>Sets one animator parameter on the chosen animation-state event; a trigger is set or reset by <see cref="trigger"/>.</summary>
public sealed class SetParameterOnStateChange : StateMachineBehaviour
{
    public ChangeEvent changeEvent;
    public string parameterName = "";
    public ParameterType parameterType;
    public float floatValue;
    public bool boolValue;
    public int intValue;
    public bool trigger;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => On(ChangeEvent.StateEnter, animator);

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => On(ChangeEvent.StateExit, animator);

    public override void OnStateMachineEnter(Animator animator, int stateMachinePathHash) => On(ChangeEvent.StateMachineEnter, animator);

    public override void OnStateMachineExit(Animator animator, int stateMachinePathHash) => On(ChangeEvent.StateMachineExit, animator);

    /// <summary>
    /// With changeEvent StateExit and parameterType Int, entering the state returns at the first
    /// check and leaving it calls SetInteger with intValue; floatValue, boolValue and trigger are
    /// then not read.
    /// </summary>
    private void On(ChangeEvent happened, Animator animator)
    {
        if (happened != changeEvent) return;
        switch (parameterType)
        {
            case ParameterType.Float: animator.SetFloat(parameterName, floatValue); break;
            case ParameterType.Bool: animator.SetBool(parameterName, boolValue); break;
            case ParameterType.Int: animator.SetInteger(parameterName, intValue); break;
            // Here the bool picks between setting and resetting, so false still acts on the
            // animator.
            case ParameterType.Trigger:
                if (trigger) animator.SetTrigger(parameterName);
                else animator.ResetTrigger(parameterName);
                break;
        }
    }
}
