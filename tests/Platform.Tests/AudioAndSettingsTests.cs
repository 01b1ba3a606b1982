/*
 * Checks sound playback, the quality and window settings, and how long guide lines last. The audio
 * tests follow a source through its mixer group and the master volume to the backend, which is
 * either a recorder registered as a service or the silent one a world has by itself. The settings
 * tests count events, to tell changes made through the settings from those reported by the window.
 * The guide test steps frames while scaled time stands still.
 */
using Rallyline.Platform;

namespace Platform.Tests;

public class AudioTests
{
    /// <summary>
    /// Takes the place of real sound output and writes down what it is told: plays and stops as
    /// text in calls, the latest gain by voice in gains. Pitch changes are dropped.
    /// </summary>
    private sealed class RecordingBackend : IAudioBackend
    {
        public readonly List<string> calls = new();
        public readonly Dictionary<int, float> gains = new();
        private int next;
        /// <summary>
        /// Voices count up from 1. The gain is written with at most three decimals, which the
        /// expected strings rely on.
        /// </summary>
        public int Play(string clip, float gain, float pitch, bool loop) { calls.Add($"play {clip} {gain:0.###} {loop}"); gains[++next] = gain; return next; }
        public void Stop(int voice) => calls.Add($"stop {voice}");
        /// <summary>
        /// A voice counts as playing from its Play on, even after Stop, because its entry in gains
        /// stays.
        /// </summary>
        public bool IsPlaying(int voice) => gains.ContainsKey(voice);
        public void SetGain(int voice, float gain) => gains[voice] = gain;
        public void SetPitch(int voice, float pitch) { }
    }

    [Fact]
    public void A_source_plays_through_its_group_and_the_master_volume()
    {
        var world = new World();
        var backend = new RecordingBackend();
        // Registered before anything plays, so that the source's calls reach the recorder.
        world.Services.Set<IAudioBackend>(backend);
        var mixer = AudioMixer.Of(world).Expose("SfxVolume").Expose("MusicVolume");
        var src = world.CreateNode("Horn").AddComponent<AudioSource>(s => { s.Clip = "horn"; s.OutputGroup = "SfxVolume"; s.Volume = 0.5f; });
        mixer.SetFloat("SfxVolume", -20f);
        mixer.MasterVolume = 0.5f;
        src.Play();
        // The gain is 0.5 from the source × 0.1 for −20 dB × 0.5 from the master = 0.025.
        Assert.Equal("play horn 0.025 False", backend.calls[0]);
        mixer.SetFloat("SfxVolume", 0f);
        // A group change reaches a sounding voice in the next frame: 0.5 × 1 × 0.5 = 0.25. It
        // arrives through SetGain, so calls gets no entry.
        world.Frame(0.1f);
        Assert.Equal(0.25f, backend.gains[1], 4);
        // Playing again stops the source's old voice first, so the two do not overlap.
        src.Play();
        Assert.Equal(new[] { "play horn 0.025 False", "stop 1", "play horn 0.25 False" }, backend.calls);
    }

    [Fact]
    public void The_mixer_refuses_names_it_does_not_expose()
    {
        var mixer = new AudioMixer().Expose("UiVolume", -5f);
        Log.Clear();
        Assert.False(mixer.SetFloat("Nope", 1f));
        Assert.True(Log.Contains(LogLevel.Warning, "Nope"));
        Assert.True(mixer.GetFloat("UiVolume", out var db));
        Assert.Equal(-5f, db);
        Assert.False(mixer.GetFloat("Nope", out _));
    }

    /// <summary>
    /// Gain is 10^(dB / 20), so −20 dB gives 0.1. By that formula −80 dB would give 0.0001, which
    /// four decimals would still show, so from there down the gain has to be cut to 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    public void Decibels_map_to_linear_gain(float db, float gain) =>
        Assert.Equal(gain, AudioMixer.DecibelsToGain(db), 4);

