/*
 * Checks the audio service through its public switches, volumes and events, using the fixture's
 * recording voices, settings store and vibration counter as witnesses. Most tests build a fixture,
 * call Boot because the volumes start at zero, then act and look at the voices. Tests about stored
 * switches fill or reuse a store, since the service takes its switches from there. Tests about
 * event order read a voice's state inside the handler, which shows whether the work was done
 * before the notification.
 */
using Audio;
using Platform.Audio;
using Platform.Storage;
using Services;

namespace ZooDrop.Tests.Audio;

public class AudioServiceTests
{
    [Fact]
    public void With_nothing_stored_all_three_switches_read_on_and_the_volumes_start_at_zero()
    {
        using var f = new AudioFixture();
        Assert.True(f.Service.SoundOn);
        Assert.True(f.Service.MusicOn);
        Assert.True(f.Service.VibrateOn);
        Assert.Equal(0f, f.Service.SoundVolume);
        Assert.Equal(0f, f.Service.MusicVolume);
        Assert.Equal(1, f.Vibration.Initialized);
        Assert.Equal(0, f.Settings.Count); // reading writes nothing
    }

    /// <summary>
    /// Only exactly 1 means on. A missing key also reads as on, as the test before this one shows,
    /// so absent and unknown values are treated differently.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void A_stored_switch_other_than_one_reads_as_off(int stored, bool on)
    {
        var store = new InMemorySettingsStore();
        store.SetInt("sok", stored);
        store.SetInt("mok", stored);
        store.SetInt("vok", stored);
        using var f = new AudioFixture(store);
        Assert.Equal(on, f.Service.SoundOn);
        Assert.Equal(on, f.Service.MusicOn);
        Assert.Equal(on, f.Service.VibrateOn);
    }

    [Fact]
    public void Switches_written_by_one_run_are_read_by_the_next()
    {
        // The store outlives the first fixture and is handed to the second, so the second service
        // can know the switches only from what the first one wrote.
        var store = new InMemorySettingsStore();
        using (var first = new AudioFixture(store))
        {
            first.Service.SoundOn = false;
            first.Service.MusicOn = false;
            first.Service.SetVibrate(false);
        }
        // The default of 9 is neither on nor off, so a key that was never written cannot pass for
        // a stored 0.
        Assert.Equal(0, store.GetInt("sok", 9));
        Assert.Equal(0, store.GetInt("mok", 9));
        Assert.Equal(0, store.GetInt("vok", 9));
        using var second = new AudioFixture(store);
        Assert.False(second.Service.SoundOn);
        Assert.False(second.Service.MusicOn);
        Assert.False(second.Service.VibrateOn);
    }

    [Fact]
    public void Turning_the_sound_off_stops_what_plays_stores_it_and_raises_the_event_after_the_stop()
    {
        using var f = new AudioFixture();
        f.Boot();
        // No time passes between these starts and the switch-off, so both effects are still
        // sounding when it happens.
        f.Service.PlaySound(SoundType.Lose);
        f.Service.PlaySound(SoundType.DropFruit);
        var lose = f.Voice("Lose");
        Assert.True(lose.IsPlaying);

        var seen = new List<(bool isOn, bool losePlaying)>();
        // The handler reads the voice at the moment of the event; false there means that the stop
        // had already happened.
        f.Service.OnSoundChanged += on => seen.Add((on, lose.IsPlaying));
        f.Service.SoundOn = false;

        Assert.Equal([(false, false)], seen);
        Assert.False(f.Voice("DropFruit").IsPlaying);
        Assert.Equal(0, f.Settings.GetInt("sok", 9));

        f.Service.PlaySound(SoundType.Lose);
        Assert.False(lose.IsPlaying);
        // The count staying at 1 shows that the voice was never started, rather than started and
        // stopped at once.
        Assert.Equal(1, lose.Plays);

        f.Service.SoundOn = true;
        Assert.Equal(1, f.Settings.GetInt("sok", 9));
        // Switching the sound back on does not resume the stopped effect; the voice stays silent
        // until the next PlaySound.
        Assert.Equal((true, false), seen[^1]);
        f.Service.PlaySound(SoundType.Lose);
        Assert.True(lose.IsPlaying);
    }

    [Fact]
    public void Play_sound_is_ignored_while_the_sound_volume_is_zero()
    {
        using var f = new AudioFixture();
        // Nothing is stored, so the sound switch is on and only the zero volume can hold the
        // effect back.
        f.Boot(soundVolume: 0f);
        f.Service.PlaySound(SoundType.DropFruit);
        Assert.Equal(0, f.Voice("DropFruit").Plays);
    }

