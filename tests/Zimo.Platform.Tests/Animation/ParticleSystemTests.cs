/*
 * Checks particle emission, lifetime, stopping, movement and drawing by stepping the engine a
 * known number of 1/60 s frames and comparing counts or drawn billboards with values worked out by
 * hand. Each test builds its systems through Make, which silences emission and start speed so that
 * the test's own settings decide what appears. Tests about drawing install a Capture as the
 * engine's render backend before the first step, then read the latest frame's billboards from it.
 */
using System.Numerics;
using Zimo.Platform.Objects;
using Zimo.Platform.Rendering;
using Zimo.Platform.Timing;

namespace Zimo.Platform.Tests.Animation;

public class ParticleSystemTests : EngineTest
{
    private sealed class Capture : IRenderBackend
    {
        public int Width => 1280;
        public int Height => 720;
        public List<BillboardItem> Billboards = new();
        /// <summary>
        /// Copies the billboards, so what is held here stays as drawn even if the draw list changes
        /// later. Each render replaces the one before.
        /// </summary>
        public void Render(DrawList list) => Billboards = list.Billboards.ToList();
    }

    private static ParticleSystem Make(string name = "ps", Action<ParticleSystem>? setup = null, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        ParticleSystem ps;
        // The batch holds back start-up until the block ends, so a system that plays on awake
        // begins with these settings instead of the defaults. Setup runs last and can override the
        // two zeros.
        using (Engine.Batch())
        {
            ps = go.AddComponent<ParticleSystem>();
            ps.emission.rateOverTime = 0f;
            ps.main.startSpeed = 0f;
            setup?.Invoke(ps);
        }
        return ps;
    }

    [Fact]
    public void BurstsFireOncePerCycleAndTheRateAccumulates()
    {
        var ps = Make(setup: p =>
        {
            p.main.duration = 1f;
            // Given out of time order, so that firing can't depend on the order of the list.
            p.emission.SetBursts([new(0.45f, 3), new(0f, 5)]);
        });
        S.Step();
        Assert.Equal(5, ps.particleCount);
        // Reaches frame 30, or 0.5 s, past the burst at 0.45 s: 5 + 3 = 8.
        S.Step(29);
        Assert.Equal(8, ps.particleCount);
        S.Step(30);
        Assert.Equal(13, ps.particleCount);  // the next cycle's burst at 0

        var rate = Make("rate", p => p.emission.rateOverTime = 10f);
        // Each frame earns 10 / 60 of a particle, so the fractions must carry over for 60 frames
        // to give 10.
        S.Step(60);
        Assert.Equal(10, rate.particleCount);
    }

    [Fact]
    public void ParticlesDieAtTheirLifetime_AndANonLoopingSystemStopsPlayingWhenTheLastHasDied()
    {
        var ps = Make(setup: p =>
        {
            p.main.loop = false;
            p.main.duration = 0.5f;
            p.main.startLifetime = 0.25f;
            p.emission.rateOverTime = 60f;
        });
        S.Step(15);
        Assert.Equal(14, ps.particleCount);   // one a frame; the first has lived its 0.25 s
        // Frame 30 is the end of the 0.5 s duration: emission is over, but particles born in the
        // last 15 frames keep the system playing.
        S.Step(15);
        Assert.True(ps.isPlaying);
        Assert.False(ps.isEmitting);
        S.Step(16);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void StopLetsParticlesLiveOn_InChildrenToo_WhileClearAndDeactivationRemoveThem()
    {
        var parent = Make("parent", p => p.emission.rateOverTime = 60f);
        var child = Make("child", p => p.emission.rateOverTime = 60f, parent.transform);
        S.Step(10);
        // Stop reaches the children by default. Both systems keep the ten particles they emitted
        // in ten frames at 60 a second, and the next five frames add none.
        parent.Stop();
        S.Step(5);
        Assert.False(child.isPlaying);
        Assert.Equal(10, child.particleCount);
        Assert.Equal(10, parent.particleCount);

        parent.Clear(withChildren: false);
        Assert.Equal(0, parent.particleCount);
        Assert.Equal(10, child.particleCount);
        parent.Play();
        S.Step();
        parent.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, child.particleCount);

        // Plays the child alone, to give it fresh particles that deactivating the parent must
        // remove.
        child.Play(false);
        S.Step(3);
        parent.gameObject.SetActive(false);
        parent.gameObject.SetActive(true);
        Assert.Equal(0, child.particleCount);
        Assert.True(child.isPlaying, "play on awake restarts it");
    }

