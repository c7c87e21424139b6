/*
 * Ties a layer's name to a state machine created under the same name.
 */
namespace QEX.Engine.Animation;

public sealed class AnimatorControllerLayer
{
    internal AnimatorControllerLayer(string name)
    {
        Name = name;
        StateMachine = new AnimatorStateMachine(name);
    }

    public string Name { get; }
    public AnimatorStateMachine StateMachine { get; }
}
