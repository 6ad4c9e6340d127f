/*
 * Tests how scenes are loaded, activated and unloaded through SceneManager. A test registers a
 * builder under a name with SceneRegistry and then requests that scene: LoadScene has built it by
 * the time it returns, while LoadSceneAsync leaves the building to a later S.Step. Where a builder
 * adds a Probe, its lifecycle callbacks land in Calls, and handlers of scene events can write to
 * the same list, so their order is compared as one sequence.
 */
using Zimo.Platform.Objects;
using Zimo.Platform.Scenes;
using Zimo.Platform.Timing;

namespace Zimo.Platform.Tests.Scenes;

public class SceneTests : EngineTest
{
    /// <summary>
    /// The object is named after its scene, such as "AObj" for "A", so an entry in Calls shows
    /// where it came from.
    /// </summary>
    private static void RegisterProbeScene(string name, bool screen = false) =>
        SceneRegistry.Register(name, s => new GameObject(s.name + "Obj").AddComponent<Probe>(), screen);

    /// <summary>
    /// The request adds an unloaded entry to the scene list straight away, and one step then does
    /// the rest. Handlers of sceneLoaded see objects that are awake and enabled but have not
    /// started.
    /// </summary>
    [Fact]
    public void ALoad_IsListedAtOnce_BuildsOnALaterFrame_AndFiresSceneLoadedAfterAwakeBeforeStart()
    {
        RegisterProbeScene("A");
        SceneManager.sceneLoaded += (s, _) => Calls.Add("sceneLoaded " + s.name);
        var op = SceneManager.LoadSceneAsync("A", LoadSceneMode.Additive);
        op.completed += _ => Calls.Add("completed");
        Assert.Equal(1, SceneManager.sceneCount);
        Assert.False(SceneManager.GetSceneAt(0).isLoaded);
        Assert.False(op.isDone);
        S.Step();
        Assert.True(op.isDone);
        Assert.True(SceneManager.GetSceneAt(0).isLoaded);
        Assert.Equal(new[] { "AObj.Awake", "AObj.OnEnable", "sceneLoaded A", "completed", "AObj.Start", "AObj.Update" }, Calls);
    }

    [Fact]
    public void HeldActivation_KeepsTheSceneOut_UntilAllowed()
    {
        RegisterProbeScene("A");
        var op = SceneManager.LoadSceneAsync("A", LoadSceneMode.Additive);
        op.allowSceneActivation = false;
        S.Step(5);
        var scene = SceneManager.GetSceneByName("A");
        // Progress rests at 0.9 while activation is held, so a caller that waits for 1 before
        // allowing it would wait forever.
        Assert.Equal(0.9f, op.progress);
        Assert.False(op.isDone);
        Assert.False(scene.isLoaded);
        Assert.Empty(scene.GetRootGameObjects());
        // The builder has not run yet, so not even Awake is logged.
        Assert.Empty(Calls);
        op.allowSceneActivation = true;
        S.Step();
        Assert.True(op.isDone);
        Assert.Single(scene.GetRootGameObjects());
        Assert.Equal("AObj.Awake", Calls[0]);
    }

    [Fact]
    public void TwoLoadsInFlight_CompleteInRequestOrder_EvenWhenTheFirstIsHeld()
    {
        RegisterProbeScene("A");
        RegisterProbeScene("B");
        var done = new List<string>();
        var a = SceneManager.LoadSceneAsync("A", LoadSceneMode.Additive);
        var b = SceneManager.LoadSceneAsync("B", LoadSceneMode.Additive);
        // isLoaded is read at the moment of completion, so "A:True" shows that the scene was ready
        // when the handler ran.
        a.completed += _ => done.Add("A:" + SceneManager.GetSceneAt(0).isLoaded);
        b.completed += _ => done.Add("B:" + SceneManager.GetSceneAt(1).isLoaded);
        a.allowSceneActivation = false;
        S.Step(3);
        // B is not held itself; it waits because A is ahead of it.
        Assert.Empty(done);
        Assert.False(b.isDone);
        a.allowSceneActivation = true;
        S.Step();
        Assert.Equal(new[] { "A:True", "B:True" }, done);
    }

