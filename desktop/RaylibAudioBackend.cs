using System.Runtime.InteropServices;
using Raylib_cs;
using Rallyline.Platform;

namespace Rallyline.Desktop;

/// <summary>
/// Plays clips through the sound device. A clip the game synthesises (<see cref="SynthClips"/>) is made in memory;
/// looping ones stream, so they join without a gap. Any other name is looked up as a sound file in the content
/// folder ("content/audio/NAME.wav", ".ogg", ".mp3", or NAME itself); each voice is an alias of the loaded sound so
/// one clip can play over itself, and looping file voices restart when they end. A clip that cannot be found is
/// logged once and plays nothing.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private static readonly string[] Extensions = { ".wav", ".ogg", ".mp3", ".flac", "" };

    private sealed class Voice
    {
        public Sound Alias;
        public Music Stream;
        public bool Streams;
        public bool Loop;
    }

    // The wave bytes a streamed clip decodes from, kept where the collector cannot move them.
    private readonly Dictionary<string, (nint Data, int Length)> streamed = new(StringComparer.Ordinal);

    private readonly Dictionary<string, Sound?> clips = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Voice> voices = new();
    private readonly List<int> ended = new();
    private int next;

    public int Play(string clip, float gain, float pitch, bool loop)
    {
        if (loop && SynthClips.TryGet(clip, out var synth) && synth.Loops) return PlayStream(synth, gain, pitch);
        if (Load(clip) is not { } sound) return 0;
        var alias = Raylib.LoadSoundAlias(sound);
        Raylib.SetSoundVolume(alias, System.Math.Clamp(gain, 0f, 1f));
        Raylib.SetSoundPitch(alias, System.Math.Clamp(pitch, 0.05f, 8f));
        Raylib.PlaySound(alias);
        int id = ++next;
        voices[id] = new Voice { Alias = alias, Loop = loop };
        return id;
    }

    private int PlayStream(SynthClip clip, float gain, float pitch)
    {
        if (!streamed.TryGetValue(clip.Name, out var buffer))
        {
            var bytes = clip.ToWave();
            var data = (nint)NativeMemory.Alloc((nuint)bytes.Length);
            bytes.CopyTo(new Span<byte>((void*)data, bytes.Length));
            streamed[clip.Name] = buffer = (data, bytes.Length);
        }
        Music music;
        fixed (byte* type = ".wav\0"u8) music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)buffer.Data, buffer.Length);
        if (music.FrameCount == 0) { Log.Warning($"Sound \"{clip.Name}\" could not be streamed; it stays silent"); return 0; }
        music.Looping = true;
        Raylib.SetMusicVolume(music, System.Math.Clamp(gain, 0f, 1f));
        Raylib.SetMusicPitch(music, System.Math.Clamp(pitch, 0.05f, 8f));
        Raylib.PlayMusicStream(music);
        int id = ++next;
        voices[id] = new Voice { Stream = music, Streams = true, Loop = true };
        return id;
    }

    public void Stop(int voice)
    {
        if (!voices.Remove(voice, out var v)) return;
        if (v.Streams)
        {
            Raylib.StopMusicStream(v.Stream);
            Raylib.UnloadMusicStream(v.Stream);
            return;
        }
        Raylib.StopSound(v.Alias);
        Raylib.UnloadSoundAlias(v.Alias);
    }

    public bool IsPlaying(int voice) => voices.TryGetValue(voice, out var v) && (v.Loop || Raylib.IsSoundPlaying(v.Alias));

    public void SetGain(int voice, float gain)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        if (v.Streams) Raylib.SetMusicVolume(v.Stream, System.Math.Clamp(gain, 0f, 1f));
        else Raylib.SetSoundVolume(v.Alias, System.Math.Clamp(gain, 0f, 1f));
    }

    public void SetPitch(int voice, float pitch)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        if (v.Streams) Raylib.SetMusicPitch(v.Stream, System.Math.Clamp(pitch, 0.05f, 8f));
        else Raylib.SetSoundPitch(v.Alias, System.Math.Clamp(pitch, 0.05f, 8f));
    }

    /// <summary>Once a frame: streams are fed, loops restart, finished one-shots are released.</summary>
    public void Update()
    {
        ended.Clear();
        foreach (var (id, v) in voices)
        {
            if (v.Streams) { Raylib.UpdateMusicStream(v.Stream); continue; }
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
        if (SynthClips.TryGet(clip, out var synth))
        {
            var wave = Raylib.LoadWaveFromMemory(".wav", synth.ToWave());
            var made = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            if (Raylib.IsSoundValid(made)) loaded = made;
            clips[clip] = loaded;
            return loaded;
        }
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
        foreach (var (data, _) in streamed.Values) NativeMemory.Free((void*)data);
        streamed.Clear();
    }
}
