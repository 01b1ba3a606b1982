namespace Rallyline.Platform;

/// <summary>A sound made by the game itself: mono 16-bit samples at <see cref="Rate"/> per second.</summary>
public sealed class SynthClip(string name, short[] samples, int rate, bool loops)
{
    public string Name { get; } = name;
    public short[] Samples { get; } = samples;
    public int Rate { get; } = rate;
    public bool Loops { get; } = loops;
    public float Seconds => Samples.Length / (float)Rate;

    /// <summary>The clip as the bytes of a RIFF wave file, for a sound device that loads files.</summary>
    public byte[] ToWave()
    {
        int data = Samples.Length * 2;
        var bytes = new byte[44 + data];
        void Text(int at, string s) { for (int i = 0; i < 4; i++) bytes[at + i] = (byte)s[i]; }
        void U32(int at, int v) => BitConverter.TryWriteBytes(bytes.AsSpan(at, 4), v);
        void U16(int at, short v) => BitConverter.TryWriteBytes(bytes.AsSpan(at, 2), v);
        Text(0, "RIFF"); U32(4, 36 + data); Text(8, "WAVE");
        Text(12, "fmt "); U32(16, 16); U16(20, 1); U16(22, 1); U32(24, Rate); U32(28, Rate * 2); U16(32, 2); U16(34, 16);
        Text(36, "data"); U32(40, data);
        for (int i = 0; i < Samples.Length; i++) BitConverter.TryWriteBytes(bytes.AsSpan(44 + 2 * i, 2), Samples[i]);
        return bytes;
    }
}

/// <summary>
/// The car's sounds, synthesised when first asked for: engine notes (pitch 1 is <see cref="EngineBaseRpm"/>),
/// tyre noise for each kind of ground, stones under the floor and a body knock. Loops join without a click.
/// </summary>
public static class SynthClips
{
    public const int Rate = 22050;
    /// <summary>Engine speed at which the engine clips play at pitch 1.</summary>
    public const float EngineBaseRpm = 3000f;

    public const string Engine = "synth:engine";
    public const string EngineLoad = "synth:engine-load";
    public const string TyreSqueal = "synth:tyre-squeal";
    public const string TyreCrunch = "synth:tyre-crunch";
    public const string TyreSwish = "synth:tyre-swish";
    public const string TyreSquelch = "synth:tyre-squelch";
    public const string Road = "synth:road";
    public const string Stones = "synth:stones";
    public const string Impact = "synth:impact";
    public const string Click = "synth:click";
    /// <summary>A short blip; played at a pitch of its own for each kind of call.</summary>
    public const string Call = "synth:call";

    private static readonly Dictionary<string, SynthClip> made = new(StringComparer.Ordinal);
    private static readonly object gate = new();

    public static IReadOnlyList<string> Names { get; } = [Engine, EngineLoad, TyreSqueal, TyreCrunch, TyreSwish, TyreSquelch, Road, Stones, Impact, Click, Call];

    /// <summary>The clip of that name, made on first use; false for names that are not synthesised.</summary>
    public static bool TryGet(string name, out SynthClip clip)
    {
        lock (gate)
        {
            if (made.TryGetValue(name, out clip!)) return true;
            var samples = Make(name);
            if (samples == null) { clip = null!; return false; }
            clip = new SynthClip(name, samples, Rate, name is not (Impact or Click or Call));
            made[name] = clip;
            return true;
        }
    }

    private static short[]? Make(string name) => name switch
    {
        Engine => EngineNote(harsh: false),
        EngineLoad => EngineNote(harsh: true),
        TyreSqueal => Squeal(),
        TyreCrunch => Crunch(grain: 0.35f, tone: 0.25f, seed: 11),
        TyreSwish => Crunch(grain: 0.08f, tone: 0.06f, seed: 23),
        TyreSquelch => Squelch(),
        Road => Rumble(),
        Stones => Clicks(),
        Impact => Knock(),
        Click => Tick(),
        Call => Blip(),
        _ => null,
    };