    [Fact]
    public void AnOperation_CarriesTheSceneItLoadsOrUnloads_EvenWithTwoCopiesOfOneName()
    {
        RegisterProbeScene("A");
        var first = SceneManager.LoadSceneAsync("A", LoadSceneMode.Additive);
        var second = SceneManager.LoadSceneAsync("A", LoadSceneMode.Additive);
        // Both scenes have the same name, so only identity tells them apart.
        Assert.NotSame(first.scene, second.scene);
        Assert.Same(SceneManager.GetSceneAt(1), second.scene);
        S.Step();
        Assert.True(first.scene.isLoaded && second.scene.isLoaded);
        var unload = SceneManager.UnloadSceneAsync(second.scene)!;
        Assert.Same(second.scene, unload.scene);
        // An operation with no scene behind it gives Scene.Invalid, not null.
        Assert.Same(Scene.Invalid, new AsyncOperation().scene);
    }

    [Fact]
    public void RepeatedNames_UnloadByNameRemovesTheEarliestLoadedCopy_TwoRequestsTakeTwoCopies()
    {
        var built = 0;
        // Numbers the copies as they are built, so the object's name shows which copy is left.
        SceneRegistry.Register("Battle", s => new GameObject("n" + ++built));
        SceneManager.LoadSceneAsync("Battle", LoadSceneMode.Additive);
        SceneManager.LoadSceneAsync("Battle", LoadSceneMode.Additive);
        SceneManager.LoadSceneAsync("Battle", LoadSceneMode.Additive);
        S.Step();
        Assert.Equal(3, SceneManager.sceneCount);
        var third = SceneManager.GetSceneAt(2);
        SceneManager.UnloadSceneAsync("Battle");
        // No frame has run since the first request, yet this one must pass over the copy already
        // taken. If both took the first, two scenes would remain.
        SceneManager.UnloadSceneAsync("Battle");
        S.Step();
        Assert.Equal(1, SceneManager.sceneCount);
        // The survivor has moved from index 2 to 0, so an index can't be kept across an unload.
        Assert.Same(third, SceneManager.GetSceneAt(0));
        Assert.Equal("n3", third.GetRootGameObjects()[0].name);
    }

    [Fact]
    public void Unload_DestroysTheScenesObjects_AtTheEndOfTheFrame_ThenRaisesSceneUnloaded()
    {
        RegisterProbeScene("A");
        SceneManager.LoadScene("A", LoadSceneMode.Additive);
        var obj = SceneManager.GetSceneByName("A").GetRootGameObjects()[0];
        // Exists is asked inside the handler, so "False" in the entry shows that the object was
        // gone before the event was raised.
        SceneManager.sceneUnloaded += s => Calls.Add("unloaded " + s.name + " " + Object.Exists(obj));
        S.Step();
        Calls.Clear();
        var op = SceneManager.UnloadSceneAsync("A")!;
        S.Step();
        Assert.True(op.isDone);
        // The object still gets its Update in the frame of the unload, because destruction waits
        // until the end of it.
        Assert.Equal(new[] { "AObj.Update", "AObj.OnDisable", "AObj.OnDestroy", "unloaded A False" }, Calls);
        Assert.Equal(0, SceneManager.sceneCount);
    }

    /// <summary>
    /// The two calls fail differently: loading throws, while unloading logs an error and returns
    /// null, which callers must be ready for.
    /// </summary>
    [Fact]
    public void UnknownNames_FailClearly()
    {
        var e = Assert.Throws<ArgumentException>(() => SceneManager.LoadSceneAsync("Nowhere"));
        Assert.Contains("\"Nowhere\"", e.Message);
        Assert.Null(SceneManager.UnloadSceneAsync("Nowhere"));
        Assert.Contains(Debug.Entries, x => x.Level == LogLevel.Error && x.Message.Contains("Nowhere"));
    }

