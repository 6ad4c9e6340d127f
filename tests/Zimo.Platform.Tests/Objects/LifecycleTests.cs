/*
 * Pins down when behaviours receive their callbacks as objects are created, switched, reparented
 * and destroyed, and how frames treat exceptions, messages and window pauses. Most tests build
 * objects, step a number of frames and compare the Calls log, to which Probe components add
 * name.Callback entries. Creation and switching outside a batch take effect at once, whereas
 * Start, Update and the end-of-frame destruction need a step. Expected lists are exact, so a
 * missing, repeated or reordered callback fails the test.
 */
using Zimo.Platform.Objects;
using Zimo.Platform.Scenes;
using Zimo.Platform.Timing;
using Zimo.Platform.Tweening;

namespace Zimo.Platform.Tests.Objects;

public class LifecycleTests : EngineTest
{
    /// <summary>
    /// Copies what Awake can see at the moment it runs. Speed starts at 0 and the copy at -1, so a
    /// copy still at -1 means Awake has not run.
    /// </summary>
    private sealed class FindsSibling : Behaviour
    {
        public int Speed;
        public int SpeedSeenInAwake = -1;
        public Probe? SiblingSeenInAwake;
        protected override void Awake()
        {
            SpeedSeenInAwake = Speed;
            SiblingSeenInAwake = GetComponent<Probe>();
        }
    }

    [Fact]
    public void SceneObjects_AwakeAllBeforeAnyStart_OnEnableBeforeStart_StartOnceBeforeFirstUpdate()
    {
        SceneRegistry.Register("S", () =>
        {
            new GameObject("a").AddComponent<Probe>();
            new GameObject("b").AddComponent<Probe>();
        });
        SceneManager.LoadSceneAsync("S");
        // Two steps yield two rounds of Update, so loading, Awake and Start are all finished
        // before the first step reaches its Update pass.
        S.Step(2);
        Assert.Equal(new[]
        {
            "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable",
            "a.Start", "b.Start", "a.Update", "b.Update",
            "a.Update", "b.Update",
        }, Calls);
    }

    [Fact]
    public void DisabledBeforeFirstFrame_GetsNoStartUntilEnabled()
    {
        Probe p;
        // The batch holds back Awake and OnEnable until it closes. By then the component is
        // disabled, so Awake still runs but OnEnable does not.
        using (Engine.Batch())
        {
            Make("p", out p);
            p.enabled = false;
        }
        S.Step(3);
        Assert.Equal(new[] { "p.Awake" }, Calls);
        p.enabled = true;
        S.Step(1);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update" }, Calls);
    }

    /// <summary>
    /// Lets a test inject code into Start and Update; a callback left null does nothing.
    /// </summary>
    private sealed class Switcher : Behaviour
    {
        public Action? OnStart, OnUpdate;
        protected override void Start() => OnStart?.Invoke();
        protected override void Update() => OnUpdate?.Invoke();
    }

    [Fact]
    public void SwitchesDuringStartAndUpdate_TakeEffectWithinTheSamePass()
    {
        // Created first, so its Update runs ahead of the others and can switch them before their
        // turn in the same pass.
        var first = new GameObject("first").AddComponent<Switcher>();
        Make("self", out var self);
        Make("later", out var later);
        Make("object", out var onObject);
        var selfOff = self.gameObject.AddComponent<Switcher>();
        // Start callbacks run before the first Update pass, so self misses frame 1 although it was
        // enabled when the frame began.
        selfOff.OnStart = () => self.enabled = false;
        var frame = 0;
        first.OnUpdate = () =>
        {
            frame++;
            if (frame == 2) later.enabled = false;
            if (frame == 3) onObject.gameObject.SetActive(false);
            if (frame == 4)
            {
                later.enabled = true;
                onObject.gameObject.SetActive(true);
                self.enabled = true;
            }
        };
        // After four frames self has run only in frame 4, later in frames 1 and 4, and onObject in
        // frames 1, 2 and 4. Frame 4 counts because first switches them back on before their turn.
        S.Step(4);
        // Disabled by a Start before the first Update; a later one switched off and on again by an earlier Update.
        Assert.Equal(new[] { 1, 2, 3 }, new[] { self.Updates, later.Updates, onObject.Updates });
        S.Step(1);
        Assert.Equal(new[] { 2, 3, 4 }, new[] { self.Updates, later.Updates, onObject.Updates });
    }

