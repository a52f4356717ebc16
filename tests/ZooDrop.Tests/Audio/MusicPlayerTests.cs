/*
 * Checks the music component, mostly as the service drives it: which tracks start, stop and loop,
 * and what volume their voices get. Tests either let a service volume change reach the component
 * through its event, or call the component by track name. Two tests use a bare runtime with no
 * service, to cover a player that was never wired and one whose table is invalid. Volumes are base
 * times service volume, with "music" at base 1 and "ambience" at 0.5.
 */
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
        // Reaches both tracks, unlike the service's StopMusic, which stops only "music".
        f.Service.MusicOn = false;
        Assert.False(f.Music.IsMusicPlaying("music"));
        Assert.False(f.Music.IsMusicPlaying("ambience"));
    }

    [Fact]
    public void With_the_music_switch_off_a_volume_rise_starts_every_track_looping()
    {
        using var f = new AudioFixture();
        // The switch goes off before the volume rises, which shows that the volume handler starts
        // tracks without consulting the switch.
        f.Service.MusicOn = false;
        f.Service.MusicVolume = 0f;
        Assert.False(f.Music.IsMusicPlaying("music"));

        f.Service.MusicVolume = 1f;

        Assert.True(f.Music.IsMusicPlaying("music"));
        Assert.True(f.Music.IsMusicPlaying("ambience"));
        Assert.True(f.Voice("music").Loop);
        Assert.True(f.Voice("ambience").Loop);
        // 600 steps of 1/60 s make 10 s, past the 8 s and 6 s clips, so only a looping voice can
        // still be playing.
        for (int i = 0; i < 60 * 10; i++) f.Step(); // longer than both clips
        Assert.True(f.Music.IsMusicPlaying("ambience"));
    }

    [Fact]
    public void The_volume_handler_applies_base_times_volume_without_restarting_a_playing_track()
    {
        using var f = new AudioFixture();
        f.Boot(musicVolume: 0.8f); // starts both tracks, then boot stops "music" only
        // Brings back "music", so that both tracks are running and a restart of either would show
        // in its play count.
        f.Service.PlayMusic();
        int musicPlays = f.Voice("music").Plays, ambiencePlays = f.Voice("ambience").Plays;

        f.Service.MusicVolume = 0.6f;

        Assert.Equal(0.6f, f.Voice("music").Volume, 5);
        // 0.5 base times 0.6 gives 0.3.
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
        // Written after the volume handler has run, so a voice back at 0.4 can only have been set
        // again by the first step.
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
        // The first step is where a missing service would show; with RethrowHookErrors set, a
        // failure there would reach the test.
        rt.Step(0.016);
        Assert.False(music.IsMusicPlaying("music"));
    }

    [Fact]
    public void Names_not_in_the_table_are_ignored()
    {
        using var f = new AudioFixture();
        f.Boot();
        // Drops the entries Boot made, so any "play" found below comes from the unknown name.
        f.Device.Journal.Clear();
        f.Music.PlayMusic("nope");
        f.Music.StopMusic("nope");
        Assert.False(f.Music.IsMusicPlaying("nope"));
        Assert.DoesNotContain(f.Device.Journal, j => j.StartsWith("play"));
    }

    [Fact]
    public void Two_tracks_with_one_name_are_a_set_up_error()
    {
        using var rt = new Runtime { RethrowHookErrors = true };
        var obj = new SceneObject(rt, "Music");
        var music = new Music { musics = [new Sound("music", AudioFixture.Clip("a", 1), 1f), new Sound("music", AudioFixture.Clip("b", 1), 1f)] };
        // The duplicate is found while the component is being added, so the ArgumentException
        // arrives wrapped in a HookException.
        var e = Assert.Throws<HookException>(() => obj.AddComponent(music));
        Assert.IsType<ArgumentException>(e.InnerException);
    }

    [Fact]
    public void A_disabled_player_no_longer_follows_the_music_volume()
    {
        using var f = new AudioFixture();
        f.Boot(musicVolume: 1f);
        f.Service.PlayMusic();
        // This is 1 here; a player still following the service would end at 0.2.
        float before = f.Voice("music").Volume;

        f.Music.Enabled = false;
        f.Service.MusicVolume = 0.2f;
        Assert.Equal(before, f.Voice("music").Volume, 5);
    }
}