    [Fact]
    public void StartColoursLieBetweenTheTwoColours_DrawnAsAdditiveBillboardsThatFade()
    {
        var capture = new Capture();
        Engine.RenderBackend = capture;
        var ps = Make(setup: p =>
        {
            p.main.startColor = new ParticleSystem.MinMaxGradient(Color.red, Color.blue);
            p.main.startLifetime = 1f;
            p.main.startSize = new ParticleSystem.MinMaxCurve(0.2f, 0.4f);
            p.emission.SetBursts([new(0f, 50)]);
        });
        // Set after the system was built, so the layer has to be picked up no earlier than the
        // first step.
        ps.gameObject.layer = 9;
        S.Step();
        Assert.Equal(50, capture.Billboards.Count);
        Assert.All(capture.Billboards, b =>
        {
            Assert.True(b.Additive);
            Assert.Equal(9, b.Layer);
            // A mix of red (1, 0, 0) and blue (0, 0, 1) has no green, and its red and blue add up
            // to 1 at any point between them.
            Assert.Equal(0f, b.Color.g);
            Assert.Equal(1f, b.Color.r + b.Color.b, 4);
            Assert.InRange(b.Size, 0.2f, 0.4f);
        });
        // Shows that the mix is drawn per particle and not once for the whole burst.
        Assert.True(capture.Billboards.Select(b => b.Color.r).Distinct().Count() > 10);
        // Brings the particles to 30 of their 60 frames of life, where alpha has fallen to half.
        S.Step(29);
        Assert.All(capture.Billboards, b => Assert.Equal(0.5f, b.Color.a, 2));
    }

    [Fact]
    public void LocalParticlesFollowTheirSystem_WorldParticlesStayWhereEmitted_BothFall()
    {
        var capture = new Capture();
        Engine.RenderBackend = capture;
        var local = Make("local", p =>
        {
            p.main.gravityModifier = 1f;
            p.emission.SetBursts([new(0f, 1)]);
            p.shape.enabled = false;
        });
        var world = Make("world", p =>
        {
            p.main.gravityModifier = 1f;
            p.main.simulationSpace = ParticleSystemSimulationSpace.World;
            p.emission.SetBursts([new(0f, 1)]);
            p.shape.enabled = false;
        });
        S.Step();
        // Moved after the burst has fired: the local particle must be carried along to x = 5,
        // while the world one stays at x = 0.
        local.transform.position = new Vector3(5, 0, 0);
        world.transform.position = new Vector3(5, 0, 0);
        S.Step(9);
        // Ten steps of v += g dt; p += v dt from rest: y = -g dt² (1 + ... + 10).
        var fall = -9.81f * 55f / 3600f;
        // The local system was made first and its billboard comes first. The fall is about -0.15,
        // and flipping the drawn position brings it back to the coordinates the transforms use.
        Assert.Equal(new Vector3(5, fall, 0), DrawListBuilderFlip(capture.Billboards[0].Position), new Vector3Comparer(1e-4f));
        Assert.Equal(new Vector3(0, fall, 0), DrawListBuilderFlip(capture.Billboards[1].Position), new Vector3Comparer(1e-4f));
    }

    /// <summary>Drawn sizes follow the scale the mode names, as it is when drawn (largest axis); Shape keeps start sizes.</summary>
    [Theory]
    [InlineData(ParticleSystemScalingMode.Local, 1f, 2f, 2f)]
    [InlineData(ParticleSystemScalingMode.Local, 3f, 1f, 1f)]
    [InlineData(ParticleSystemScalingMode.Hierarchy, 3f, 2f, 6f)]
    [InlineData(ParticleSystemScalingMode.Shape, 3f, 2f, 1f)]
    public void DrawnSizesFollowTheScaleOfTheMode(ParticleSystemScalingMode mode, float parentScale, float ownScale, float factor)
    {
        var capture = new Capture();
        Engine.RenderBackend = capture;
        var parent = new GameObject("parent").transform;
        parent.localScale = new Vector3(parentScale);
        var ps = Make(setup: p =>
        {
            p.main.scalingMode = mode;
            p.main.startSize = 0.5f;
            p.main.simulationSpace = ParticleSystemSimulationSpace.World;
            p.emission.SetBursts([new(0f, 4)]);
        }, parent: parent);
        // Unequal axes show that the largest counts: with ownScale 2 the scale is (1, 2, 0.5) and
        // gives 2, which Hierarchy multiplies by the parent's 3 to get 6.
        ps.transform.localScale = new Vector3(1f, ownScale, 0.5f);
        S.Step();
        Assert.Equal(4, capture.Billboards.Count);
        Assert.All(capture.Billboards, b => Assert.Equal(0.5f * factor, b.Size, 4));
        // The same four particles must shrink back to 0.5, which fails if the scale is fixed at
        // emission.
        ps.transform.localScale = Vector3.One;
        parent.localScale = Vector3.One;
        S.Step();
        Assert.All(capture.Billboards, b => Assert.Equal(0.5f, b.Size, 4));
    }

    [Fact]
    public void ParticlesDrawFromTheirOwnRandomSequence()
    {
        // Taken before the system exists, so any draw from the shared generator while building,
        // starting or emitting would change the hash.
        var before = Random.StateHash;
        Make(setup: p =>
        {
            p.main.startSpeed = new ParticleSystem.MinMaxCurve(1f, 3f);
            p.emission.rateOverTime = 100f;
        });
        S.Step(30);
        Assert.Equal(before, Random.StateHash);
    }

    private static Vector3 DrawListBuilderFlip(Vector3 v) => DrawListBuilder.FlipPoint(v);

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal and must share a hash code, so a constant is
        /// the one simple choice that keeps the contract.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
