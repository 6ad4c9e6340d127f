/*
 * Checks the sprite atlas as a cache of sprites drawn on demand by registered factories:
 * concurrent requests share one drawing, failures are not remembered, and registering a name again
 * discards its sprite. The atlas is static, so each test registers under a fresh GUID name to stay
 * clear of other tests.
 */
using Zimo.Platform.UI;

namespace Zimo.Platform.Tests.UI;

public sealed class SpriteAtlasTests
{
    private static Sprite Painted(string name)
    {
        // The delay keeps a drawing in progress long enough for the other threads to ask for the
        // same sprite meanwhile.
        Thread.Sleep(20);
        return new SpritePainter(8, 8).Fill(_ => -1f, Color.white).ToSprite(name);
    }

    [Fact]
    public void A_sprite_asked_for_on_several_threads_at_once_is_drawn_once_and_shared()
    {
        var name = "atlas-test-" + Guid.NewGuid().ToString("N");
        var builds = 0;
        SpriteAtlas.Register(name, () =>
        {
            Interlocked.Increment(ref builds);
            return Painted(name);
        });

        // The unknown name comes first to show that it neither faults the task nor keeps the next
        // name from being prepared.
        var prepared = SpriteAtlas.PrepareInBackground(["no-such-sprite-here", name]);
        var sprites = Enumerable.Range(0, 4).AsParallel().Select(_ => SpriteAtlas.GetSprite(name)).ToList();
        Assert.True(prepared.Wait(TimeSpan.FromSeconds(30)));

        Assert.Equal(1, builds);
        Assert.All(sprites, s => Assert.Same(sprites[0], s));
        Assert.Equal(name, sprites[0].name);
    }

    [Fact]
    public void A_failed_drawing_is_not_kept_and_a_replaced_registration_draws_anew()
    {
        var name = "atlas-test-" + Guid.NewGuid().ToString("N");
        var fail = true;
        SpriteAtlas.Register(name, () => fail ? throw new InvalidOperationException("not yet") : Painted(name));
        // Wait would rethrow a fault, so true means the background pass swallowed the failed
        // drawing; the direct request below still throws.
        Assert.True(SpriteAtlas.PrepareInBackground([name]).Wait(TimeSpan.FromSeconds(30)));
        Assert.Throws<InvalidOperationException>(() => SpriteAtlas.GetSprite(name));

        fail = false;
        var first = SpriteAtlas.GetSprite(name);
        Assert.Same(first, SpriteAtlas.GetSprite(name));

        SpriteAtlas.Register(name, () => Painted(name));
        Assert.NotSame(first, SpriteAtlas.GetSprite(name));
    }
}
