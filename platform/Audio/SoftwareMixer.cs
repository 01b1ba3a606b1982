namespace Rallyline.Platform;

/// <summary>A clip as the mixer plays it: mono samples in −1 … 1 at their own rate.</summary>
public sealed record MixerClip(float[] Samples, int Rate, bool Loops);

/// <summary>
/// The game's own mixer: every voice is summed here, sample by sample, so the sound device and a recording get the
/// very same mix. Gains glide across each rendered block and voices fade in and out over a few milliseconds, so a
/// change of level, a start or a stop never clicks; the sum passes a soft limiter that keeps it below full scale.
/// </summary>
public sealed class SoftwareMixer : IAudioBackend
{
    public const int Rate = 44100;
    /// <summary>Fade at a voice's start and stop.</summary>
    public const float FadeSeconds = 0.004f;
    /// <summary>The limiter leaves the mix untouched below this level and never reaches full scale.</summary>
    public const float LimitKnee = 0.7f;

    private sealed class Voice
    {
        public required MixerClip Clip;
        public double Position;
        public float Gain, Target, Pitch;
        public bool Loop;
        public float Fade;          // 0 … 1: the start's fade-in, and the stop's fade-out
        public bool Stopping;
    }

    private readonly Func<string, MixerClip?> resolve;
    private readonly Dictionary<string, MixerClip?> clips = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Voice> voices = new();
    private readonly List<int> ended = new();
    private int next;

    /// <param name="resolve">Finds a clip by name; by default the game's synthesised clips.</param>
    public SoftwareMixer(Func<string, MixerClip?>? resolve = null) { this.resolve = resolve ?? Synth; }

    public static MixerClip? Synth(string name)
    {
        if (!SynthClips.TryGet(name, out var clip)) return null;
        var samples = new float[clip.Samples.Length];
        for (int i = 0; i < samples.Length; i++) samples[i] = clip.Samples[i] / 32768f;
        return new MixerClip(samples, clip.Rate, clip.Loops);
    }

    /// <summary>Voices sounding now.</summary>
    public int Voices => voices.Count;

    public int Play(string clip, float gain, float pitch, bool loop)
    {
        if (!clips.TryGetValue(clip, out var c))
        {
            c = resolve(clip);
            if (c == null || c.Samples.Length == 0)
            {
                Log.Warning($"Sound \"{clip}\" not found; it stays silent");
                c = null;
            }
            clips[clip] = c;
        }
        if (c == null) return 0;
        int id = ++next;
        float g = Sanitise(gain);
        voices[id] = new Voice { Clip = c, Gain = g, Target = g, Pitch = SanitisePitch(pitch), Loop = loop };
        return id;
    }

    public void Stop(int voice)
    {
        if (voices.TryGetValue(voice, out var v)) v.Stopping = true;
    }

    public bool IsPlaying(int voice) => voices.TryGetValue(voice, out var v) && !v.Stopping;

    public void SetGain(int voice, float gain)
    {
        if (voices.TryGetValue(voice, out var v)) v.Target = Sanitise(gain);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (voices.TryGetValue(voice, out var v)) v.Pitch = SanitisePitch(pitch);
    }

    private static float Sanitise(float gain) => float.IsFinite(gain) ? System.Math.Clamp(gain, 0f, 1f) : 0f;
    private static float SanitisePitch(float pitch) => float.IsFinite(pitch) ? System.Math.Clamp(pitch, 0.05f, 8f) : 1f;

    /// <summary>Mixes the next <paramref name="output"/>.Length samples of every voice into it (it is overwritten).</summary>
    public void Render(Span<float> output)
    {
        output.Clear();
        int n = output.Length;
        if (n == 0) return;
        float fadeStep = 1f / (FadeSeconds * Rate);
        ended.Clear();
        foreach (var (id, v) in voices)
        {
            var s = v.Clip.Samples;
            double step = v.Pitch * v.Clip.Rate / (double)Rate;
            float g0 = v.Gain, dg = (v.Target - v.Gain) / n;
            bool done = false;
            for (int i = 0; i < n; i++)
            {
                if (v.Stopping) { v.Fade -= fadeStep; if (v.Fade <= 0f) { done = true; break; } }
                else if (v.Fade < 1f) v.Fade = MathF.Min(1f, v.Fade + fadeStep);
                int at = (int)v.Position;
                if (at >= s.Length)
                {
                    if (!v.Loop) { done = true; break; }
                    v.Position -= s.Length * System.Math.Floor(v.Position / s.Length);
                    at = (int)v.Position;
                }
                float frac = (float)(v.Position - at);
                // Past the end a loop reads its start again; a one-shot ends at rest.
                float b = at + 1 < s.Length ? s[at + 1] : v.Loop ? s[0] : 0f;
                float sample = s[at] + (b - s[at]) * frac;
                output[i] += sample * (g0 + dg * i) * v.Fade;
                v.Position += step;
            }
            v.Gain = v.Target;
            if (done) ended.Add(id);
        }
        foreach (var id in ended) voices.Remove(id);
        for (int i = 0; i < n; i++) output[i] = Limit(output[i]);
    }

    /// <summary>Soft limiter: linear below the knee, then bending smoothly towards (never reaching) full scale.</summary>
    public static float Limit(float x)
    {
        float a = MathF.Abs(x);
        if (a <= LimitKnee) return x;
        const float room = 0.98f - LimitKnee;
        float over = room * MathF.Tanh((a - LimitKnee) / room);
        return MathF.CopySign(LimitKnee + over, x);
    }
}

