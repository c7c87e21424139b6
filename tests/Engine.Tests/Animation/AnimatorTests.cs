/*
 * Exercises the animator's state machine by advancing time in known steps and reading back states,
 * parameters and events. Each test builds an AnimatorController from states, clips and
 * transitions, puts an Animator on a new object and advances it, either through the EngineLoop
 * that Spawn returns or by calling Animator.Update in a world no loop steps. One step may cross
 * several events and transitions; each takes effect at its own time and the rest of the step
 * carries on from there. Normalized time is the time played divided by the clip's length, so the
 * expected values follow from the step lengths.
 */
using QEX.Engine.Animation;
using QEX.TestSupport;
using Xunit;

namespace QEX.Engine.Tests.Animation;

public class AnimatorTests
{
    private const float Frame = 1f / 60f;

    /// <summary>Idle loops; trigger "Fire" plays a 0.5 s "fire" clip that sets "Reloaded" at 0.3 s, then exits to idle.</summary>
    private static AnimatorController GunController(out AnimationClip fire)
    {
        var controller = new AnimatorController("Gun");
        controller.AddParameter("Fire", AnimatorControllerParameterType.Trigger);
        controller.AddParameter("Reloaded", AnimatorControllerParameterType.Bool);
        var idle = controller.StateMachine.AddState("Idle", new AnimationClip("idle", 1f, isLooping: true));
        fire = new AnimationClip("fire", 0.5f).AddEvent(AnimationEvent.SetBool(0.3f, "Reloaded", true));
        var shoot = controller.StateMachine.AddState("Shoot", fire);
        idle.AddTransition(shoot).AddCondition(AnimatorConditionMode.If, 0, "Fire");
        // Exit time is a fraction of the clip: 1 means its end at 0.5 s, or 30 frames of 1/60 s.
        shoot.AddTransition(idle).WithExitTime(1f);
        return controller;
    }

    /// <summary>Some tests take frames of up to two seconds on purpose, past the stall cap of a running game.</summary>
    private static (EngineLoop loop, Animator animator) Spawn(RuntimeAnimatorController controller)
    {
        var loop = new EngineLoop();
        loop.World.Time.MaximumDeltaTime = 2f;
        var animator = new GameObject("Hand", loop.World).AddComponent<Animator>();
        animator.RuntimeAnimatorController = controller;
        return (loop, animator);
    }

    [Fact]
    public void ClipEventSetsParameterOnTheFrameItsTimeIsReached()
    {
        var (loop, animator) = Spawn(GunController(out _));
        // Puts the animator in Idle before the trigger is set, so that frame 1 below is the one
        // that takes the transition.
        loop.Step(Frame);
        animator.SetTrigger("Fire");

        var firstFrameSet = -1;
        for (var frame = 1; frame <= 40; frame++)
        {
            loop.Step(Frame);
            // The step that takes the transition also plays Shoot for its full length, so frame 1
            // already stands at 1/60 s of the clip.
            if (frame == 1) Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Shoot"));
            if (firstFrameSet < 0 && animator.GetBool("Reloaded")) firstFrameSet = frame;
            // 29 frames are 0.483 s, just short of the exit at 0.5 s that frame 30 reaches. A
            // state answers both to its short name and to its path with the layer name.
            if (frame == 29) Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.Shoot"));
            if (frame == 30) Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        }

        Assert.Equal(18, firstFrameSet); // 18 frames of 1/60 s = 0.3 s into the clip
        Assert.False(animator.GetBool("Fire")); // the transition consumed the trigger
    }

