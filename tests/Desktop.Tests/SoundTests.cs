using Rallyline.Desktop;
using Rallyline.Game.Stages;
using Rallyline.Platform;
using Rallyline.Vehicle;

namespace Desktop.Tests;

/// <summary>
/// The Meadows driven by the autopilot for a while with the game's mix recorded, and the engine's speed logged at
/// every frame: what the sound checks look at.
/// </summary>
public sealed class MeadowsRecording : IDisposable
{
    public const float Seconds = 30f;
    private readonly string dir = Path.Combine(Path.GetTempPath(), "rallyline-sound-" + Guid.NewGuid().ToString("N"));

    public float[] Samples { get; }
    /// <summary>Engine speed at the end of each frame, and the sample count reached then.</summary>
    public List<(float Rpm, long Sample)> Frames { get; } = new();

    public MeadowsRecording()
    {
        DataFolder.Override(dir);
        try
        {
            using var host = new GameHost(new PrefStore());
            StageDriving.UseAutopilot(host.World);
            var output = AudioRecording.OutputOf(host.World);
            var sink = new MemoryAudioSink();
            output.Sinks.Add(sink);
            host.LoadStartScene("Level1");
            var run = host.World.FindFirst<StageRun>()!;
            for (int f = 0; f < Seconds * 60; f++)
            {
                host.Step(GameHost.HeadlessFrameTime);
                Frames.Add((run.Car.EngineRpm, output.Samples));
            }
            Samples = sink.Samples.ToArray();
        }
        finally { DataFolder.Override(null); }
    }

    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }
}

public class SoundTests(MeadowsRecording meadows) : IClassFixture<MeadowsRecording>
{
    private const int Rate = SoftwareMixer.Rate;

    [Fact]
    public void The_recording_lasts_as_long_as_the_frames_it_covers()
    {
        Assert.InRange(meadows.Samples.Length, (long)Math.Round(MeadowsRecording.Seconds * Rate) - 1, (long)Math.Round(MeadowsRecording.Seconds * Rate));
    }

    [Fact]
    public void The_engine_note_follows_the_engine_speed()
    {
        // The note repeats once a turn of the crankshaft, rpm / 60 Hz (the firings, twice a turn, are its strongest
        // partial). The window of sound spans the last five or six frames, so it is held against their mean speed.
        int near = 0, checkedFrames = 0;
        var misses = new List<string>();
        for (int f = 5 * 60; f < meadows.Frames.Count; f += 6)
        {
            var (_, end) = meadows.Frames[f];
            double rpm = Enumerable.Range(f - 5, 6).Average(i => meadows.Frames[i].Rpm);
            var mag = AudioAnalysis.Spectrum(meadows.Samples, (int)end - 4096, 4096);
            double heard = AudioAnalysis.Fundamental(mag, Rate, 10, 170);
            double expected = rpm / 60.0;
            checkedFrames++;
            if (Math.Abs(heard / expected - 1) < 0.06) near++;
            else if (misses.Count < 8) misses.Add($"{f / 60.0:F1} s: {rpm:F0} rpm, heard {heard:F1} Hz, expected {expected:F1} Hz");
        }
        Assert.True(near >= checkedFrames * 0.85, $"{near} of {checkedFrames} frames within 6 %: {string.Join("; ", misses)}");
    }

    [Fact]
    public void The_mix_never_clips_never_clicks_and_is_neither_faint_nor_loud()
    {
        var x = meadows.Samples.AsSpan();
        Assert.InRange(AudioAnalysis.Peak(x), 0.05f, 0.98f);
        Assert.InRange(AudioAnalysis.MaxJump(x), 0f, ClickBound);
        Assert.InRange(AudioAnalysis.RmsDb(x), -30, -10);
    }

    /// <summary>A step between two samples that none of the game's sounds makes on its own; a cut-off voice does.</summary>
    public const float ClickBound = 0.4f;

    [Fact]
    public void The_countdown_beeps_three_times_and_again_an_octave_up_at_go()
    {
        // Energy at the beep's note in 50 ms windows over the first four seconds.
        var loud = new List<double>();
        for (int w = 0; w < 80; w++)
        {
            var mag = AudioAnalysis.Spectrum(meadows.Samples, w * Rate / 20, 2048);
            loud.Add(AudioAnalysis.Band(mag, Rate, 640, 680) + AudioAnalysis.Band(mag, Rate, 1300, 1340));
        }
        double top = loud.Max();
        var onsets = new List<int>();
        for (int w = 0; w < loud.Count; w++)
            if (loud[w] > top * 0.1 && (w == 0 || loud[w - 1] <= top * 0.1)) onsets.Add(w);
        Assert.True(onsets.Count == 4, $"beeps at windows {string.Join(", ", onsets)}");
        // A second apart: twenty windows.
        for (int i = 1; i < onsets.Count; i++) Assert.InRange(onsets[i] - onsets[i - 1], 19, 21);
    }
}