    [Fact]
    public void Effective_volume_is_base_times_service_volume_and_follows_a_change_while_playing()
    {
        using var f = new AudioFixture();
        f.Boot(soundVolume: 0.8f);
        f.Service.PlaySound(SoundType.Button); // base 0.5
        var button = f.Voice("Button");
        // 0.5 base times 0.8 service volume gives 0.4.
        Assert.Equal(0.4f, button.Volume, 5);
        // 0.1 s is well inside the 0.5 s clip, so the button is still sounding when the volume
        // changes.
        f.Step(0.1);

        f.Service.SoundVolume = 1.0f;
        Assert.Equal(0.5f, button.Volume, 5);
        Assert.True(button.IsPlaying);
        Assert.Equal(1, button.Plays); // raised in place, not restarted
        // The change reaches voices that have not played as well: base 1 times 1.0.
        Assert.Equal(1.0f, f.Voice("DropFruit").Volume, 5);
    }

    [Fact]
    public void A_repeated_effect_restarts_its_one_source_while_different_effects_overlap()
    {
        using var f = new AudioFixture();
        f.Boot();
        f.Service.PlaySound(SoundType.Button);
        // Without a restart the position would stay at 0.2 s, clearly above the 0.05 s limit
        // checked below.
        f.Step(0.2);
        f.Service.PlaySound(SoundType.Button);
        f.Service.PlaySound(SoundType.MergeSmall);

        var button = f.Voice("Button");
        Assert.Equal(2, button.Plays);
        Assert.True(button.Position < 0.05); // started over
        Assert.True(f.Voice("MergeSmall").IsPlaying);
        Assert.Single(f.Device.Voices, v => v.Clip.Name == "Button");
        // One component for each of the ten sound types; the repeated play added none.
        Assert.Equal(10, f.SoundObject.Components.Count);
    }

    [Fact]
    public void Every_event_reports_the_new_value_and_vibration_raises_none()
    {
        using var f = new AudioFixture();
        var events = new List<string>();
        f.Service.OnSoundChanged += v => events.Add($"sound {v}");
        f.Service.OnSoundVolumeChanged += v => events.Add($"soundVolume {v}");
        f.Service.OnMusicChanged += v => events.Add($"music {v}");
        f.Service.OnMusicVolumeChanged += v => events.Add($"musicVolume {v}");

        f.Service.SetSoundVolume(0.25f);
        f.Service.MusicVolume = 0.5f;
        f.Service.MusicOn = false;
        f.Service.SoundOn = false;
        // Vibration is set both by method and by property here, and neither may add an entry to
        // the list.
        f.Service.SetVibrate(false);
        f.Service.VibrateOn = true;

        Assert.Equal(["soundVolume 0.25", "musicVolume 0.5", "music False", "sound False"], events);
    }

    [Fact]
    public void Handlers_run_in_subscription_order_and_removed_ones_are_not_called()
    {
        using var f = new AudioFixture();
        var calls = new List<string>();
        Action<float> a = _ => calls.Add("a");
        Action<float> b = _ => calls.Add("b");
        f.Service.OnSoundVolumeChanged += a;
        f.Service.OnSoundVolumeChanged += b;
        f.Service.SoundVolume = 1f;
        f.Service.OnSoundVolumeChanged -= a;
        f.Service.SoundVolume = 0.5f;
        // The first change calls a then b, and the second only b, since a was removed in between.
        Assert.Equal(["a", "b", "b"], calls);
    }

    [Fact]
    public void Music_on_at_volume_zero_stores_the_switch_but_stops_the_music()
    {
        using var f = new AudioFixture();
        f.Boot(musicVolume: 0f);
        // Called on the component rather than the service, whose own PlayMusic would start nothing
        // at volume zero.
        f.Music.PlayMusic("music");
        Assert.True(f.Service.IsMusicPlaying());

        // The switch already reads as on, yet the assignment still writes 1 to the store and acts
        // on the volume, so setting an equal value is not skipped.
        f.Service.MusicOn = true;

        Assert.Equal(1, f.Settings.GetInt("mok", 9));
        Assert.False(f.Service.IsMusicPlaying());
    }

    [Fact]
    public void Music_on_with_volume_starts_the_track_before_the_event_and_off_stops_it()
    {
        using var f = new AudioFixture();
        f.Boot();
        Assert.False(f.Service.IsMusicPlaying());
        var seen = new List<(bool on, bool playing)>();
        f.Service.OnMusicChanged += on => seen.Add((on, f.Service.IsMusicPlaying()));

        f.Service.MusicOn = true;
        f.Service.MusicOn = false;

        Assert.Equal([(true, true), (false, false)], seen);
        Assert.True(f.Voice("music").Loop);
    }