    [Fact]
    public void The_silent_backend_ends_one_shots_after_their_length_and_loops_never()
    {
        var world = new World();
        // With no backend registered the world hands out its silent one. It makes no sound, so it
        // needs a clip's length to know when a one-shot is over.
        var silent = (SilentAudioBackend)AudioMixer.BackendOf(world);
        silent.ClipLengths["click"] = 0.2f;
        var click = world.CreateNode("Button").AddComponent<AudioSource>(s => s.Clip = "click");
        var music = world.CreateNode("Music").AddComponent<AudioSource>(s => { s.Clip = "theme"; s.Loop = true; s.PlayOnCreated = true; });
        click.Play();
        Assert.True(click.IsPlaying);
        Assert.True(music.IsPlaying);
        // 0.3 s is past the click's 0.2 s. The looping theme goes on until its node is switched
        // off.
        world.Frame(0.3f);
        Assert.False(click.IsPlaying);
        Assert.True(music.IsPlaying);
        music.Node.SetActive(false);
        Assert.False(music.IsPlaying);
        // The theme comes first because it starts on creation, before click.Play is called.
        Assert.Equal(new[] { "theme", "click" }, silent.Played);
    }
}

public class GraphicsSettingsTests
{
    [Fact]
    public void Quality_and_resolution_are_kept_and_announced()
    {
        var graphics = new GraphicsSettings();
        int changes = 0;
        void Count() => changes++;
        graphics.Changed += Count;
        try
        {
            graphics.SetQualityLevel(1, applyExpensiveChanges: false);
            Assert.Equal(1, graphics.QualityLevel);
            Assert.False(graphics.ApplyExpensiveChanges);
            Assert.Equal("Low", graphics.QualityNames[graphics.QualityLevel]);
            // A level that is too high is held to the last one and still announced.
            graphics.QualityLevel = 99;
            Assert.Equal(graphics.QualityNames.Count - 1, graphics.QualityLevel);
            graphics.SetResolution(1920, 1080, false);
            Assert.Equal(new Resolution(1920, 1080), graphics.Resolution);
            Assert.False(graphics.FullScreen);
            Assert.Throws<ArgumentOutOfRangeException>(() => graphics.SetResolution(0, 1080, true));
            // The two quality changes and the resolution make three. The refused width of 0 throws
            // without an announcement.
            Assert.Equal(3, changes);
        }
        finally
        {
            graphics.Changed -= Count;
        }
    }

    [Fact]
    public void The_players_window_is_kept_and_announced_without_asking_to_apply_it()
    {
        var graphics = new GraphicsSettings();
        int changed = 0;
        var seen = new List<(Resolution, bool)>();
        void Count() => changed++;
        void Seen(Resolution r, bool full) => seen.Add((r, full));
        graphics.Changed += Count;
        graphics.WindowChanged += Seen;
        try
        {
            // ReportWindow tells of a window that has already changed, so it raises WindowChanged
            // and leaves Changed alone; otherwise listeners would apply the size a second time.
            graphics.ReportWindow(1500, 800, false);
            // Full screen takes the display's size; the window's stays for the way back.
            graphics.ReportWindow(2560, 1440, true);
            graphics.ReportWindow(1500, 800, false);
            Assert.Equal(0, changed);
            Assert.Equal([(new Resolution(1500, 800), false), (new Resolution(1500, 800), true), (new Resolution(1500, 800), false)], seen);
            Assert.Equal(new Resolution(1500, 800), graphics.Resolution);
            Assert.False(graphics.FullScreen);
        }
        finally
        {
            graphics.Changed -= Count;
            graphics.WindowChanged -= Seen;
        }
    }
}

public class GuideLineTests
{
    [Fact]
    public void Lines_live_for_their_duration_on_unscaled_time_and_plain_lines_for_one_frame()
    {
        var world = new World();
        world.Guides.Line(Vec3.Zero, Vec3.UnitX, Color.Red);
        world.Guides.Line(Vec3.Zero, Vec3.UnitY, Color.Green, duration: 1f);
        world.Guides.Icon(Vec3.Zero, "marker");
        // Scaled time stops here, yet the lines must still run out, so their age has to come from
        // unscaled time.
        world.Clock.TimeScale = 0;
        Assert.Equal(2, world.Guides.Lines.Count);
        world.Frame(0.25f);
        Assert.Single(world.Guides.Lines);
        Assert.Empty(world.Guides.Icons);
        // With the frame before, this makes 4 × 0.25 = 1 s. A line still shows when its age equals
        // its duration and goes in the following frame.
        for (int i = 0; i < 3; i++) world.Frame(0.25f);
        Assert.Single(world.Guides.Lines);
        world.Frame(0.25f);
        Assert.Empty(world.Guides.Lines);
    }
}