/// <summary>The mixer alone: levels, starts and stops.</summary>
public class MixerTests
{
    private static float[] Render(SoftwareMixer mixer, float seconds)
    {
        var x = new float[(int)(seconds * SoftwareMixer.Rate)];
        mixer.Render(x);
        return x;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-6f)]
    [InlineData(-20f)]
    public void The_effects_volume_sets_the_recorded_level_as_it_sets_the_device(float decibels)
    {
        var world = new World();
        var output = new AudioOutput(new SoftwareMixer());
        world.Services.Set(output);
        world.Services.Set<IAudioBackend>(output.Mixer);
        var sink = new MemoryAudioSink();
        output.Sinks.Add(sink);
        AudioMixer.Of(world).Expose("SfxVolume");
        var source = world.CreateNode("Engine").AddComponent<AudioSource>(a => { a.Clip = SynthClips.Engine; a.Loop = true; a.OutputGroup = "SfxVolume"; a.Volume = 0.5f; });
        source.Play();
        for (int f = 0; f < 30; f++) { world.Frame(1 / 60f); output.Frame(1 / 60f); }
        double full = AudioAnalysis.RmsDb(sink.Samples.ToArray().AsSpan(SoftwareMixer.Rate / 4));
        sink.Samples.Clear();
        AudioMixer.Of(world).SetFloat("SfxVolume", decibels);
        for (int f = 0; f < 60; f++) { world.Frame(1 / 60f); output.Frame(1 / 60f); }
        // The glide to the new level takes one frame; after it the level is the old one less the setting.
        double set = AudioAnalysis.RmsDb(sink.Samples.ToArray().AsSpan(SoftwareMixer.Rate / 4));
        Assert.Equal(full + decibels, set, 0.2);
    }

    [Fact]
    public void Starting_and_stopping_a_loud_voice_mid_wave_does_not_click()
    {
        var mixer = new SoftwareMixer(_ => new MixerClip(Enumerable.Range(0, 441).Select(i => 0.6f * MathF.Sin(2 * MathF.PI * i / 441f * 4)).ToArray(), SoftwareMixer.Rate, true));
        var before = Render(mixer, 0.01f);
        int voice = mixer.Play("tone", 1f, 1.37f, loop: true);
        var playing = Render(mixer, 0.05f);
        mixer.Stop(voice);
        var after = Render(mixer, 0.05f);
        var all = before.Concat(playing).Concat(after).ToArray();
        Assert.True(AudioAnalysis.Peak(playing) > 0.5f);
        Assert.InRange(AudioAnalysis.MaxJump(all), 0f, 0.06f);
        Assert.Equal(0, mixer.Voices);
    }

    [Fact]
    public void Many_loud_voices_stay_below_full_scale()
    {
        var mixer = new SoftwareMixer(_ => new MixerClip(Enumerable.Repeat(0.9f, 1000).ToArray(), SoftwareMixer.Rate, true));
        for (int i = 0; i < 8; i++) mixer.Play("dc", 1f, 1f, loop: true);
        var x = Render(mixer, 0.1f);
        Assert.InRange(AudioAnalysis.Peak(x), 0.9f, 0.98f);
    }

    [Fact]
    public void A_recording_is_a_wave_file_of_exactly_what_was_mixed()
    {
        string path = Path.Combine(Path.GetTempPath(), $"rallyline-rec-{Guid.NewGuid():N}.wav");
        try
        {
            var output = new AudioOutput(new SoftwareMixer());
            var memory = new MemoryAudioSink();
            output.Sinks.Add(memory);
            output.Sinks.Add(new WavRecorder(path));
            output.Mixer.Play(SynthClips.Engine, 0.8f, 1.2f, loop: true);
            for (int f = 0; f < 61; f++) output.Frame(1 / 60f);
            Assert.False(File.Exists(path), "the file appears whole when the recording ends");
            output.Dispose();
            var (rate, x) = WavRecorder.Read(path);
            Assert.Equal(SoftwareMixer.Rate, rate);
            // 61 frames of 1/60 s: the samples due, none lost to rounding.
            Assert.InRange(x.Length, (int)(61 / 60.0 * SoftwareMixer.Rate) - 1, (int)(61 / 60.0 * SoftwareMixer.Rate));
            for (int i = 0; i < x.Length; i += 97) Assert.Equal(memory.Samples[i], x[i], 1e-4f);
        }
        finally { File.Delete(path); }
    }
}

/// <summary>The tyres on each loose ground add their own band of noise to the mix.</summary>
public class SurfaceSoundTests
{
    /// <summary>The car cruising on flat ground of a surface, its sounds mixed for two seconds.</summary>
    private static float[] Cruise(string surface)
    {
        var ground = new ProvingGround(surface: surface);
        var (world, output, sink) = Heard(ground);
        ground.Car.Driver = new Steady();
        for (int f = 0; f < 4 * 60; f++)
        {
            world.Frame(1 / 60f);
            output.Frame(1 / 60f);
            if (f == 2 * 60) sink.Samples.Clear();
        }
        return sink.Samples.ToArray();
    }

