/*
 * Measures how many bytes the main thread allocates while a scene runs. Each test builds its
 * scene, steps 240 frames so that buffers and caches can reach their final size, then reads
 * GC.GetAllocatedBytesForCurrentThread before and after 300 more frames and expects no difference.
 * As an idle scene would pass too, the tests also check that the work was done. The small
 * behaviours supply that work and keep their results in plain fields, so that they allocate
 * nothing of their own while measured.
 */
using System.Collections;
using System.Numerics;
using Zimo.Platform.Animation;
using Zimo.Platform.Input;
using Zimo.Platform.Objects;
using Zimo.Platform.Physics;
using Zimo.Platform.Rendering;
using Zimo.Platform.Timing;
using Zimo.Platform.Tweening;
using Zimo.Platform.UI;

namespace Zimo.Platform.Tests.Timing;

/// <summary>A steady frame (one that creates no object, tween or routine) allocates nothing on the main thread.</summary>
public class SteadyFrameTests : EngineTest
{
    /// <summary>
    /// Changes its transform in both Update and LateUpdate, so no frame can reuse an unchanged
    /// pose.
    /// </summary>
    private sealed class Mover : Behaviour
    {
        public float Angle;
        protected override void Update()
        {
            Angle += Time.deltaTime;
            transform.localPosition = new Vector3(MathF.Sin(Angle), 0, 0);
        }
        protected override void LateUpdate() => transform.Rotate(new Vector3(0, 30f * Time.deltaTime, 0));
    }

    /// <summary>
    /// Gives the animator a state callback to make in each frame spent in Idle.
    /// </summary>
    private sealed class Ticker : StateMachineBehaviour
    {
        public int Updates;
        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Updates++;
    }

    private sealed class Watcher : StateMachineBehaviour
    {
        public int Enters, Exits;
        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Enters++;
        public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Exits++;
    }

    private sealed class Noticer : Behaviour
    {
        public int Enables, Destroys;
        protected override void OnEnable() => Enables++;
        /// <summary>
        /// Empty, but it gives the engine a callback to make each time the object is switched off.
        /// </summary>
        protected override void OnDisable() { }
        protected override void OnDestroy() => Destroys++;
    }

    /// <summary>Each frame switches an object, destroys one made earlier, and now and then changes the animator's state.</summary>
    private sealed class Churn : Behaviour
    {
        /// <summary>
        /// This and Animator must be set before the first step, as Update uses both without a null
        /// check.
        /// </summary>
        public GameObject? Switched;
        public Animator? Animator;
        public readonly List<GameObject> Doomed = new();
        protected override void Update()
        {
            Switched!.SetActive(!Switched.activeSelf);
            // Every 20 frames is a third of a second, longer than the 0.2 s punch clip, which
            // leaves time to return to Idle before the next trigger.
            if (Time.frameCount % 20 == 0) Animator!.SetTrigger("Punch");
            if (Doomed.Count == 0) return;
            // Takes from the end, so removal moves no other element, and the list keeps its
            // capacity.
            Destroy(Doomed[^1]);
            Doomed.RemoveAt(Doomed.Count - 1);
        }
    }

    /// <summary>
    /// The count lives in a one-element array because an iterator cannot take a ref parameter. Each
    /// yield of null waits one frame.
    /// </summary>
    private static IEnumerator Counting(int[] counter)
    {
        while (true)
        {
            counter[0]++;
            yield return null;
        }
    }

    // A clip that moves every pose channel, as a fighter's clips do.
    private static AnimationClip PoseClip(string name, float length)
    {
        var clip = new AnimationClip(name, length);
        var i = 0;
        foreach (var channel in PuppetPose.Channels)
        {
            var curve = new AnimationCurve();
            curve.AddKey(0, 0);
            // Peaks run from 5 to 11 and then repeat, so neighbouring channels differ. Every curve
            // starts and ends at 0, which lets a looped clip restart without a jump.
            curve.AddKey(length * 0.5f, 5 + i++ % 7);
            curve.AddKey(length, 0);
            clip.SetPoseCurve(channel, curve);
        }
        return clip;
    }

