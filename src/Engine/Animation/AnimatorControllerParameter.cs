/*
 * Describes one parameter; name, hash and type are fixed at construction, while the defaults stay
 * settable.
 */
namespace QEX.Engine.Animation;

/// <summary>A named parameter of a controller with the value every animator starts from.</summary>
public sealed class AnimatorControllerParameter
{
    public AnimatorControllerParameter(string name, AnimatorControllerParameterType type)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A parameter needs a name.", nameof(name));
        Name = name;
        Type = type;
        NameHash = Animator.StringToHash(name);
    }

    public string Name { get; }
    public int NameHash { get; }
    public AnimatorControllerParameterType Type { get; }
    /// <summary>
    /// The three defaults are independent: setting one changes no other, and none is checked
    /// against Type.
    /// </summary>
    public float DefaultFloat { get; set; }
    public int DefaultInt { get; set; }
    public bool DefaultBool { get; set; }
}
