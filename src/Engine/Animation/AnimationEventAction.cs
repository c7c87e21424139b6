namespace QEX.Engine.Animation;

/// <summary>What an <see cref="AnimationEvent"/> does when the clip's time reaches it.</summary>
public enum AnimationEventAction
{
    SetBool,
    SetFloat,
    SetInteger,
    SetTrigger,
    ResetTrigger,
    /// <summary>Calls the method named <see cref="AnimationEvent.FunctionName"/> on the animator object's components.</summary>
    SendMessage,
    /// <summary>Runs <see cref="AnimationEvent.Callback"/>.</summary>
    Callback,
}
