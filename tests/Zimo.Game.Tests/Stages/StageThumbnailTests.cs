/*
 * Draws the stage thumbnails and checks the raw RGBA pixels: opacity, repeatable drawing, how far
 * the pictures differ, and what scaling keeps. One test goes through the sprite atlas instead,
 * where the pictures exist under their names once the scenes are registered. The other two call
 * the drawing code directly and need no scene.
 */
using Zimo.Assets;
using Zimo.Platform.UI;
using Zimo.Scenes;

namespace Zimo.Game.Tests.Stages;

public sealed class StageThumbnailTests
{
    [Fact]
    public void Eight_thumbnails_are_opaque_repeatable_and_clearly_different()
    {
        var images = Enumerable.Range(0, WorldScenes.Count).Select(n => StageThumbnails.Draw(n)).ToArray();

        foreach (var image in images)
        {
            Assert.Equal(StageThumbnails.Width * StageThumbnails.Height * 4, image.Pixels.Length);
            // Alpha is the fourth byte of a pixel, so pixel i has it at i * 4 + 3.
            Assert.All(Enumerable.Range(0, image.Width * image.Height), i => Assert.Equal(255, image.Pixels[i * 4 + 3]));
        }
        Assert.Equal(images[5].Pixels, StageThumbnails.Draw(5).Pixels);

        for (var a = 0; a < images.Length; a++)
            for (var b = a + 1; b < images.Length; b++)
            {
                // The mean includes alpha, which is 255 in both pictures and adds nothing. A mean
                // above 25 over four channels therefore needs more than about 33 over red, green
                // and blue.
                var diff = images[a].Pixels.Zip(images[b].Pixels).Average(p => Math.Abs(p.First - p.Second));
                Assert.True(diff > 25, $"thumbnails {a} and {b} differ by only {diff:0.0} per channel");
            }
    }

    [Fact]
    public void Registering_the_stages_puts_their_thumbnails_in_the_sprite_atlas_by_name()
    {
        WorldScenes.RegisterAll();
        for (var n = 0; n < WorldScenes.Count; n++)
        {
            var sprite = SpriteAtlas.GetSprite($"btlscene_{n}");
            Assert.False(sprite.IsPlaceholder, $"btlscene_{n}");
            Assert.Equal(StageThumbnails.Draw(n).Pixels, sprite.texture.GetPixels());
        }
    }

    [Fact]
    public void A_thumbnail_keeps_its_picture_at_another_size()
    {
        var big = StageThumbnails.Draw(1);
        var small = StageThumbnails.Draw(1, 64, 36);

        Assert.Equal(64 * 36 * 4, small.Pixels.Length);
        // The sky at the top and the floor at the bottom match between the sizes.
        foreach (var (x, y) in new[] { (0.5f, 0.02f), (0.5f, 0.95f) })
        {
            // Fractions become cells of each picture's own grid: at 64 by 36, (0.5, 0.95) is
            // column 32, row 34, and 0.02 gives row 0.
            var a = big[(int)(x * big.Width), (int)(y * big.Height)];
            var b = small[(int)(x * small.Width), (int)(y * small.Height)];
            Assert.True(Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b) < 0.1f, $"{a} vs {b} at ({x}, {y})");
        }
    }
}
