/*
 * Checks that a lazily rendered clip takes its samples from a disk cache when a fitting entry
 * exists and renders them otherwise. A test sets the static AudioClip.RenderCache to a cache over
 * a temporary folder and loads a clip, then sets a second cache over the same folder to act as the
 * next run. The render delegates count their calls, so the count tells whether the second load
 * read the folder or rendered.
 */
using Zimo.Platform.Audio;
using Zimo.Platform.Tests.Services;

namespace Zimo.Platform.Tests.Audio;

public sealed class RenderCacheTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose()
    {
        // The cache is static and outlives the test, so it is cleared before its folder is
        // deleted; a later test would otherwise load clips through a folder that is gone.
        AudioClip.RenderCache = null;
        _dir.Dispose();
    }

    private static AudioClip Lazy(string key, Func<float[]> render, int declared = 0)
    {
        var clip = AudioClip.CreateLazy("tone", 2, AudioClip.ReferenceRate, render, declared);
        clip.CacheKey = key;
        return clip;
    }

    [Fact]
    public void A_clip_rendered_in_one_run_is_read_back_in_the_next_without_rendering()
    {
        float[] tone = [0.1f, -0.2f, 0.3f, -0.4f, 0.5f, -0.6f];
        var renders = 0;
        AudioClip.RenderCache = new FileAudioRenderCache(_dir.Path, "build1");
        Assert.True(Lazy("a", () => { renders++; return tone; }).LoadAudioData());

        AudioClip.RenderCache = new FileAudioRenderCache(_dir.Path, "build1");
        // Three declared frames in two channels make six floats, the length of the stored tone, so
        // the entry fits and the second delegate is not called.
        var again = Lazy("a", () => { renders++; return tone; }, declared: 3);
        Assert.True(again.LoadAudioData());
        Assert.Equal(1, renders);
        Assert.Equal(tone, again.Samples.ToArray());

        // Without a key the clip always renders.
        var unkeyed = AudioClip.CreateLazy("tone", 2, AudioClip.ReferenceRate, () => { renders++; return tone; });
        Assert.True(unkeyed.LoadAudioData());
        Assert.Equal(2, renders);
    }

    [Theory]
    [InlineData("build2", 3)] // another build: its folder replaces the old one
    [InlineData("build1", 4)] // an entry of the wrong length for the declared one
    public void A_stale_or_mismatched_entry_is_rendered_again(string secondBuild, int declared)
    {
        var renders = 0;
        AudioClip.RenderCache = new FileAudioRenderCache(_dir.Path, "build1");
        // Six floats in stereo are 3 frames. The first row declares 3 as well, so just the build
        // differs; the second keeps the build and declares 4, which needs 8 floats.
        Lazy("a", () => { renders++; return new float[6]; }).LoadAudioData();

        AudioClip.RenderCache = new FileAudioRenderCache(_dir.Path, secondBuild);
        var again = Lazy("a", () => { renders++; return new float[declared * 2]; }, declared);
        Assert.True(again.LoadAudioData());
        Assert.Equal(2, renders);
        Assert.Equal(declared, again.samples);
        Assert.Equal(new[] { secondBuild }, Directory.GetDirectories(_dir.Path).Select(Path.GetFileName));
    }
}