    [Fact]
    public void InactiveObject_AwakesOnlyWhenFirstActivated_ThenTogglesEnableDisable()
    {
        var go = new GameObject("p");
        // Deactivated before the component is added, so even Awake has to wait for the first
        // activation.
        go.SetActive(false);
        go.AddComponent<Probe>();
        S.Step(2);
        Assert.Empty(Calls);
        // No frame is stepped between these switches, so the callbacks must run inside SetActive
        // itself; for the same reason no Start appears in the log.
        go.SetActive(true);
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.OnDisable", "p.OnEnable" }, Calls);
    }

    [Fact]
    public void Instantiate_RunsAwakeAfterTheFactorySetFields_AndSiblingsExist()
    {
        // Speed is set and Probe is added after FindsSibling, so the assertions hold only if Awake
        // waits until the factory has returned.
        var made = Object.Instantiate(() =>
        {
            var go = new GameObject("t");
            var f = go.AddComponent<FindsSibling>();
            f.Speed = 7;
            go.AddComponent<Probe>();
            return go;
        });
        var c = made.GetComponent<FindsSibling>()!;
        Assert.Equal(7, c.SpeedSeenInAwake);
        Assert.NotNull(c.SiblingSeenInAwake);
        // FindsSibling writes nothing to the log, so both entries come from the Probe.
        Assert.Equal(new[] { "t.Awake", "t.OnEnable" }, Calls);
    }

