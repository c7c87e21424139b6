using QEX.Engine.Animation;

namespace Character;

/// <summary>
/// What a knife's hand object lacks for the knife to work: an animator, the parameters the knife sets and
/// reads, and the inspect clip. Each entry names one missing piece.
/// </summary>
public static class ColdWeaponHandValidator
{
    public static List<string> Missing(Animator? animator, ColdWeaponControl knife)
    {
        ArgumentNullException.ThrowIfNull(knife);
        var missing = new List<string>();
        if (animator is not { HasController: true })
        {
            missing.Add("an animator with a graph");
            return missing;
        }
        Require(animator, knife.attackParameterName, AnimatorControllerParameterType.Bool, missing);
        Require(animator, knife.hardAttackParameterName, AnimatorControllerParameterType.Bool, missing);
        Require(animator, knife.attackedParameterName, AnimatorControllerParameterType.Bool, missing);
        Require(animator, knife.hardAttackedParameterName, AnimatorControllerParameterType.Bool, missing);
        Require(animator, knife.lookAtParameterName, AnimatorControllerParameterType.Trigger, missing);
        if (!animator.RuntimeAnimatorController!.AnimationClips.Any(c => c.Name == ColdWeaponControl.LookAtClipName))
            missing.Add("the clip \"" + ColdWeaponControl.LookAtClipName + "\"");
        return missing;
    }

    private static void Require(Animator animator, string name, AnimatorControllerParameterType type, List<string> missing)
    {
        if (!animator.Parameters.Any(p => p.Name == name && p.Type == type))
            missing.Add("the " + type.ToString().ToLowerInvariant() + " \"" + name + "\"");
    }
}