    /// <summary>The proving ground's car with its sounds, mixed by the game's mixer into memory.</summary>
    internal static (World world, AudioOutput output, MemoryAudioSink sink) Heard(ProvingGround ground)
    {
        var world = ground.World;
        var output = new AudioOutput(new SoftwareMixer());
        world.Services.Set(output);
        world.Services.Set<IAudioBackend>(output.Mixer);
        var sink = new MemoryAudioSink();
        output.Sinks.Add(sink);
        ground.Car.Node.AddComponent<CarSounds>(s => s.car = ground.Car);
        return (world, output, sink);
    }

    private sealed class Steady : ICarDriver
    {
        public CarInput Drive(Car car, float dt) => new(0f, car.ForwardSpeed < 12f ? 0.6f : 0.15f, 0f, false);
    }

    /// <summary>Share of the energy above 1.5 kHz, and in 150–600 Hz.</summary>
    private static (double high, double low) Shape(float[] x)
    {
        double high = 0, low = 0, all = 0;
        for (int start = 0; start + 4096 <= x.Length; start += 4096)
        {
            var mag = AudioAnalysis.Spectrum(x, start, 4096);
            high += AudioAnalysis.Band(mag, SoftwareMixer.Rate, 1500, 8000);
            low += AudioAnalysis.Band(mag, SoftwareMixer.Rate, 150, 600);
            all += AudioAnalysis.Band(mag, SoftwareMixer.Rate, 20, 11000);
        }
        return (high / all, low / all);
    }

    [Fact]
    public void Gravel_grass_and_mud_each_sound_unlike_tarmac_and_unlike_each_other()
    {
        var shapes = new[] { "TARMAC", "GRAVEL", "GRASS", "MUD" }.ToDictionary(s => s, s => Shape(Cruise(s)));
        var tarmac = shapes["TARMAC"];
        foreach (var loose in new[] { "GRAVEL", "GRASS", "MUD" })
        {
            var s = shapes[loose];
            double differs = Math.Abs(10 * Math.Log10(s.high / tarmac.high)) + Math.Abs(10 * Math.Log10(s.low / tarmac.low));
            Assert.True(differs > 1.5, $"{loose} sounds like tarmac: {s} against {tarmac}");
        }
        Assert.True(Math.Abs(10 * Math.Log10(shapes["GRAVEL"].high / shapes["MUD"].high)) > 1.5, $"gravel {shapes["GRAVEL"]} and mud {shapes["MUD"]}");
        Assert.True(Math.Abs(10 * Math.Log10(shapes["GRAVEL"].high / shapes["GRASS"].high)) > 1.5, $"gravel {shapes["GRAVEL"]} and grass {shapes["GRASS"]}");
    }
}

/// <summary>A hard landing knocks: a transient that stands well above the sound just before it.</summary>
public class ImpactSoundTests
{
    private static float[] Record(float dropFrom)
    {
        var ground = new ProvingGround();
        var (world, output, sink) = SurfaceSoundTests.Heard(ground);
        for (int f = 0; f < 60; f++) { world.Frame(1 / 60f); output.Frame(1 / 60f); }
        if (dropFrom > 0f) ground.Car.Reset(ground.Car.Position + new Vec3(0, dropFrom, 0), 0f, onGround: false);
        for (int f = 0; f < 90; f++) { world.Frame(1 / 60f); output.Frame(1 / 60f); }
        return sink.Samples.Skip(SoftwareMixer.Rate).ToArray();
    }

    /// <summary>
    /// The largest rise, in dB, of the sound above 3 kHz in a 23 ms window over the quarter second before it: the knock's
    /// crack is broadband, the engine's firing beat lies below.
    /// </summary>
    private static double SharpestRise(float[] x)
    {
        const int size = 1024, hop = 512, history = 10;
        var bands = new List<double>();
        for (int i = 0; i + size <= x.Length; i += hop)
            bands.Add(AudioAnalysis.Band(AudioAnalysis.Spectrum(x, i, size), SoftwareMixer.Rate, 3000, 10000) + 1e-12);
        double most = double.NegativeInfinity;
        for (int i = history; i < bands.Count; i++)
            most = Math.Max(most, 10 * Math.Log10(bands[i] / bands.Skip(i - history).Take(history).Average()));
        return most;
    }

    [Fact]
    public void A_hard_landing_is_heard_as_a_knock_and_an_idle_car_has_none()
    {
        double landing = SharpestRise(Record(2.5f)), idle = SharpestRise(Record(0f));
        Assert.True(landing > 12 && landing > idle + 10, $"the landing rises {landing:F1} dB, the idle car {idle:F1} dB");
    }
}
