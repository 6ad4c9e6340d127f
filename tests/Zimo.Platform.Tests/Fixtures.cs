using Zimo.Platform.Objects;
using Zimo.Platform.Timing;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Zimo.Platform.Tests;

/// <summary>One test's record of lifecycle calls as "name.Event" (with the frame when <see cref="WithFrames"/>).</summary>
public sealed class ProbeLog : List<string>
{
    public bool WithFrames;
}

/// <summary>Records its lifecycle calls into the log of the test it was made in.</summary>
public class Probe : Behaviour
{
    /// <summary>The log of the running test; null between tests.</summary>
    internal static ProbeLog? Recording;

    private readonly ProbeLog _log = Recording ?? throw new InvalidOperationException("Probes record into a test's log: make them in an EngineTest.");
    public int Updates;

    private void Note(string e) => _log.Add(_log.WithFrames ? $"{name}.{e}@{Time.frameCount}" : $"{name}.{e}");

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

    /// <summary>What this test's probes recorded.</summary>
    protected readonly ProbeLog Calls = new();

    protected EngineTest()
    {
        S = new TestKit.Scenario();
        Probe.Recording = Calls;
    }

    protected static GameObject Make(string name, out Probe probe)
    {
        var go = new GameObject(name);
        probe = go.AddComponent<Probe>();
        return go;
    }

    public void Dispose()
    {
        S.Dispose();
        if (Probe.Recording == Calls) Probe.Recording = null;
    }
}
