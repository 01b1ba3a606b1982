namespace Rallyline.Platform;

/// <summary>
/// Where sound actually goes. The desktop supplies a real one; headless runs use <see cref="SilentAudioBackend"/>.
/// Voices are numbered by the backend; gains are linear (0 silent, 1 full).
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts a clip by asset name; returns a voice id, or 0 when nothing could be played.</summary>
    int Play(string clip, float gain, float pitch, bool loop);
    void Stop(int voice);
    bool IsPlaying(int voice);
    void SetGain(int voice, float gain);
    void SetPitch(int voice, float pitch);
}

/// <summary>Plays nothing but keeps the books: what was started, and how long each voice "plays".</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly Func<float> clock;
    // Sized up front, so a sound started mid-run costs the frame nothing.
    private readonly Dictionary<int, (float until, bool loop)> voices = new(MaxKept);
    private int next;

    /// <param name="clock">Seconds now, to let one-shot voices end; without it a one-shot plays until stopped.</param>
    public SilentAudioBackend(Func<float>? clock = null) { this.clock = clock ?? (() => 0f); }

    /// <summary>Length of each clip by name, in seconds; a clip not listed plays until stopped.</summary>
    public Dictionary<string, float> ClipLengths { get; } = new(StringComparer.Ordinal);

    /// <summary>The clips started, in order (the latest <see cref="MaxKept"/>).</summary>
    public List<string> Played { get; } = new(MaxKept);
    public const int MaxKept = 256;

    public int Play(string clip, float gain, float pitch, bool loop)
    {
        // A long headless run must not grow without bound.
        if (Played.Count >= MaxKept) Played.RemoveRange(0, MaxKept / 2);
        Played.Add(clip);
        if (voices.Count >= MaxKept)
        {
            float now = clock();
            foreach (var (id0, v) in voices.ToArray()) if (!v.loop && now >= v.until) voices.Remove(id0);
        }
        int id = ++next;
        float until = !loop && ClipLengths.TryGetValue(clip, out var len) ? clock() + len / MathF.Max(0.01f, MathF.Abs(pitch)) : float.PositiveInfinity;
        voices[id] = (until, loop);
        return id;
    }

    public void Stop(int voice) => voices.Remove(voice);
    public bool IsPlaying(int voice) => voices.TryGetValue(voice, out var v) && (v.loop || clock() < v.until);
    public void SetGain(int voice, float gain) { }
    public void SetPitch(int voice, float pitch) { }
}

/// <summary>
/// The mixer: exposed parameters in decibels (one per output group, such as "SfxVolume") and the master listener
/// volume. A world has one, in its services; the desktop reads gains from it through the sources.
/// </summary>
public sealed class AudioMixer
{
    private readonly Dictionary<string, float> parameters = new(StringComparer.Ordinal);
    private float masterVolume = 1f;

    /// <summary>The world's mixer (made on first use).</summary>
    public static AudioMixer Of(World world) => world.Services.GetOrAdd(() => new AudioMixer());

    /// <summary>The audio backend of a world: the one the host set, else a silent one on the world's unscaled clock.</summary>
    public static IAudioBackend BackendOf(World world) => world.Services.Get<IAudioBackend>() ?? AddSilent(world);

    // Apart, so the closure over the world is only made the once the backend is added, not on every call.
    private static IAudioBackend AddSilent(World world) =>
        world.Services.GetOrAdd<IAudioBackend>(() => new SilentAudioBackend(() => world.Clock.UnscaledTime));

    /// <summary>Bumped on every change, so sources know to refresh their gains.</summary>
    public int Version { get; private set; }

    /// <summary>Declares a parameter the mixer exposes, with its starting value in decibels.</summary>
    public AudioMixer Expose(string name, float decibels = 0f)
    {
        parameters[name] = decibels;
        Version++;
        return this;
    }

    public IEnumerable<string> ExposedParameters => parameters.Keys;

    /// <summary>Sets an exposed parameter; false (and a warning) when the mixer exposes no such name.</summary>
    public bool SetFloat(string name, float decibels)
    {
        if (!parameters.ContainsKey(name))
        {
            Log.Warning($"Exposed name '{name}' does not exist in the audio mixer.");
            return false;
        }
        if (float.IsNaN(decibels)) return false;
        parameters[name] = decibels;
        Version++;
        return true;
    }

    public bool GetFloat(string name, out float decibels) => parameters.TryGetValue(name, out decibels);

    /// <summary>The master listener volume, 0 (silent) … 1 (full).</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set { masterVolume = float.IsNaN(value) ? 0f : System.Math.Clamp(value, 0f, 1f); Version++; }
    }

    /// <summary>Linear gain of a group's parameter (0 dB is 1; −80 dB and below is silence); 1 for an unknown or empty group.</summary>
    public float GroupGain(string? parameter)
    {
        if (string.IsNullOrEmpty(parameter) || !parameters.TryGetValue(parameter, out float db)) return 1f;
        return DecibelsToGain(db);
    }

    public static float DecibelsToGain(float db) => db <= -80f ? 0f : MathF.Pow(10f, System.Math.Min(db, 20f) / 20f);
}

/// <summary>Plays a named clip. Its loudness is <see cref="Volume"/> × its group's mixer gain × the master volume.</summary>
public sealed class AudioSource : Component
{
    private int voice;
    private int mixerVersion = -1;
    private float lastVolume = -1, lastPitch = float.NaN;

    public string? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }
    /// <summary>Starts on creation (background music, ambience).</summary>
    public bool PlayOnCreated { get; set; }
    /// <summary>The mixer parameter whose level this source follows, e.g. "SfxVolume"; null for none.</summary>
    public string? OutputGroup { get; set; }

    public bool IsPlaying => voice != 0 && AudioMixer.BackendOf(World).IsPlaying(voice);

    internal override void ResetAfterClone() { voice = 0; mixerVersion = -1; }

    public override void OnCreated() { if (PlayOnCreated) Play(); }

    /// <summary>Plays the clip from its start, stopping a voice this source already has.</summary>
    public void Play()
    {
        if (string.IsNullOrEmpty(Clip))
        {
            Log.Warning($"AudioSource on \"{Node.Name}\" has no clip to play.");
            return;
        }
        var backend = AudioMixer.BackendOf(World);
        if (voice != 0) backend.Stop(voice);
        voice = backend.Play(Clip, Gain(), Pitch, Loop);
        mixerVersion = AudioMixer.Of(World).Version;
        lastVolume = Volume; lastPitch = Pitch;
    }

    public void Stop()
    {
        if (voice == 0) return;
        AudioMixer.BackendOf(World).Stop(voice);
        voice = 0;
    }

    private float Gain()
    {
        var mixer = AudioMixer.Of(World);
        return System.Math.Clamp(Volume, 0f, 1f) * mixer.GroupGain(OutputGroup) * mixer.MasterVolume;
    }

    public override void OnFrame()
    {
        if (voice == 0) return;
        var mixer = AudioMixer.Of(World);
        if (mixer.Version == mixerVersion && lastVolume == Volume && lastPitch == Pitch) return;
        var backend = AudioMixer.BackendOf(World);
        backend.SetGain(voice, Gain());
        backend.SetPitch(voice, Pitch);
        mixerVersion = mixer.Version; lastVolume = Volume; lastPitch = Pitch;
    }

    public override void OnDisabled() => Stop();
}