/// <summary>Takes the mixed samples of each frame.</summary>
public interface IAudioSink : IDisposable
{
    void Write(ReadOnlySpan<float> samples);
}

/// <summary>Keeps every sample in memory (tests, analysis).</summary>
public sealed class MemoryAudioSink : IAudioSink
{
    public List<float> Samples { get; } = new();
    public void Write(ReadOnlySpan<float> samples) { foreach (var x in samples) Samples.Add(x); }
    public void Dispose() { }
}

/// <summary>
/// Writes the mix to a 16-bit mono wave file as it is played. The file is written under a temporary name and put in
/// place whole when the recording ends, so an interrupted run never leaves a wave file with a wrong header.
/// </summary>
public sealed class WavRecorder : IAudioSink
{
    private readonly string target, temp;
    private readonly FileStream file;
    private readonly byte[] buffer = new byte[8192];
    private long samples;
    private bool closed;

    public WavRecorder(string path)
    {
        target = Path.GetFullPath(path);
        temp = target + ".recording";
        file = new FileStream(temp, FileMode.Create, FileAccess.ReadWrite, FileShare.None);
        file.Write(new byte[44]);
    }

    public long SamplesWritten => samples;

    public void Write(ReadOnlySpan<float> input)
    {
        int at = 0;
        foreach (float x in input)
        {
            short v = (short)System.Math.Clamp((int)MathF.Round(x * 32767f), -32767, 32767);
            buffer[at++] = (byte)v;
            buffer[at++] = (byte)(v >> 8);
            if (at == buffer.Length) { file.Write(buffer, 0, at); at = 0; }
        }
        file.Write(buffer, 0, at);
        samples += input.Length;
    }

    public void Dispose()
    {
        if (closed) return;
        closed = true;
        long data = samples * 2;
        var header = WaveHeader(SoftwareMixer.Rate, (int)System.Math.Min(data, int.MaxValue - 36));
        file.Position = 0;
        file.Write(header);
        file.Flush(flushToDisk: true);
        file.Dispose();
        File.Move(temp, target, overwrite: true);
    }

    /// <summary>The 44-byte header of a 16-bit mono PCM wave file.</summary>
    public static byte[] WaveHeader(int rate, int dataBytes)
    {
        var h = new byte[44];
        void Text(int at, string s) { for (int i = 0; i < 4; i++) h[at + i] = (byte)s[i]; }
        void U32(int at, int v) => BitConverter.TryWriteBytes(h.AsSpan(at, 4), v);
        void U16(int at, short v) => BitConverter.TryWriteBytes(h.AsSpan(at, 2), v);
        Text(0, "RIFF"); U32(4, 36 + dataBytes); Text(8, "WAVE");
        Text(12, "fmt "); U32(16, 16); U16(20, 1); U16(22, 1); U32(24, rate); U32(28, rate * 2); U16(32, 2); U16(34, 16);
        Text(36, "data"); U32(40, dataBytes);
        return h;
    }

    /// <summary>Reads a 16-bit mono PCM wave file as written here: its rate and samples in −1 … 1.</summary>
    public static (int rate, float[] samples) Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 44 || bytes[0] != 'R' || bytes[8] != 'W' || BitConverter.ToInt16(bytes, 20) != 1 || BitConverter.ToInt16(bytes, 22) != 1 || BitConverter.ToInt16(bytes, 34) != 16)
            throw new InvalidDataException($"{Path.GetFileName(path)}: not a 16-bit mono PCM wave file");
        int rate = BitConverter.ToInt32(bytes, 24);
        int n = System.Math.Min(BitConverter.ToInt32(bytes, 40), bytes.Length - 44) / 2;
        var x = new float[n];
        for (int i = 0; i < n; i++) x[i] = BitConverter.ToInt16(bytes, 44 + 2 * i) / 32767f;
        return (rate, x);
    }
}

/// <summary>
/// Takes the mixer's sound a frame at a time, as many samples as the frame lasted, and hands them to the sound device
/// and to a recording alike.
/// </summary>
public sealed class AudioOutput : IDisposable
{
    private double owed;
    private float[] block = new float[2048];

    public AudioOutput(SoftwareMixer mixer) { Mixer = mixer; }

    public SoftwareMixer Mixer { get; }
    /// <summary>Where each frame's samples go: the device's stream, a recording, a test's buffer.</summary>
    public List<IAudioSink> Sinks { get; } = new();
    /// <summary>Samples rendered since the start.</summary>
    public long Samples { get; private set; }

    /// <summary>The world's output, when its host set one up.</summary>
    public static AudioOutput? Of(World world) => world.Services.Get<AudioOutput>();

    /// <summary>Renders the samples of <paramref name="seconds"/> of sound (a frame's time, unscaled).</summary>
    public void Frame(float seconds)
    {
        if (!(seconds > 0f)) return;
        owed += seconds * SoftwareMixer.Rate;
        int n = (int)owed;
        owed -= n;
        if (n == 0) return;
        if (block.Length < n) block = new float[System.Math.Max(n, block.Length * 2)];
        var span = block.AsSpan(0, n);
        Mixer.Render(span);
        Samples += n;
        foreach (var sink in Sinks) sink.Write(span);
    }

    public void Dispose()
    {
        foreach (var sink in Sinks) sink.Dispose();
        Sinks.Clear();
    }
}
