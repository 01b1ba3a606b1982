using Raylib_cs;
using Rallyline.Platform;

namespace Rallyline.Desktop;

/// <summary>
/// Plays clips through the sound device. A clip name is looked up as a sound file in the content folder
/// ("content/audio/NAME.wav", ".ogg", ".mp3", or NAME itself); each voice is an alias of the loaded sound so
/// one clip can play over itself. Looping voices restart when they end. A clip that cannot be found is
/// logged once and plays nothing.
/// </summary>
internal sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private static readonly string[] Extensions = { ".wav", ".ogg", ".mp3", ".flac", "" };

    private sealed class Voice
    {
        public Sound Alias;
        public bool Loop;
    }

    private readonly Dictionary<string, Sound?> clips = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Voice> voices = new();
    private readonly List<int> ended = new();
    private int next;

    public int Play(string clip, float gain, float pitch, bool loop)
    {
        if (Load(clip) is not { } sound) return 0;
        var alias = Raylib.LoadSoundAlias(sound);
        Raylib.SetSoundVolume(alias, System.Math.Clamp(gain, 0f, 1f));
        Raylib.SetSoundPitch(alias, System.Math.Clamp(pitch, 0.05f, 8f));
        Raylib.PlaySound(alias);
        int id = ++next;
        voices[id] = new Voice { Alias = alias, Loop = loop };
        return id;
    }

    public void Stop(int voice)
    {
        if (!voices.Remove(voice, out var v)) return;
        Raylib.StopSound(v.Alias);
        Raylib.UnloadSoundAlias(v.Alias);
    }

    public bool IsPlaying(int voice) => voices.TryGetValue(voice, out var v) && (v.Loop || Raylib.IsSoundPlaying(v.Alias));

    public void SetGain(int voice, float gain)
    {
        if (voices.TryGetValue(voice, out var v)) Raylib.SetSoundVolume(v.Alias, System.Math.Clamp(gain, 0f, 1f));
    }

    public void SetPitch(int voice, float pitch)
    {
        if (voices.TryGetValue(voice, out var v)) Raylib.SetSoundPitch(v.Alias, System.Math.Clamp(pitch, 0.05f, 8f));
    }

    /// <summary>Once a frame: loops restart, finished one-shots are released.</summary>
    public void Update()
    {
        ended.Clear();
        foreach (var (id, v) in voices)
        {
            if (Raylib.IsSoundPlaying(v.Alias)) continue;
            if (v.Loop) Raylib.PlaySound(v.Alias);
            else ended.Add(id);
        }
        foreach (var id in ended) Stop(id);
    }

    private Sound? Load(string clip)
    {
        if (clips.TryGetValue(clip, out var s)) return s;
        Sound? loaded = null;
        foreach (var root in new[] { Path.Combine(AppContext.BaseDirectory, "content"), Path.Combine(Directory.GetCurrentDirectory(), "content") })
        {
            foreach (var sub in new[] { "audio", "" })
                foreach (var ext in Extensions)
                {
                    var full = Path.GetFullPath(Path.Combine(root, sub, clip + ext));
                    if (!full.StartsWith(Path.GetFullPath(root), StringComparison.Ordinal) || !File.Exists(full)) continue;
                    var snd = Raylib.LoadSound(full);
                    if (Raylib.IsSoundValid(snd)) { loaded = snd; goto done; }
                }
        }
    done:
        if (loaded == null) Log.Warning($"Sound \"{clip}\" not found; it stays silent");
        clips[clip] = loaded;
        return loaded;
    }

    public void Dispose()
    {
        foreach (var id in voices.Keys.ToList()) Stop(id);
        foreach (var s in clips.Values) if (s is { } snd) Raylib.UnloadSound(snd);
        clips.Clear();
    }
}