    [Fact]
    public void SingleMode_UnloadsTheOthers_ButDontDestroyOnLoadSurvives()
    {
        SceneRegistry.Register("Base", () =>
        {
            var keep = new GameObject("Manager");
            Object.DontDestroyOnLoad(keep);
            new GameObject("Temp");
        });
        RegisterProbeScene("Title");
        SceneManager.LoadScene("Base");
        // Both references are taken before the switch, because a destroyed object can't be looked
        // up afterwards.
        var keep = GameObject.Find("Manager")!;
        var temp = GameObject.Find("Temp")!;
        // With no mode given, the load replaces the scenes that are open.
        SceneManager.LoadSceneAsync("Title");
        S.Step();
        // The scene that now holds keep is not included in this count.
        Assert.Equal(1, SceneManager.sceneCount);
        Assert.Same(SceneManager.GetSceneByName("Title"), SceneManager.GetActiveScene());
        Assert.True(Object.Exists(keep));
        Assert.Equal("DontDestroyOnLoad", keep.scene.name);
        Assert.False(Object.Exists(temp));
    }

    [Fact]
    public void ActiveScene_NewObjectsGoThere_AndFallsBackWhenUnloaded()
    {
        SceneRegistry.Register("A", () => { });
        SceneRegistry.Register("B", () => { });
        SceneManager.LoadScene("A", LoadSceneMode.Additive);
        SceneManager.LoadScene("B", LoadSceneMode.Additive);
        var changes = new List<string>();
        // Subscribed after both loads, so A becoming active is not recorded.
        SceneManager.activeSceneChanged += (o, n) => changes.Add(o.name + ">" + n.name);
        // Loading B additively leaves A active.
        Assert.Equal("A", SceneManager.GetActiveScene().name);
        Assert.True(SceneManager.SetActiveScene(SceneManager.GetSceneByName("B")));
        Assert.Equal("B", new GameObject("x").scene.name);
        SceneManager.UnloadSceneAsync("B");
        S.Step();
        Assert.Equal(new[] { "A>B", "B>A" }, changes);
    }

    [Fact]
    public void LevelClock_RestartsWhenAScreenSceneActivates_NotForOtherScenes()
    {
        SceneRegistry.Register("Title", () => { }, isScreen: true);
        SceneRegistry.Register("World3", () => { });
        // Sixty steps make one second, so a step is 1/60 s.
        S.Step(60);
        Assert.Equal(1f, Time.timeSinceLevelLoad, 3);
        SceneManager.LoadSceneAsync("Title", LoadSceneMode.Additive);
        S.Step();
        Assert.Equal(0f, Time.timeSinceLevelLoad);
        S.Step(30);
        SceneManager.LoadSceneAsync("World3", LoadSceneMode.Additive);
        S.Step(30);
        // Sixty steps have passed since Title activated, half of them before World3 was requested.
        // Had World3 restarted the clock too, it would read about 0.48.
        Assert.Equal(1f, Time.timeSinceLevelLoad, 3);
    }

    [Fact]
    public void AsyncOperation_CanBeAwaitedByACoroutine()
    {
        SceneRegistry.Register("A", () => { });
        var host = new GameObject("host").AddComponent<Probe>();
        var resumedAt = -1;
        IEnumerator<object?> Wait()
        {
            yield return SceneManager.LoadSceneAsync("A", LoadSceneMode.Additive);
            resumedAt = Time.frameCount;
        }
        host.StartCoroutine(Wait());
        S.Step(3);
        // The load finishes in frame 1 and the coroutine resumes in that same frame. The two extra
        // steps let a late resume show up as a larger number; -1 would mean it never resumed.
        Assert.Equal(1, resumedAt);
    }

    private sealed class MakesHelper : Behaviour
    {
        protected override void Awake() => new GameObject("helper");
    }

    /// <summary>
    /// AddComponent runs Awake inside the builder, while the load is still going on. The helper
    /// names no scene of its own and must still join the manager.
    /// </summary>
    [Fact]
    public void ObjectsMadeByAwakeDuringALoad_GoToTheNewScene()
    {
        SceneRegistry.Register("Base", () => new GameObject("manager").AddComponent<MakesHelper>());
        var scene = SceneManager.LoadScene("Base");
        Assert.Equal(new[] { "manager", "helper" }, scene.GetRootGameObjects().Select(g => g.name));
        Assert.Equal(1, SceneManager.sceneCount);
    }
}