    [Theory]
    [InlineData(true, 1f, true)]
    [InlineData(false, 1f, false)]
    [InlineData(true, 0f, false)]
    public void Play_music_follows_the_switch_and_the_volume(bool musicOn, float volume, bool playing)
    {
        // The switch is stored beforehand instead of set on the service, because setting it would
        // itself start or stop the music.
        var store = new InMemorySettingsStore();
        store.SetInt("mok", musicOn ? 1 : 0);
        using var f = new AudioFixture(store);
        // Boot ends by stopping "music", so if it plays afterwards the PlayMusic call started it.
        f.Boot(musicVolume: volume);
        f.Service.PlayMusic();
        Assert.Equal(playing, f.Service.IsMusicPlaying());
        f.Service.StopMusic();
        Assert.False(f.Service.IsMusicPlaying());
    }

    [Fact]
    public void Boot_leaves_the_music_silent_although_setting_the_volume_started_it()
    {
        using var f = new AudioFixture();
        f.Service.MusicVolume = 1f;
        Assert.True(f.Service.IsMusicPlaying());
        f.Service.StopMusic();
        Assert.False(f.Service.IsMusicPlaying());
        // The volume rise starts both tracks, but StopMusic touches only "music"; no "stop
        // ambience" entry appears.
        Assert.Equal(["play music", "play ambience", "stop music"], f.Device.Journal);
    }

    [Fact]
    public void Vibrate_reaches_the_facility_only_while_the_switch_is_on()
    {
        using var f = new AudioFixture();
        f.Service.Vibrate();
        f.Service.SetVibrate(false);
        f.Service.Vibrate();
        Assert.Equal(0, f.Settings.GetInt("vok", 9));
        Assert.False(f.Service.VibrateOn);
        f.Service.VibrateOn = true;
        f.Service.Vibrate();
        // Three calls were made and the middle one fell while the switch was off, leaving two.
        Assert.Equal(2, f.Vibration.Vibrations);
        Assert.Equal(1, f.Settings.GetInt("vok", 9));
    }

    [Fact]
    public void A_failing_vibration_facility_is_harmless()
    {
        using var f = new AudioFixture();
        f.Vibration.Fail = true;
        // The motor throws here, so the test passes only if the service swallows the exception.
        // The count of 1 shows the motor was really asked, and only once.
        f.Service.Vibrate();
        Assert.Equal(1, f.Vibration.Vibrations);
    }

    [Fact]
    public void The_default_vibration_is_the_runtime_facility_the_play_camera_listens_to()
    {
        using var f = new AudioFixture(build: false);
        // Built without a store or a vibration argument, so the service has to find the vibration
        // facility itself; the Requested event shows that it is the runtime's.
        var service = new AudioService(f.Music, AudioFixture.DefaultSounds(), f.SoundObject);
        int shakes = 0;
        f.Runtime.Vibration.Requested += () => shakes++;
        service.Vibrate();
        service.VibrateOn = false;
        service.Vibrate();
        Assert.Equal(1, shakes);
        Assert.True(f.Runtime.Vibration.IsInitialized);
    }

    [Fact]
    public void Playing_an_unconfigured_effect_is_a_set_up_error()
    {
        using var f = new AudioFixture(sounds: AudioFixture.DefaultSounds().Where(s => s.Name != "Ads"));
        // Boot raises the volume first, so the zero-volume rule cannot decide the outcome.
        f.Boot();
        Assert.Throws<KeyNotFoundException>(() => f.Service.PlaySound(SoundType.Ads));
    }

    [Fact]
    public void Two_sounds_with_one_name_are_a_set_up_error()
    {
        var sounds = AudioFixture.DefaultSounds();
        // The clip differs but the sound's name repeats, and it is the name that must be unique.
        sounds.Add(new Sound("Button", AudioFixture.Clip("again", 0.1), 1f));
        // With build true the fixture would construct a service of its own; leaving it out puts
        // the only construction inside the assertion.
        using var f = new AudioFixture(build: false);
        Assert.Throws<ArgumentException>(() => f.Build(sounds));
    }

    [Fact]
    public void Stop_all_sound_stops_every_effect()
    {
        using var f = new AudioFixture();
        f.Boot();
        foreach (var type in Enum.GetValues<SoundType>()) f.Service.PlaySound(type);
        // The two music voices are left out because "ambience" still plays after Boot and
        // StopAllSound is checked for effects only.
        var effects = f.Device.Voices.Where(v => v.Clip.Name is not ("music" or "ambience")).ToList();
        Assert.Equal(10, effects.Count);
        Assert.All(effects, v => Assert.True(v.IsPlaying));
        f.Service.StopAllSound();
        Assert.All(effects, v => Assert.False(v.IsPlaying));
    }
}
