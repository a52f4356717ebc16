using System.Runtime.InteropServices;
using Platform.Audio;
using Platform.Storage;

namespace Audio;

/// <summary>
/// The game's configured sounds: one <see cref="Sound"/> per sound type and the music track, with
/// their synthesised clips and base volumes. Clips are rendered once per process and shared; with a
/// content cache, once per build of the game: a clip rendered by this very build is read back from
/// the cache instead.
/// </summary>
public static class SoundLibrary
{
    internal const string CacheKind = "sound";

    // Apart from the library's own fields, so that starting the load costs the caller's thread nothing
    // but the start: the table is made where the clips are.
    private static class Clips
    {
        public static readonly Lazy<AudioClip> Music = new(() => Load(cache, Stamp, SoundRecipes.MusicName, SoundRecipes.CreateMusic, readWhenAsked: true));

        public static readonly Dictionary<string, Lazy<AudioClip>> Effects =
            SoundRecipes.EffectNames.ToDictionary(name => name, name => new Lazy<AudioClip>(() => Load(name, () => SoundRecipes.CreateEffect(name))));
    }

    private static ContentCache? cache;
    private static Task? loading;

    // The clips carry the balance of the mix; base volumes stay at full.
    private const float EffectBaseVolume = 1f;
    private const float MusicBaseVolume = 1f;

    /// <summary>True once every clip is rendered or read.</summary>
    public static bool IsLoaded => Clips.Music.IsValueCreated && Clips.Effects.Values.All(l => l.IsValueCreated);

    /// <summary>True while a load asked for by <see cref="LoadSoon"/> or started by <see cref="StartLoading"/> is still to come or going.</summary>
    public static bool IsLoading => soon || loading is { IsCompleted: false };

    private static bool soon;

    /// <summary>One sound per effect recipe, named after it: the names of the sound types, in their order.</summary>
    public static List<Sound> CreateSounds()
    {
        Preload();
        return SoundRecipes.EffectNames.Select(name => new Sound(name, Clips.Effects[name].Value, EffectBaseVolume)).ToList();
    }

    /// <summary>The music tracks: the one looping track named "music".</summary>
    public static List<Sound> CreateMusicTracks()
    {
        Preload();
        return [new Sound(SoundRecipes.MusicName, Clips.Music.Value, MusicBaseVolume)];
    }

    /// <summary>
    /// Starts rendering (or reading from <paramref name="contentCache"/>) every clip in the background,
    /// so that the window opens and the first frame is drawn meanwhile.
    /// </summary>
    public static Task StartLoading(ContentCache? contentCache)
    {
        soon = false;
        cache = contentCache;
        return loading = Task.Run(Preload);
    }

    /// <summary>
    /// Asks for the clips to be loaded in the background, from <paramref name="contentCache"/>, once the
    /// boot scene is on screen (<see cref="StartLoadingIfAsked"/>): until then they would only slow the
    /// first frame. <see cref="IsLoading"/> answers true from now on, so nobody makes them meanwhile.
    /// </summary>
    public static void LoadSoon(ContentCache? contentCache)
    {
        cache = contentCache;
        soon = true;
    }

    /// <summary>Starts the load asked for by <see cref="LoadSoon"/>, once; does nothing otherwise.</summary>
    public static void StartLoadingIfAsked()
    {
        if (soon) StartLoading(cache);
    }

    /// <summary>Renders every clip not rendered yet, side by side on the machine's cores.</summary>
    public static void Preload()
    {
        var work = new List<Action> { () => _ = Clips.Music.Value };
        work.AddRange(Clips.Effects.Values.Select(lazy => (Action)(() => _ = lazy.Value)));
        Parallel.Invoke(work.ToArray());
    }

    /// <summary>What a cached clip must have been made by: this build of the recipes, on this runtime.</summary>
    internal static string Stamp => string.Join("|",
        typeof(SoundRecipes).Assembly.ManifestModule.ModuleVersionId,
        RuntimeInformation.FrameworkDescription,
        RuntimeInformation.ProcessArchitecture,
        SoundRecipes.SampleRate);

    private static AudioClip Load(string name, Func<AudioClip> render) => Load(cache, Stamp, name, render);

    /// <summary>
    /// The clip from the cache when it holds one under this stamp, else rendered and written to it.
    /// With <paramref name="readWhenAsked"/> a cached clip is not held: it is read from its entry each
    /// time its samples are asked for (the music, encoded once for streaming and otherwise never read,
    /// and not at all where there is no sound output), rendered again should the entry have gone.
    /// </summary>
    internal static AudioClip Load(ContentCache? store, string stamp, string name, Func<AudioClip> render, bool readWhenAsked = false)
    {
        if (readWhenAsked && store != null)
        {
            if (!store.TryGetLength(CacheKind, name, stamp, out long length) || !IsWholeSamples(length))
            {
                var rendered = render();
                if (!store.Write(CacheKind, name, stamp, MemoryMarshal.AsBytes(rendered.Samples))) return rendered;
                length = (long)rendered.SampleCount * sizeof(float);
            }
            int count = (int)(length / sizeof(float));
            return new AudioClip(name, count, SoundRecipes.SampleRate, () => ReadOrRender(store, stamp, name, count, render));
        }
        return ReadCached(store, stamp, name, -1) is { } samples
            ? new AudioClip(name, samples, SoundRecipes.SampleRate)
            : RenderAndStore(store, stamp, name, render);
    }

    private static bool IsWholeSamples(long length) => length > 0 && length % sizeof(float) == 0 && length / sizeof(float) <= int.MaxValue;

    // Read straight into the clip's samples: the music alone is megabytes, better not held twice.
    private static float[]? ReadCached(ContentCache? store, string stamp, string name, int count)
    {
        float[]? samples = null;
        bool read = store != null && store.TryReadInto(CacheKind, name, stamp, length =>
            IsWholeSamples(length) && (count < 0 || length == (long)count * sizeof(float))
                ? MemoryMarshal.AsBytes((samples = new float[length / sizeof(float)]).AsSpan())
                : default);
        return read ? samples : null;
    }

    private static AudioClip RenderAndStore(ContentCache? store, string stamp, string name, Func<AudioClip> render)
    {
        var clip = render();
        store?.Write(CacheKind, name, stamp, MemoryMarshal.AsBytes(clip.Samples));
        return clip;
    }

    private static float[] ReadOrRender(ContentCache store, string stamp, string name, int count, Func<AudioClip> render) =>
        ReadCached(store, stamp, name, count) ?? RenderAndStore(store, stamp, name, render).Samples.ToArray();
}
