/*
 * Checks how rendered clips are stored and found again, by counting how often the render callback
 * runs. Each test loads clips by build stamp and name through the library over a cache in a
 * temporary folder: a usable entry leaves the count alone, while a missing, stale or malformed one
 * raises it. The later tests cover clips that keep no samples in memory and go back to the cache
 * whenever the samples are asked for.
 */
using Audio;
using Platform.Audio;
using Platform.Storage;

namespace ZooDrop.Tests.Audio;

/// <summary>Rendered clips kept between runs: read back only when this very build made them.</summary>
public sealed class SoundCacheTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own folder and no entries leak
    /// between tests.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zoodrop-tests", "sound-cache-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that never touches the cache may leave no folder, and deleting a missing one
        // would throw.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_clip_is_rendered_once_and_rendered_again_for_another_build()
    {
        var cache = new ContentCache(folder);
        int renders = 0;
        AudioClip Render()
        {
            renders++;
            // float.Epsilon is the smallest positive float, so the exact comparison below fails if
            // samples are stored with less precision.
            return new AudioClip("Ting", [0.25f, -0.5f, 1f, float.Epsilon], SoundRecipes.SampleRate);
        }

        var first = SoundLibrary.Load(cache, "build-a", "Ting", Render);
        var again = SoundLibrary.Load(cache, "build-a", "Ting", Render);
        Assert.Equal(1, renders);
        Assert.Equal(first.Samples.ToArray(), again.Samples.ToArray());
        Assert.Equal(SoundRecipes.SampleRate, again.SampleRate);

        // A clip cached by another build of the recipes is stale.
        SoundLibrary.Load(cache, "build-b", "Ting", Render);
        Assert.Equal(2, renders);
        // Without a cache every start renders.
        SoundLibrary.Load(null, "build-a", "Ting", Render);
        Assert.Equal(3, renders);
    }

    /// <summary>
    /// A float sample takes four bytes, so 6 bytes make one and a half samples. Zero bytes divide
    /// evenly but hold no sample, and are refused too.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    public void A_cached_entry_that_is_no_whole_number_of_samples_is_rendered_again(int bytes)
    {
        var cache = new ContentCache(folder);
        // Name and build match the load below, so only the length can cause the entry to be
        // refused.
        cache.Write(SoundLibrary.CacheKind, "Ting", "build-a", new byte[bytes]);
        int renders = 0;
        var clip = SoundLibrary.Load(cache, "build-a", "Ting", () =>
        {
            renders++;
            return new AudioClip("Ting", [0.5f], SoundRecipes.SampleRate);
        });
        Assert.Equal(1, renders);
        Assert.Equal([0.5f], clip.Samples.ToArray());
    }

    [Fact]
    public void A_clip_read_when_asked_is_not_held_and_is_rendered_again_when_its_entry_goes()
    {
        var cache = new ContentCache(folder);
        float[] made = [0.25f, -0.5f, 1f, 0.125f];
        int renders = 0;
        AudioClip Render()
        {
            renders++;
            return new AudioClip("Tune", (float[])made.Clone(), SoundRecipes.SampleRate);
        }

        // A first start renders, stores, and still hands out a clip that reads the entry.
        var first = SoundLibrary.Load(cache, "build-a", "Tune", Render, readWhenAsked: true);
        Assert.Equal(1, renders);
        // The samples were rendered a moment ago, yet the clip does not keep them; it reads them
        // back from the stored entry.
        Assert.False(first.HoldsSamples);
        Assert.Equal(made.Length, first.SampleCount);
        Assert.Equal(made, first.Samples.ToArray());

        // A later start renders nothing and reads nothing until the samples are asked for.
        var again = SoundLibrary.Load(cache, "build-a", "Tune", Render, readWhenAsked: true);
        Assert.Equal(1, renders);
        Assert.False(again.HoldsSamples);
        Assert.Equal(made, again.Samples.ToArray());
        Assert.Equal(1, renders);

        // The entry gone or made stale by another build meanwhile: rendered again and stored again.
        foreach (var file in Directory.GetFiles(folder, "*.bin", SearchOption.AllDirectories)) File.Delete(file);
        // The same clip object finds its entry gone, renders through the callback it was loaded
        // with, and stores the result.
        Assert.Equal(made, again.Samples.ToArray());
        Assert.Equal(2, renders);
        // Replaces the entry of the same name with one for build-b. The build-a clip then finds a
        // stale entry and renders once more, making 4; the read after that finds its own entry
        // again and the count stays.
        SoundLibrary.Load(cache, "build-b", "Tune", Render);
        Assert.Equal(3, renders);
        Assert.Equal(made, again.Samples.ToArray());
        Assert.Equal(4, renders);
        Assert.Equal(made, again.Samples.ToArray());
        Assert.Equal(4, renders);
    }

    [Fact]
    public void A_clip_read_when_asked_is_held_where_it_cannot_be_stored()
    {
        var blocked = Path.Combine(folder, "blocked");
        Directory.CreateDirectory(folder);
        // A file occupies the path where the cache needs a folder, so nothing can be stored there
        // and the clip has to keep its samples.
        File.WriteAllText(blocked, "a file where the cache folder should be");
        var clip = SoundLibrary.Load(new ContentCache(blocked), "build-a", "Tune", () => new AudioClip("Tune", [0.5f], SoundRecipes.SampleRate), readWhenAsked: true);
        Assert.True(clip.HoldsSamples);
        Assert.True(SoundLibrary.Load(null, "build-a", "Tune", () => new AudioClip("Tune", [0.5f], SoundRecipes.SampleRate), readWhenAsked: true).HoldsSamples);
    }

    [Fact]
    public void The_stamp_names_this_build_of_the_recipes()
    {
        // The module version id identifies the compiled assembly, so changed recipes get another
        // stamp and older entries go stale.
        Assert.Contains(typeof(SoundRecipes).Assembly.ManifestModule.ModuleVersionId.ToString(), SoundLibrary.Stamp);
    }
}
