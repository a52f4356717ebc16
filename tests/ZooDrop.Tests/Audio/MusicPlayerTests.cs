using Audio;
using Platform;
using Services;

namespace ZooDrop.Tests.Audio;

public class MusicPlayerTests
{
    [Fact]
    public void Switching_the_music_off_stops_every_track()
    {
        using var f = new AudioFixture();
        f.Boot();
        f.Music.PlayMusic("music");
        f.Music.PlayMusic("ambience");
        f.Service.MusicOn = false;
        Assert.False(f.Music.IsMusicPlaying("music"));
        Assert.False(f.Music.IsMusicPlaying("ambience"));
    }

    [Fact]
    public void With_the_music_switch_off_a_volume_rise_starts_every_track_looping()
    {
        using var f = new AudioFixture();
        f.Service.MusicOn = false;
        f.Service.MusicVolume = 0f;
        Assert.False(f.Music.IsMusicPlaying("music"));

        f.Service.MusicVolume = 1f;

        Assert.True(f.Music.IsMusicPlaying("music"));
        Assert.True(f.Music.IsMusicPlaying("ambience"));
        Assert.True(f.Voice("music").Loop);
        Assert.True(f.Voice("ambience").Loop);
        for (int i = 0; i < 60 * 10; i++) f.Step(); // longer than both clips
        Assert.True(f.Music.IsMusicPlaying("ambience"));
    }

    [Fact]
    public void The_volume_handler_applies_base_times_volume_without_restarting_a_playing_track()
    {
        using var f = new AudioFixture();
        f.Boot(musicVolume: 0.8f); // starts both tracks, then boot stops "music" only
        f.Service.PlayMusic();
        int musicPlays = f.Voice("music").Plays, ambiencePlays = f.Voice("ambience").Plays;

        f.Service.MusicVolume = 0.6f;

        Assert.Equal(0.6f, f.Voice("music").Volume, 5);
        Assert.Equal(0.3f, f.Voice("ambience").Volume, 5);
        Assert.Equal(musicPlays, f.Voice("music").Plays);
        Assert.Equal(ambiencePlays, f.Voice("ambience").Plays);
        Assert.True(f.Voice("music").IsPlaying);
        Assert.True(f.Voice("ambience").IsPlaying);
    }

    [Fact]
    public void A_volume_of_zero_starts_nothing()
    {
        using var f = new AudioFixture();
        f.Service.MusicVolume = 0f;
        Assert.Empty(f.Device.Journal);
    }

    [Fact]
    public void The_first_start_sets_every_track_to_the_service_volume_times_its_base()
    {
        using var f = new AudioFixture(build: false);
        f.Build(AudioFixture.DefaultSounds());
        f.Service.MusicVolume = 0.4f;
        f.Voice("music").Volume = 0.05f; // disturbed before the start step
        f.Step();
        Assert.Equal(0.4f, f.Voice("music").Volume, 5);
        Assert.Equal(0.2f, f.Voice("ambience").Volume, 5);
    }

    [Fact]
    public void A_player_that_never_gets_the_service_starts_silent_without_failing()
    {
        // What a boot scene entered a second time leaves behind: its music object is never wired.
        using var rt = new Runtime { RethrowHookErrors = true };
        var obj = new SceneObject(rt, "Music");
        var music = obj.AddComponent(new Music { musics = [new Sound("music", AudioFixture.Clip("m", 1), 1f)] });
        rt.Step(0.016);
        Assert.False(music.IsMusicPlaying("music"));
    }

    [Fact]
    public void Names_not_in_the_table_are_ignored()
    {
        using var f = new AudioFixture();
        f.Boot();
        f.Device.Journal.Clear();
        f.Music.PlayMusic("nope");
        f.Music.StopMusic("nope");
        f.Music.FadeMusic("nope", 1f);
        Assert.False(f.Music.IsMusicPlaying("nope"));
        Assert.DoesNotContain(f.Device.Journal, j => j.StartsWith("play"));
    }

    [Fact]
    public void Two_tracks_with_one_name_are_a_set_up_error()
    {
        using var rt = new Runtime { RethrowHookErrors = true };
        var obj = new SceneObject(rt, "Music");
        var music = new Music { musics = [new Sound("music", AudioFixture.Clip("a", 1), 1f), new Sound("music", AudioFixture.Clip("b", 1), 1f)] };
        var e = Assert.Throws<HookException>(() => obj.AddComponent(music));
        Assert.IsType<ArgumentException>(e.InnerException);
    }

    [Fact]
    public void A_fade_of_one_and_a_half_seconds_reaches_silence_at_step_75_and_restores_the_volume_after_150()
    {
        using var f = new AudioFixture();
        f.Boot(musicVolume: 0.9f);
        f.Service.PlayMusic();
        var voice = f.Voice("music");
        int plays = voice.Plays;

        f.Music.FadeMusic("music", 1.5f);
        var volumes = new List<float>();
        // One fade step per frame: each waits 0.01 s and a frame is longer.
        for (int i = 0; i < 150; i++)
        {
            f.Step(0.016);
            volumes.Add(voice.Volume);
        }

        Assert.Equal(0.9f - 0.9f / 75, volumes[0], 4);
        Assert.True(volumes[73] > 0.005f, $"step 74 left {volumes[73]}");
        Assert.Equal(0f, volumes[74], 4);
        Assert.All(volumes.Skip(75).Take(74), v => Assert.Equal(0f, v, 4));
        Assert.Equal(0.9f, volumes[149], 5); // the last step stops the track and puts the volume back
        Assert.False(voice.IsPlaying);
        Assert.Equal(0.9f, voice.Volume, 5);
        Assert.Equal(plays, voice.Plays); // a playing track is faded, not restarted
    }