    [Fact]
    public void AddComponentOutsideABatch_AwakesAtOnce_StartsAtNextUpdatePhase()
    {
        Make("p", out _);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, Calls);
        S.Step();
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update" }, Calls);
    }

    /// <summary>
    /// Creates one object during its first Update; the null check stops later frames from creating
    /// more.
    /// </summary>
    private sealed class Spawner : Behaviour
    {
        public GameObject? Spawned;
        protected override void Update()
        {
            if (Spawned is null) Spawned = Make("late", out _);
        }
    }

    [Fact]
    public void BehaviourAddedDuringUpdate_StartsAndUpdatesFromTheNextFrame()
    {
        // Adds the frame number to each entry, which shows that late wakes in frame 1 but does not
        // join the Update pass already running.
        Calls.WithFrames = true;
        new GameObject("s").AddComponent<Spawner>();
        S.Step(2);
        Assert.Equal(new[] { "late.Awake@1", "late.OnEnable@1", "late.Start@2", "late.Update@2" }, Calls);
    }

    [ExecutionOrder(-10)]
    private sealed class Early : Probe { }

    [ExecutionOrder(10)]
    private sealed class Late : Probe { }

    /// <summary>
    /// Creation order is late, plain1, early, plain2. The attributes move early and late to the two
    /// ends, while the plain ones keep their relative order between -10 and 10.
    /// </summary>
    [Fact]
    public void ExecutionOrder_OverridesCreationOrder_EqualOrdersKeepCreationOrder()
    {
        new GameObject("late").AddComponent<Late>();
        new GameObject("plain1").AddComponent<Probe>();
        new GameObject("early").AddComponent<Early>();
        new GameObject("plain2").AddComponent<Probe>();
        Calls.Clear();
        S.Step(2);
        // Two frames are stepped, but the first four Update entries cover exactly one pass over
        // the four objects.
        var updates = Calls.Where(l => l.EndsWith(".Update")).Take(4);
        Assert.Equal(new[] { "early.Update", "plain1.Update", "plain2.Update", "late.Update" }, updates);
    }

    [Fact]
    public void Destroy_IsDeferredToTheEndOfTheFrame_AndCallsDisableThenDestroy()
    {
        var go = Make("p", out var p);
        var child = Make("c", out _);
        child.transform.SetParent(go.transform);
        S.Step();
        Calls.Clear();
        // The object still exists after this call and gets one more Update. At the end of the
        // frame, parent and child are both disabled before either receives OnDestroy.
        Object.Destroy(go);
        Assert.True(Object.Exists(go));
        Assert.False(go.IsDestroyed);
        S.Step();
        Assert.Equal(new[] { "p.Update", "c.Update", "p.OnDisable", "c.OnDisable", "p.OnDestroy", "c.OnDestroy" }, Calls);
        Assert.False(Object.Exists(go));
        Assert.False(Object.Exists(p));
        Assert.True(child.IsDestroyed);
        Assert.Empty(SceneManager.GetActiveScene().GetRootGameObjects());
    }

    [Fact]
    public void DestroyWithDelay_TakesEffectOnTheFirstFrameTheScaledDelayHasPassed()
    {
        var go = new GameObject("x");
        Object.Destroy(go, 0.5f);
        // A step advances 1/60 of a second: 29 steps reach about 0.483, short of the 0.5 delay,
        // and the 30th reaches it.
        S.Step(29);
        Assert.True(Object.Exists(go));
        S.Step();
        Assert.False(Object.Exists(go));
    }

    [Fact]
    public void DestroyComponent_LeavesTheObject()
    {
        var go = Make("p", out var p);
        // Requested before the first step, yet Start and Update still run in that frame, and only
        // then is the component removed.
        Object.Destroy(p);
        S.Step();
        Assert.True(Object.Exists(go));
        Assert.Null(go.GetComponent<Probe>());
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.OnDisable", "p.OnDestroy" }, Calls);
    }

    [Fact]
    public void ComponentsAreMadeOnlyThroughAddComponent()
    {
        // The constructor itself refuses a direct call, so a behaviour cannot exist without a game
        // object.
        Assert.Throws<InvalidOperationException>(() => new Probe());
    }

    [Fact]
    public void ReparentingUnderAnInactiveParent_DisablesAndBack()
    {
        var parent = new GameObject("parent");
        parent.SetActive(false);
        Make("p", out var p);
        // The component's own enabled flag is untouched; the inactive parent alone makes it
        // inactive, and leaving that parent brings it back. Both changes log their callback
        // without a step.
        p.transform.SetParent(parent.transform);
        Assert.False(p.isActiveAndEnabled);
        p.transform.SetParent(null);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.OnDisable", "p.OnEnable" }, Calls);
    }

    private sealed class Throws : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void AnExceptionInOneUpdate_IsReportedAndTheOthersStillRun()
    {
        S.AllowExceptions = true;
        new GameObject("t").AddComponent<Throws>();
        // Created after the throwing object, so it updates only if the pass continues past the
        // exception.
        Make("p", out var p);
        S.Step(2);
        Assert.Equal(2, p.Updates);
        Assert.Equal(2, Engine.Exceptions.Count);
        Assert.Contains(Debug.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("boom"));
    }

    private sealed class ThrowsLate : Behaviour
    {
        protected override void LateUpdate() => throw new InvalidOperationException("late");
    }

    private sealed class Counts : Behaviour
    {
        public int Updates, LateUpdates;
        protected override void Update() => Updates++;
        protected override void LateUpdate() => LateUpdates++;
    }

    /// <summary>
    /// Throwers sit between the counting objects and between the two good tweens, so a pass that
    /// stopped at an exception would leave the later ones behind.
    /// </summary>
    [Fact]
    public void Throwing_updates_late_updates_and_tweens_skip_only_themselves()
    {
        S.AllowExceptions = true;
        var first = new GameObject("a").AddComponent<Counts>();
        new GameObject("t1").AddComponent<Throws>();
        new GameObject("t2").AddComponent<Throws>();
        var middle = new GameObject("b").AddComponent<Counts>();
        new GameObject("l").AddComponent<ThrowsLate>();
        var last = new GameObject("c").AddComponent<Counts>();
        float x = 0, y = 0;
        Tweens.To(() => x, v => x = v, 1f, 1f).SetEase(Ease.Linear);
        Tweens.To(() => 0f, _ => throw new InvalidOperationException("tween"), 1f, 1f);
        Tweens.To(() => y, v => y = v, 1f, 1f).SetEase(Ease.Linear);
        S.Step(3);
        foreach (var c in new[] { first, middle, last })
        {
            Assert.Equal(3, c.Updates);
            Assert.Equal(3, c.LateUpdates);
        }
        // Linear tweens from 0 to 1 over one second stand at 3/60 = 0.05 after three steps.
        Assert.Equal(3f / 60f, x, 4);
        Assert.Equal(3f / 60f, y, 4);
        // Two Updates, one LateUpdate and one tween throw in each of three frames, giving 12. A
        // thrower is therefore not dropped after its first exception.
        Assert.Equal(3 * 4, Engine.Exceptions.Count);
    }

    /// <summary>
    /// The methods are private and have no direct caller; SendMessage finds them by name, so
    /// renaming one breaks the test without a compile error.
    /// </summary>
    private sealed class Receiver : Behaviour
    {
        public readonly List<string> Got = new();
        private void OnAdLoaded(string text) => Got.Add(text);
        private void OnClosed() => Got.Add("closed");
    }

    [Fact]
    public void SendMessage_CallsNamedMethodsWithOrWithoutArgument_AndLogsWhenNoReceiver()
    {
        var go = new GameObject("ads");
        var r = go.AddComponent<Receiver>();
        go.SendMessage("OnAdLoaded", "banner");
        go.SendMessage("OnClosed");
        Assert.Equal(new[] { "banner", "closed" }, r.Got);
        // An unknown name must not throw; it leaves an error entry in the debug log that contains
        // the method name.
        go.SendMessage("Missing", "x");
        Assert.Contains(Debug.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Missing"));
    }

    /// <summary>
    /// Stores the pause flag with the frame it arrived in. Inside this class, Calls means this list
    /// and not the shared log.
    /// </summary>
    private sealed class PauseProbe : Behaviour
    {
        public readonly List<(bool, int)> Calls = new();
        protected override void OnApplicationPause(bool pause) => Calls.Add((pause, Time.frameCount));
    }

    [Fact]
    public void MinimisingTheWindow_DeliversPauseAndResumeOnce()
    {
        var p = new GameObject("p").AddComponent<PauseProbe>();
        // Minimised in frame 3 for four frames, so resume is due in frame 7. Running on to frame
        // 10 would expose repeated notifications.
        S.Input.Minimize(atFrame: 3, frames: 4);
        S.Step(10);
        Assert.Equal(new[] { (true, 3), (false, 7) }, p.Calls);
    }

    [Fact]
    public void FindHelpers_RespectInactiveObjects()
    {
        var root = new GameObject("root");
        var a = new GameObject("a");
        a.transform.SetParent(root.transform);
        var b = new GameObject("b");
        b.transform.SetParent(a.transform);
        var probe = b.AddComponent<Probe>();
        Assert.Same(probe, root.GetComponentInChildren<Probe>());
        Assert.Same(probe, b.GetComponentInParent<Probe>());
        Assert.Same(b, GameObject.Find("b"));
        Assert.Same(b, GameObject.Find("root/a/b"));
        // Only the middle object is switched off, but b below it counts as inactive too. Default
        // searches then skip its Probe, and includeInactive brings it back.
        a.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.Same(probe, root.GetComponentInChildren<Probe>(includeInactive: true));
        Assert.Single(root.GetComponentsInChildren<Probe>(true));
        Assert.Empty(root.GetComponentsInChildren<Probe>());
        Assert.Null(GameObject.Find("b"));
        Assert.Null(Object.FindObjectOfType<Probe>());
        Assert.Same(probe, Object.FindObjectOfType<Probe>(includeInactive: true));
    }
}