    // 660 Hz with its octave, 0.14 s, under a raised-cosine envelope so it starts and ends at rest.
    private static short[] Blip()
    {
        int n = (int)(0.14f * Rate);
        var x = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float env = 0.5f - 0.5f * MathF.Cos(2f * MathF.PI * i / (n - 1));
            x[i] = env * (0.8f * MathF.Sin(2f * MathF.PI * 660f * t) + 0.2f * MathF.Sin(2f * MathF.PI * 1320f * t));
        }
        return Pcm(x, 0.5f);
    }

    // A four-cylinder fires twice a revolution: at the base speed the note is rpm / 30 Hz. A whole number of firing
    // cycles, each with its own slight roughness, so the loop joins where it began.
    private static short[] EngineNote(bool harsh)
    {
        float f = EngineBaseRpm / 30f;
        int cycles = 50;
        int n = (int)MathF.Round(cycles * Rate / f);
        var x = new float[n];
        var rng = new Random(harsh ? 7 : 5);
        var rough = new float[cycles];
        for (int c = 0; c < cycles; c++) rough[c] = 0.85f + 0.3f * (float)rng.NextDouble();
        for (int i = 0; i < n; i++)
        {
            float phase = i * f / Rate;
            int cycle = (int)phase % cycles;
            float p = phase - MathF.Floor(phase);
            // Each firing is a sharp pulse that rings down; the exhaust's half-order gives the beat.
            float pulse = MathF.Exp(-p * (harsh ? 5f : 7f)) * rough[cycle];
            float tone = 0f;
            for (int h = 1; h <= (harsh ? 9 : 6); h++) tone += MathF.Sin(2f * MathF.PI * h * phase) / (harsh ? MathF.Sqrt(h) : h);
            float half = 0.35f * MathF.Sin(MathF.PI * phase);
            float v = (0.55f * tone + half) * (0.45f + 0.55f * pulse);
            if (harsh) v = MathF.Tanh(1.8f * v);
            x[i] = v;
        }
        return Pcm(x, 0.8f);
    }

    private static short[] Squeal()
    {
        int n = Rate;
        var x = new float[n];
        var rng = new Random(3);
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // A whole number of wobbles a second keeps the loop seamless.
            float freq = 880f + 60f * MathF.Sin(2f * MathF.PI * 6f * t) + 25f * MathF.Sin(2f * MathF.PI * 13f * t);
            phase += freq / Rate;
            x[i] = 0.7f * MathF.Sin(2f * MathF.PI * phase) + 0.3f * MathF.Sin(4f * MathF.PI * phase) + 0.15f * ((float)rng.NextDouble() * 2f - 1f);
        }
        return Pcm(Seam(x), 0.6f);
    }

    private static short[] Crunch(float grain, float tone, int seed)
    {
        int n = Rate;
        var x = new float[n];
        var rng = new Random(seed);
        float low = 0f, burst = 0f;
        for (int i = 0; i < n; i++)
        {
            float white = (float)rng.NextDouble() * 2f - 1f;
            low += (white - low) * tone;
            // Stones give way in little bursts.
            if (rng.NextDouble() < grain * 0.01) burst = 1f;
            burst *= 0.995f;
            x[i] = low * (0.5f + 1.5f * burst) + white * 0.15f * burst;
        }
        return Pcm(Seam(x), 0.7f);
    }

    private static short[] Squelch()
    {
        int n = Rate;
        var x = new float[n];
        var rng = new Random(31);
        float low = 0f, wet = 0f, phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float white = (float)rng.NextDouble() * 2f - 1f;
            low += (white - low) * 0.03f;
            if (rng.NextDouble() < 0.0006) wet = 1f;
            wet *= 0.9985f;
            phase += (120f + 200f * wet) / Rate;
            x[i] = low * 2f + 0.4f * wet * MathF.Sin(2f * MathF.PI * phase);
        }
        return Pcm(Seam(x), 0.7f);
    }

    private static short[] Rumble()
    {
        int n = Rate;
        var x = new float[n];
        var rng = new Random(17);
        float a = 0f, b = 0f;
        for (int i = 0; i < n; i++)
        {
            float white = (float)rng.NextDouble() * 2f - 1f;
            a += (white - a) * 0.02f;
            b += (a - b) * 0.05f;
            x[i] = b;
        }
        return Pcm(Seam(x), 0.6f);
    }

    private static short[] Clicks()
    {
        int n = Rate;
        var x = new float[n];
        var rng = new Random(41);
        for (int k = 0; k < 60; k++)
        {
            int at = rng.Next(n);
            float freq = 1800f + 2500f * (float)rng.NextDouble(), amp = 0.3f + 0.7f * (float)rng.NextDouble();
            for (int j = 0; j < 400; j++)
            {
                int i = (at + j) % n;
                x[i] += amp * MathF.Exp(-j / 45f) * MathF.Sin(2f * MathF.PI * freq * j / Rate);
            }
        }
        return Pcm(x, 0.7f);
    }

    private static short[] Knock()
    {
        int n = (int)(0.45f * Rate);
        var x = new float[n];
        var rng = new Random(59);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float body = MathF.Sin(2f * MathF.PI * (70f - 30f * t) * t) * MathF.Exp(-t * 9f);
            float crack = ((float)rng.NextDouble() * 2f - 1f) * MathF.Exp(-t * 40f);
            x[i] = body + 0.5f * crack;
        }
        return Pcm(x, 0.9f);
    }

    // A menu button's click: a short bright tick with a soft body under it.
    private static short[] Tick()
    {
        int n = (int)(0.06f * Rate);
        var x = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            x[i] = (MathF.Sin(2f * MathF.PI * 2400f * t) * MathF.Exp(-t * 160f) + 0.6f * MathF.Sin(2f * MathF.PI * 520f * t) * MathF.Exp(-t * 70f));
        }
        return Pcm(x, 0.5f);
    }

    // The last tenth fades into the first, so a loop of noise has no click where it joins.
    private static float[] Seam(float[] x)
    {
        int n = x.Length, fade = n / 10;
        var y = new float[n - fade];
        for (int i = 0; i < y.Length; i++) y[i] = x[i];
        for (int i = 0; i < fade; i++)
        {
            float t = i / (float)fade;
            y[i] = x[i] * t + x[n - fade + i] * (1f - t);
        }
        return y;
    }

    private static short[] Pcm(float[] x, float peak)
    {
        float max = 1e-6f;
        foreach (var v in x) max = MathF.Max(max, MathF.Abs(v));
        var pcm = new short[x.Length];
        for (int i = 0; i < x.Length; i++) pcm[i] = (short)System.Math.Clamp(x[i] / max * peak * 32767f, -32767f, 32767f);
        return pcm;
    }
}