    [Theory]
    [InlineData(1.0f, 0.0f)]     // silent after 50 steps, then held at 0
    [InlineData(3.0f, 0.006f)]   // one step short of silence at step 149
    [InlineData(6.0f, 0.453f)]   // the fixed step count ends the fade halfway down
    public void The_fade_has_150_steps_whatever_its_time(float time, float afterStep149)
    {
        using var f = new AudioFixture();
        f.Boot(musicVolume: 0.9f);
        f.Service.PlayMusic();
        var voice = f.Voice("music");
        f.Music.FadeMusic("music", time);
        for (int i = 0; i < 149; i++) f.Step(0.016);
        Assert.True(voice.IsPlaying);
        Assert.Equal(afterStep149, voice.Volume, 3);
        f.Step(0.016);
        Assert.False(voice.IsPlaying);
        Assert.Equal(0.9f, voice.Volume, 5);
    }

    [Fact]
    public void Fading_a_silent_track_starts_it_first()
    {
        using var f = new AudioFixture();
        f.Boot();
        f.Music.FadeMusic("ambience", 1f);
        Assert.True(f.Music.IsMusicPlaying("ambience"));
        Assert.True(f.Voice("ambience").Loop);
    }

    [Fact]
    public void Disabling_the_player_ends_its_fade_where_it_was_and_unsubscribes_it()
    {
        using var f = new AudioFixture();
        f.Boot(musicVolume: 1f);
        f.Service.PlayMusic();
        f.Music.FadeMusic("music", 1.5f);
        for (int i = 0; i < 30; i++) f.Step(0.016);
        float left = f.Voice("music").Volume;

        f.Music.Enabled = false;
        for (int i = 0; i < 200; i++) f.Step(0.016);
        Assert.Equal(left, f.Voice("music").Volume, 5);
        Assert.Equal(0.6f, left, 3);

        f.Service.MusicVolume = 0.2f;
        Assert.Equal(left, f.Voice("music").Volume, 5);
    }
}

public class SoundPlayerTests
{
    private static (AudioFixture f, Sounds player) Build(float soundVolume = 1f)
    {
        var f = new AudioFixture();
        f.Boot(soundVolume: soundVolume);
        var obj = new SceneObject(f.Runtime, "SceneSounds");
        var player = obj.AddComponent(new Sounds
        {
            sounds = [new Sound("pop", AudioFixture.Clip("pop", 0.3), 0.5f), new Sound("hum", AudioFixture.Clip("hum", 4), 1f)],
        });
        player.Initialized(f.Service);
        f.Step();
        return (f, player);
    }

    [Fact]
    public void Plays_once_at_sound_volume_times_base_and_the_volume_event_starts_nothing()
    {
        var (f, player) = Build(soundVolume: 0.8f);
        using var _ = f;
        Assert.Equal(0.4f, f.Voice("pop").Volume, 5);

        player.PlaySound("pop");
        Assert.False(f.Voice("pop").Loop);
        for (int i = 0; i < 30; i++) f.Step();
        Assert.False(player.IsSoundPlaying("pop"));

        f.Service.SoundVolume = 1f;
        Assert.Equal(0.5f, f.Voice("pop").Volume, 5);
        Assert.False(player.IsSoundPlaying("pop"));
        Assert.False(player.IsSoundPlaying("missing"));
    }

    [Fact]
    public void The_sound_switch_off_stops_every_sound_of_the_player()
    {
        var (f, player) = Build();
        using var _ = f;
        player.PlaySound("pop");
        player.PlaySound("hum");
        f.Service.SoundOn = false;
        Assert.False(player.IsSoundPlaying("pop"));
        Assert.False(player.IsSoundPlaying("hum"));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_fade_of_no_time_stops_at_once_and_restores_the_volume(float time)
    {
        var (f, player) = Build();
        using var _ = f;
        player.PlaySound("hum");
        player.FadeSound("hum", time);
        Assert.False(player.IsSoundPlaying("hum"));
        Assert.Equal(1f, f.Voice("hum").Volume, 5);
    }

    [Fact]
    public void A_fade_steps_by_the_physics_step_until_its_time_is_over()
    {
        var (f, player) = Build();
        using var _ = f;
        float step = f.Runtime.Clock.FixedDeltaTime;
        int steps = (int)Math.Ceiling(0.5f / step - 1e-4);
        player.PlaySound("hum");
        player.FadeSound("hum", 0.5f);
        for (int i = 0; i < steps - 1; i++) f.Step(0.02);
        Assert.True(player.IsSoundPlaying("hum"));
        Assert.True(f.Voice("hum").Volume < 0.1f);
        f.Step(0.02);
        Assert.False(player.IsSoundPlaying("hum"));
        Assert.Equal(1f, f.Voice("hum").Volume, 5);
    }
}