    [Fact]
    public void LoopingEventsFireOncePerCrossingWhateverTheStepSize()
    {
        // Plays the same 0.5 s loop in the given steps and returns how many events fired and the
        // normalized time, which keeps counting past 1 as the clip repeats.
        static (int count, float normalized) Run(float[] steps)
        {
            var controller = new AnimatorController();
            var count = 0;
            var clip = new AnimationClip("loop", 0.5f, isLooping: true)
                .AddEvent(AnimationEvent.Invoke(0f, _ => count++))
                .AddEvent(AnimationEvent.Invoke(0.3f, _ => count++));
            controller.StateMachine.AddState("Loop", clip);
            var animator = new GameObject("A", new EngineWorld()).AddComponent<Animator>();
            animator.UpdateMode = AnimatorUpdateMode.Manual;
            animator.RuntimeAnimatorController = controller;
            foreach (var s in steps) animator.Update(s);
            return (count, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        }

        // 0 .. 2.35 s crosses the 0 s event at 0, 0.5, 1, 1.5, 2 and the 0.3 s event at 0.3, 0.8, 1.3, 1.8, 2.3
        var big = Run([2.35f]);
        var small = Run(Enumerable.Repeat(0.01f, 235).ToArray());
        // The first step ends exactly on the 0.3 s event and the zero step stays there, so an
        // event on the border of two steps must fire once, not twice or never. The third step ends
        // on the same event one loop later, at 0.8 s.
        var mixed = Run([0.3f, 0f, 0.5f, 1.55f]);
        Assert.Equal(10, big.count);
        Assert.Equal(10, small.count);
        Assert.Equal(10, mixed.count);
        // 2.35 / 0.5 = 4.7 loops. The 235 small steps get a looser tolerance because their
        // rounding errors add up.
        Assert.Equal(4.7f, big.normalized, 3);
        Assert.Equal(4.7f, small.normalized, 2);
    }

    [Fact]
    public void LargeStepTakesTransitionAtTheEventTimeAndCarriesTheRemainder()
    {
        var controller = new AnimatorController();
        controller.AddParameter("Reloaded", AnimatorControllerParameterType.Bool);
        var reload = controller.StateMachine.AddState("Reload", new AnimationClip("reload", 1f)
            .AddEvent(AnimationEvent.SetBool(0.6f, "Reloaded", true)));
        var idle = controller.StateMachine.AddState("Idle", new AnimationClip("idle", 2f, isLooping: true));
        reload.AddTransition(idle).AddCondition(AnimatorConditionMode.If, 0, "Reloaded");

        var animator = new GameObject("A", new EngineWorld()).AddComponent<Animator>();
        animator.RuntimeAnimatorController = controller;
        // The event at 0.6 s sets Reloaded in the middle of this step. The transition must be
        // taken right there, not at the step's end, or Idle would start without the remaining
        // time.
        animator.Update(1.5f);

        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Idle"));
        Assert.Equal(0.45f, info.NormalizedTime, 4); // 0.9 s of a 2 s clip
    }

    [Fact]
    public void BlendedTransitionReportsBothStatesAndItsProgress()
    {
        var controller = new AnimatorController();
        controller.AddParameter("Attack", AnimatorControllerParameterType.Bool);
        var idle = controller.StateMachine.AddState("Idle", new AnimationClip("idle", 1f, isLooping: true));
        var attack = controller.StateMachine.AddState("Attack", new AnimationClip("knife_attack", 0.8f));
        // The duration is in seconds. With no exit time the blend starts as soon as Attack is
        // true.
        idle.AddTransition(attack).AddCondition(AnimatorConditionMode.If, 0, "Attack").WithDuration(0.2f);
        var (loop, animator) = Spawn(controller);

        animator.SetBool("Attack", true);
        loop.Step(0.1f);

        Assert.True(animator.IsInTransition(0));
        Assert.True(animator.GetAnimatorTransitionInfo(0).IsName("Idle -> Attack"));
        // 0.1 s of the 0.2 s blend have passed, and the incoming clip's weight below equals this
        // progress.
        Assert.Equal(0.5f, animator.GetAnimatorTransitionInfo(0).NormalizedTime, 4);
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("Attack"));
        var clips = new List<AnimatorClipInfo>();
        animator.GetNextAnimatorClipInfo(0, clips);
        Assert.Equal("knife_attack", Assert.Single(clips).Clip.Name);
        Assert.Equal(0.5f, clips[0].Weight, 4);
        // The same list is passed again and must hold the idle clip alone, so the call replaces
        // the list's contents instead of adding to them.
        animator.GetCurrentAnimatorClipInfo(0, clips);
        Assert.Equal("idle", Assert.Single(clips).Clip.Name);

        loop.Step(0.1f);
        Assert.False(animator.IsInTransition(0));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Attack"));
        // Attack has been playing since the blend began, so it is already 0.2 s in when it becomes
        // the current state.
        Assert.Equal(0.2f / 0.8f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
    }

    [Fact]
    public void AnyStateTransitionsRespectSelfTransitionAndExitReturnsToDefault()
    {
        var controller = new AnimatorController();
        controller.AddParameter("LookAt", AnimatorControllerParameterType.Trigger);
        var idle = controller.StateMachine.AddState("Idle", new AnimationClip("idle", 1f, isLooping: true));
        var look = controller.StateMachine.AddState("LookAt", new AnimationClip("knife_lookat", 1f));
        controller.StateMachine.AddAnyStateTransition(look).AddCondition(AnimatorConditionMode.If, 0, "LookAt").CanTransitionToSelf = false;
        // Exit leads back to the machine's default state, here Idle, the first one added.
        look.AddExitTransition().WithExitTime(1f);
        var animator = new GameObject("A", new EngineWorld()).AddComponent<Animator>();
        animator.RuntimeAnimatorController = controller;

        animator.SetTrigger("LookAt");
        animator.Update(0.5f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("LookAt"));

        animator.SetTrigger("LookAt"); // may not restart the state it is in, so the trigger stays set
        animator.Update(0.2f);
        Assert.Equal(0.7f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        Assert.True(animator.GetBool("LookAt"));
        // A trigger left set would send the machine from Idle straight back into LookAt after the
        // exit below.
        animator.ResetTrigger("LookAt");

        // LookAt stands at 0.7 s of 1 s: 0.3 s finish it and the other 0.1 s play in Idle.
        animator.Update(0.4f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.Equal(0.1f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
    }

    [Fact]
    public void PerLoopExitTimeIsJudgedAtEachLoopsCrossing()
    {
        var controller = new AnimatorController();
        controller.AddParameter("Stop", AnimatorControllerParameterType.Bool);
        var loopState = controller.StateMachine.AddState("Loop", new AnimationClip("loop", 1f, isLooping: true));
        var end = controller.StateMachine.AddState("End", new AnimationClip("end", 1f));
        // The condition is judged at the moment a loop passes its half, not at any later time in
        // that loop.
        loopState.AddTransition(end).WithExitTime(0.5f).AddCondition(AnimatorConditionMode.If, 0, "Stop");
        var animator = new GameObject("A", new EngineWorld()).AddComponent<Animator>();
        animator.RuntimeAnimatorController = controller;

        animator.Update(0.7f);
        animator.SetBool("Stop", true); // after this loop's 0.5: waits for the next loop's
        // This brings the time to 1.4 s, short of the next crossing at 1.5 s. The 0.2 s after it
        // pass that point and leave 0.1 s for End.
        animator.Update(0.7f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Loop"));
        animator.Update(0.2f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("End"));
        Assert.Equal(0.1f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
    }

    [Fact]
    public void OverrideControllerSwapsClipsByNameAndKeepsRunningState()
    {
        var gun = GunController(out var fire);
        var (loop, animator) = Spawn(gun);
        var skinFire = new AnimationClip("fire_skin", 1f).AddEvent(AnimationEvent.SetBool(0.9f, "Reloaded", true));
        // An override is keyed by the name of the clip in the base controller, whatever the
        // replacement is called.
        var skin = new AnimatorOverrideController(gun) { ["fire"] = skinFire };

        var pairs = new List<KeyValuePair<AnimationClip, AnimationClip?>>();
        skin.GetOverrides(pairs);
        // Clips of the base controller are listed even when nothing replaces them, with null as
        // their value.
        Assert.Equal([("idle", (string?)null), ("fire", "fire_skin")], pairs.Select(p => (p.Key.Name, p.Value?.Name)));
        Assert.Equal(["idle", "fire_skin"], skin.AnimationClips.Select(c => c.Name));

        animator.SetTrigger("Fire");
        loop.Step(0.1f);
        animator.RuntimeAnimatorController = skin; // same graph: state and parameters carry on
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Shoot"));
        Assert.Equal("fire_skin", animator.GetCurrentAnimatorClipInfo(0)[0].Clip.Name);

        // 0.4 s of firing have now been played, past the base clip's event at 0.3 s, so a swap
        // that did not take effect would show in the next check.
        loop.Step(0.3f);
        Assert.False(animator.GetBool("Reloaded")); // the skin's clip sets it at 0.9 s, not 0.3 s
        loop.Step(0.5f);
        Assert.True(animator.GetBool("Reloaded"));

        // Assigning null removes the override, and lookups fall back to the base clip. A name the
        // base controller does not have throws instead of being stored.
        skin["fire"] = null;
        Assert.Equal(0, skin.OverridesCount);
        Assert.Same(fire, skin.ResolveClip(fire));
        Assert.Throws<ArgumentException>(() => skin["missing"] = skinFire);
    }

    /// <summary>
    /// Writes a bool parameter when its state is entered, which lets a test read from outside when
    /// the call came.
    /// </summary>
    private sealed class SetOnEnter(string parameter, bool value) : StateMachineBehaviour
    {
        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => animator.SetBool(parameter, value);
    }

    /// <summary>
    /// The counterpart for leaving a state; together the two keep a parameter true for as long as
    /// the state is active.
    /// </summary>
    private sealed class SetOnExit(string parameter, bool value) : StateMachineBehaviour
    {
        public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => animator.SetBool(parameter, value);
    }

    [Fact]
    public void StateBehavioursRunOnEnterAndExit()
    {
        var controller = new AnimatorController();
        controller.AddParameter("Reload", AnimatorControllerParameterType.Trigger);
        controller.AddParameter("Reloading", AnimatorControllerParameterType.Bool);
        var idle = controller.StateMachine.AddState("Idle");
        var reload = controller.StateMachine.AddState("Reload", new AnimationClip("reload", 2f));
        reload.AddBehaviour(new SetOnEnter("Reloading", true));
        reload.AddBehaviour(new SetOnExit("Reloading", false));
        idle.AddTransition(reload).AddCondition(AnimatorConditionMode.If, 0, "Reload");
        reload.AddTransition(idle).WithExitTime(1f).WithDuration(0.25f);
        var (loop, animator) = Spawn(controller);

        animator.SetTrigger("Reload");
        loop.Step(Frame);
        Assert.True(animator.GetBool("Reloading"));
        // Completes 2 s in Reload, which is its exit time of 1, so the 0.25 s blend to Idle starts
        // here. A step this long passes whole only because Spawn raises the delta time limit.
        loop.Step(2f - Frame);
        Assert.True(animator.IsInTransition(0));
        Assert.True(animator.GetBool("Reloading")); // still blending out
        // OnStateExit belongs to the end of the blend, when Reload is really left, not to its
        // start.
        loop.Step(0.25f);
        Assert.False(animator.GetBool("Reloading"));
    }

    [Fact]
    public void SpeedUpdateModesAndSpeedParameterScaleTime()
    {
        var controller = new AnimatorController();
        controller.AddParameter("MovingSpeed", AnimatorControllerParameterType.Float).DefaultFloat = 2f;
        controller.StateMachine.AddState("Walk", new AnimationClip("walk", 1f, isLooping: true)).SpeedParameter = "MovingSpeed";
        var (loop, animator) = Spawn(controller);
        animator.Speed = 0.5f;

        loop.Step(0.25f);
        // 0.25 s * 0.5 animator speed * 2 from the state's speed parameter = 0.25 s of a 1 s clip.
        Assert.Equal(0.25f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);

        animator.UpdateMode = AnimatorUpdateMode.Manual;
        // In manual mode the loop's step moves nothing; the Update call after it adds the next
        // 0.25.
        loop.Step(0.25f);
        Assert.Equal(0.25f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        animator.Update(0.25f);
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);

        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        // A time scale of 0 stops scaled time, but in unscaled mode the step still counts in full
        // and brings the state to 0.75.
        loop.World.Time.TimeScale = 0f;
        loop.Step(0.25f);
        Assert.Equal(0.75f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
    }

    /// <summary>
    /// Greater excludes the threshold itself: 3 against 3 does not pass. The parameter is an int
    /// while the threshold is a float.
    /// </summary>
    [Theory]
    [InlineData(AnimatorConditionMode.Greater, 2f, 3, true)]
    [InlineData(AnimatorConditionMode.Greater, 3f, 3, false)]
    [InlineData(AnimatorConditionMode.Less, 3f, 2, true)]
    [InlineData(AnimatorConditionMode.Equals, 3f, 3, true)]
    [InlineData(AnimatorConditionMode.NotEqual, 3f, 3, false)]
    public void IntConditionsGateTransitions(AnimatorConditionMode mode, float threshold, int value, bool taken)
    {
        var controller = new AnimatorController();
        controller.AddParameter("Stage", AnimatorControllerParameterType.Int);
        var a = controller.StateMachine.AddState("A");
        a.AddTransition(controller.StateMachine.AddState("B")).AddCondition(mode, threshold, "Stage");
        var animator = new GameObject("A", new EngineWorld()).AddComponent<Animator>();
        animator.RuntimeAnimatorController = controller;
        // Sets the parameter by the hash of its name, while the condition refers to it by the name
        // itself.
        animator.SetInteger(Animator.StringToHash("Stage"), value);
        // A step of zero plays no time but still checks the conditions, so the transition can be
        // taken at once.
        animator.Update(0f);
        Assert.Equal(taken, animator.GetCurrentAnimatorStateInfo(0).IsName("B"));
    }

    [Fact]
    public void MissingOrMistypedParametersWarnOnceAndReadDefaults()
    {
        var (_, animator) = Spawn(GunController(out _));
        string[] warnings;
        using (var log = new LogCapture())
        {
            // Two bad calls follow for each of two parameters, CanFire being unknown and Reloaded
            // being a bool used as a float. Only the first call of each pair may warn, which makes
            // two warnings for four calls.
            animator.SetBool("CanFire", true);
            Assert.False(animator.GetBool("CanFire"));
            animator.SetFloat("Reloaded", 1f);
            Assert.Equal(0f, animator.GetFloat("Reloaded"));
            // Copied into an array while the capture is still open, because the checks come after
            // it is disposed.
            warnings = log.At(LogLevel.Warning).ToArray();
        }

        Assert.Equal(2, warnings.Count(w => w.Contains("Animator on 'Hand'")));
        Assert.Contains(warnings, w => w.Contains("'CanFire' does not exist"));
        // The bad calls must not have touched the real parameters: both still read false.
        Assert.True(animator.GetBool("Fire") == false && animator.GetBool(Animator.StringToHash("Reloaded")) == false);
    }

    /// <summary>
    /// Records the calls that reach it by method name: ChangeBoolParameter takes the event's string
    /// and Destroy takes no argument.
    /// </summary>
    private sealed class Receiver : Component
    {
        public List<string> Calls { get; } = new();
        public void ChangeBoolParameter(string name) => Calls.Add(name);
        public void Destroy() => Calls.Add("destroy");
    }

    [Fact]
    public void SendMessageEventsCallComponentMethodsByName()
    {
        var controller = new AnimatorController();
        controller.StateMachine.AddState("S", new AnimationClip("s", 1f)
            .AddEvent(AnimationEvent.SendMessage(0.1f, "ChangeBoolParameter", "Attacked"))
            .AddEvent(AnimationEvent.SendMessage(0.2f, "Destroy")));
        var (loop, animator) = Spawn(controller);
        var receiver = animator.GameObject.AddComponent<Receiver>();

        // One step crosses both events, and the calls must arrive in the order of their times. The
        // receiver sits on the animator's own object.
        loop.Step(0.5f);
        Assert.Equal(["Attacked", "destroy"], receiver.Calls);
    }

    /// <summary>
    /// Logs machine and state calls in the order they come. A state that is not Equip is logged as
    /// Idle, so this fits only a machine with those two states.
    /// </summary>
    private sealed class MachineLog(List<string> log) : StateMachineBehaviour
    {
        public override void OnStateMachineEnter(Animator animator, int stateMachinePathHash) => log.Add("machine enter");
        public override void OnStateMachineExit(Animator animator, int stateMachinePathHash) => log.Add("machine exit");
        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => log.Add("enter " + (stateInfo.IsName("Equip") ? "Equip" : "Idle"));
        public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => log.Add("exit " + (stateInfo.IsName("Equip") ? "Equip" : "Idle"));
    }

    [Fact]
    public void MachineBehavioursHearEveryStateAndTheExitTransition()
    {
        var log = new List<string>();
        var controller = new AnimatorController();
        var equip = controller.StateMachine.AddState("Equip", new AnimationClip("knife_equip", 0.5f));
        var idle = controller.StateMachine.AddState("Idle", new AnimationClip("idle", 1f, isLooping: true));
        // Added to the machine instead of a state, so this one behaviour hears the calls for both
        // states.
        controller.StateMachine.AddBehaviour(new MachineLog(log));
        equip.AddTransition(idle).WithExitTime(1f);
        // Leaving through the exit starts the machine again at its default state, Equip, which is
        // why the log goes round a second time.
        idle.AddExitTransition().WithExitTime(1f);
        var animator = new GameObject("A", new EngineWorld()).AddComponent<Animator>();
        animator.RuntimeAnimatorController = controller;
        // Equip ends at 0.5 s and Idle at 1.5 s; the last 0.1 s play in Equip again, which is 0.2
        // of its 0.5 s.
        animator.Update(1.6f);

        // An ordinary transition logs the old state's exit and then the new state's enter. On the
        // exit transition, the machine's own exit and enter come before those two.
        Assert.Equal(["machine enter", "enter Equip", "exit Equip", "enter Idle", "machine exit", "machine enter", "exit Idle", "enter Equip"], log);
        Assert.Equal(0.2f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
    }
}