    private static void BuildScene(int[] counter)
    {
        new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>().transform.position = new Vector3(0, 1, -8);
        new GameObject("Overlay Camera").AddComponent<Camera>().depth = 1;
        new GameObject("Light").AddComponent<Light>();

        var fighter = new GameObject("Fighter");
        var puppet = Puppet.Build(fighter, PuppetProportions.Default);
        fighter.AddComponent<Mover>();
        var controller = new AnimatorController();
        controller.AddParameter("Punch", AnimatorControllerParameterType.Trigger);
        controller.AddParameter("Speed", AnimatorControllerParameterType.Float);
        var idle = controller.AddState("Idle", PoseClip("Idle", 1f), loop: true);
        idle.AddStateMachineBehaviour<Ticker>();
        var punch = controller.AddState("Punching", PoseClip("Punching", 0.5f));
        // Nothing in this scene sets Punch or raises Speed, so both transition conditions are
        // tested while the fighter stays in Idle.
        idle.AddTransition(punch).AddCondition(AnimatorConditionMode.If, 0, "Punch");
        controller.AddAnyStateTransition(punch).AddCondition(AnimatorConditionMode.Greater, 5f, "Speed");
        fighter.AddComponent<Animator>().runtimeAnimatorController = controller;
        // Endless loops, here and in the canvas tweens, so no tween finishes during the
        // measurement.
        puppet.posBase.DOLocalMove(new Vector3(0, 0.5f, 0), 0.7f).SetLoops(-1, LoopType.Yoyo);

        // Triggers: the fist stays inside the bag, the far box touches nothing.
        puppet.handR.gameObject.AddComponent<SphereCollider>().radius = 0.2f;
        var bag = new GameObject("Bag").AddComponent<BoxCollider>();
        bag.transform.SetParent(puppet.handR, false);
        new GameObject("Far").AddComponent<CapsuleCollider>().transform.position = new Vector3(50, 0, 0);

        var sparks = new GameObject("Sparks").AddComponent<ParticleSystem>();
        sparks.transform.SetParent(puppet.handR, false);
        // 120 particles a second living 1.5 s level off at about 180 after 90 frames, well within
        // the 240 frames of warm-up.
        sparks.emission.rateOverTime = 120f;
        sparks.main.startLifetime = 1.5f;
        fighter.AddComponent<Mover>().StartCoroutine(Counting(counter));

        var canvas = Ui.CreateCanvas("Hud");
        var group = canvas.gameObject.AddComponent<CanvasGroup>();
        group.DOFade(0.4f, 0.9f).SetLoops(-1, LoopType.Yoyo);
        var bar = Ui.CreateImage(canvas, "Bar", color: Color.red);
        bar.type = Image.Type.Filled;
        bar.DOFillAmount(0.2f, 1.3f).SetLoops(-1, LoopType.Yoyo);
        Ui.CreateText(canvas, "Score", "<b>Score</b> <color=#ffcc00>1200</color>");
        Ui.CreateButton(canvas, "Pause", "Pause");
    }

    [Fact]
    public void A_steady_frame_of_a_scene_with_every_kind_of_frame_work_allocates_nothing()
    {
        var counter = new int[1];
        BuildScene(counter);
        S.Step(240);
        var before = GC.GetAllocatedBytesForCurrentThread();
        S.Step(300);
        // Worked out before the asserts, whose own allocations would otherwise be counted.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // 240 frames of warm-up and 300 measured ones.
        Assert.True(counter[0] >= 540, "the coroutine ran every frame");
        Assert.True(S.Host.Renderer.LastShapeCount > 10 && S.Host.Renderer.LastBillboardCount > 0 && S.Host.Renderer.LastUiCount > 0,
            "shapes, particles and UI were drawn");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Switching_objects_changing_animator_states_and_destroying_objects_allocate_nothing()
    {
        var controller = new AnimatorController();
        controller.AddParameter("Punch", AnimatorControllerParameterType.Trigger);
        var idle = controller.AddState("Idle", PoseClip("Idle", 1f), loop: true);
        var punch = controller.AddState("Punching", PoseClip("Punching", 0.2f));
        idle.AddStateMachineBehaviour<Watcher>();
        punch.AddStateMachineBehaviour<Watcher>();
        idle.AddTransition(punch).AddCondition(AnimatorConditionMode.If, 0, "Punch");
        // Returns to Idle once the punch clip has played through, ready for the next trigger.
        punch.AddTransition(idle).WithExitTime(1f);
        var fighter = new GameObject("Fighter");
        Puppet.Build(fighter, PuppetProportions.Default);
        var animator = fighter.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        var churn = new GameObject("Churn").AddComponent<Churn>();
        churn.Animator = animator;
        var switched = new GameObject("Switched");
        var noticer = new GameObject("Child").AddComponent<Noticer>();
        // The Noticer sits on a child, so switching the parent must reach down the hierarchy.
        noticer.transform.SetParent(switched.transform);
        churn.Switched = switched;
        var doomed = new List<Noticer>();
        // One object is destroyed per frame, so 600 outlast the 540 frames and leave 60 untouched.
        // Each has a child, so that a destroy has more than one object to take down.
        for (var i = 0; i < 600; i++)
        {
            var go = new GameObject("Doomed" + i);
            doomed.Add(go.AddComponent<Noticer>());
            new GameObject("Part").transform.SetParent(go.transform);
            churn.Doomed.Add(go);
        }
        S.Step(240);
        // Summed before the first reading, because LINQ and its lambda allocate.
        var enters = animator.GetBehaviours<Watcher>().Sum(w => w.Enters);
        var before = GC.GetAllocatedBytesForCurrentThread();
        S.Step(300);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Switching every frame turns the object on about 270 times in 540 frames, so 150 leaves
        // room.
        Assert.True(noticer.Enables >= 150, "the switched object was enabled again and again");
        // The 300 frames hold 15 triggers, each entering Punching and then Idle again, so about 30
        // entries are expected.
        Assert.True(animator.GetBehaviours<Watcher>().Sum(w => w.Enters) >= enters + 20, "the animator changed state");
        // One per frame, and each told of its end exactly once.
        Assert.Equal(540, doomed.Count(d => d.Destroys == 1));
        Assert.Equal(0, allocated);
    }
}
