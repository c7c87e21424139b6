namespace QEX.Engine.Animation;

/// <summary>
/// Script attached to a state (hears that state) or to a layer's state machine (hears all its states and
/// the machine's own enter and exit: at start, and around an exit transition).
/// </summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateMachineEnter(Animator animator, int stateMachinePathHash) { }
    public virtual void OnStateMachineExit(Animator animator, int stateMachinePathHash) { }
}
