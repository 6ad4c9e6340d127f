using Zimo.Platform.Objects;
using Zimo.Platform.Timing;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Zimo.Platform.Tests;

/// <summary>Records lifecycle calls as "name.Event" (with the frame when asked).</summary>
public class Probe : Behaviour
{
    public static readonly List<string> Log = new();
    public static bool WithFrames;
    public int Updates;

    private void Note(string e) => Log.Add(WithFrames ? $"{name}.{e}@{Time.frameCount}" : $"{name}.{e}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update()
    {
        Updates++;
        Note("Update");
    }
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}

public abstract class EngineTest : IDisposable
{
    protected readonly TestKit.Scenario S;

    protected EngineTest()
    {
        S = new TestKit.Scenario();
        Probe.Log.Clear();
        Probe.WithFrames = false;
    }

    protected static GameObject Make(string name, out Probe probe)
    {
        var go = new GameObject(name);
        probe = go.AddComponent<Probe>();
        return go;
    }

    public void Dispose() => S.Dispose();
}
