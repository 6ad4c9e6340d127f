using Zimo.Platform.Animation;
using Zimo.Platform.Objects;
using Zimo.Platform.Timing;

namespace Zimo.Platform.Tests.Animation;

/// <summary>Logs its state's callbacks as "frame:Enter A@0.5" (normalized time to 3 decimals).</summary>
public sealed class LogBehaviour(string state, List<string> log) : StateMachineBehaviour
{
    public int Enters;

    private void Note(string e, AnimatorStateInfo info) => log.Add($"{Time.frameCount}:{e} {state}@{info.normalizedTime:0.###}");

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        Enters++;
        Note("Enter", stateInfo);
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Note("Update", stateInfo);
    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Note("Exit", stateInfo);
}

/// <summary>A controller of states "A", "B" and "C" whose clips hold the pose channel "v" at 0, 10 and 20; each 1 s
/// long at speed 1 unless the test changes it, with a logging behaviour on each.</summary>
public sealed class AnimatorFixture
{
    public readonly List<string> Log = new();
    public readonly AnimatorController Controller = new("test");
    public readonly AnimatorState A, B, C;

    public AnimatorFixture()
    {
        A = Add("A", 0f);
        B = Add("B", 10f);
        C = Add("C", 20f);
        Controller.AddParameter("go", AnimatorControllerParameterType.Trigger);
        Controller.AddParameter("flag", AnimatorControllerParameterType.Bool);
        Controller.AddParameter("f", AnimatorControllerParameterType.Float);
        Controller.AddParameter("n", AnimatorControllerParameterType.Int);
    }

    private AnimatorState Add(string name, float v)
    {
        var clip = new AnimationClip(name, 1f).SetPoseCurve("v", AnimationCurve.Constant(0f, 1f, v));
        var s = Controller.AddState(name, clip);
        s.AddStateMachineBehaviour(() => new LogBehaviour(name, Log));
        return s;
    }

    public Animator Make(string name = "puppet")
    {
        var animator = new GameObject(name).AddComponent<Animator>();
        animator.runtimeAnimatorController = Controller;
        return animator;
    }

    /// <summary>The log without the per-frame updates.</summary>
    public string[] EntersAndExits => Log.Where(l => !l.Contains(":Update ")).ToArray();
}
