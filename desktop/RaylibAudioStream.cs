using Raylib_cs;
using Rallyline.Platform;

namespace Rallyline.Desktop;

/// <summary>
/// Feeds the game's own mix to the sound device through one stream. The mix comes a frame at a time; the device takes
/// it in fixed chunks, so a short queue sits between them, kept under a quarter of a second so sound never lags far.
/// </summary>
internal sealed unsafe class RaylibStreamSink : IAudioSink
{
    private const int Chunk = 1024;
    private const int MaxQueued = SoftwareMixer.Rate / 4;

    private readonly AudioStream stream;
    private readonly float[] queue = new float[MaxQueued + 8192];
    private readonly float[] chunk = new float[Chunk];
    private int queued;
    private bool disposed;

    public RaylibStreamSink()
    {
        Raylib.SetAudioStreamBufferSizeDefault(Chunk);
        stream = Raylib.LoadAudioStream(SoftwareMixer.Rate, 32, 1);
        Raylib.PlayAudioStream(stream);
    }

    public void Write(ReadOnlySpan<float> samples)
    {
        if (samples.Length >= queue.Length) samples = samples[^(queue.Length - 1)..];
        // Too far ahead of the device (a stall on its side): the oldest sound goes.
        int over = queued + samples.Length - MaxQueued;
        if (over > 0)
        {
            Array.Copy(queue, over, queue, 0, queued - over);
            queued -= over;
        }
        samples.CopyTo(queue.AsSpan(queued));
        queued += samples.Length;
        while (Raylib.IsAudioStreamProcessed(stream))
        {
            // Short of sound (a hitch on the game's side): the chunk is made up with silence.
            int take = System.Math.Min(Chunk, queued);
            Array.Copy(queue, 0, chunk, 0, take);
            Array.Clear(chunk, take, Chunk - take);
            Array.Copy(queue, take, queue, 0, queued - take);
            queued -= take;
            fixed (float* p = chunk) Raylib.UpdateAudioStream(stream, p, Chunk);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Raylib.UnloadAudioStream(stream);
    }
}

/// <summary>The clips of the desktop: the synthesised ones, else a sound file from the content folder.</summary>
internal static unsafe class DesktopClips
{
    private static readonly string[] Extensions = { ".wav", ".ogg", ".mp3", ".flac", "" };

    /// <summary>
    /// A synthesised clip by name, else "content/audio/NAME.wav" (".ogg", ".mp3", ".flac", or NAME itself) beside the
    /// executable or in the working folder, decoded to mono. Names never reach outside the content folder.
    /// </summary>
    public static MixerClip? Resolve(string clip)
    {
        if (SoftwareMixer.Synth(clip) is { } synth) return synth;
        foreach (var root in new[] { Path.Combine(AppContext.BaseDirectory, "content"), Path.Combine(Directory.GetCurrentDirectory(), "content") })
            foreach (var sub in new[] { "audio", "" })
                foreach (var ext in Extensions)
                {
                    var full = Path.GetFullPath(Path.Combine(root, sub, clip + ext));
                    if (!full.StartsWith(Path.GetFullPath(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full)) continue;
                    if (Decode(full) is { } decoded) return decoded;
                }
        return null;
    }

    private static MixerClip? Decode(string path)
    {
        var wave = Raylib.LoadWave(path);
        try
        {
            if (wave.SampleCount == 0) return null;
            Raylib.WaveFormat(ref wave, (int)wave.SampleRate, 32, 1);
            float* data = Raylib.LoadWaveSamples(wave);
            try { return new MixerClip(new ReadOnlySpan<float>(data, (int)wave.SampleCount).ToArray(), (int)wave.SampleRate, Loops: true); }
            finally { Raylib.UnloadWaveSamples(data); }
        }
        finally { Raylib.UnloadWave(wave); }
    }
}

/// <summary>
/// The world's sound output: the game's mixer as its audio backend, the device's stream and a wave recording as its
/// sinks. Disposing it ends the recording (the file is put in place whole) and leaves the world silent.
/// </summary>
public sealed class AudioRecording : IDisposable
{
    private readonly World world;
    private readonly AudioOutput output;

    private AudioRecording(World world, AudioOutput output) { this.world = world; this.output = output; }

    /// <summary>The output of the world, set up on first use with the desktop's clips.</summary>
    public static AudioOutput OutputOf(World world)
    {
        if (AudioOutput.Of(world) is { } existing) return existing;
        var output = new AudioOutput(new SoftwareMixer(DesktopClips.Resolve));
        world.Services.Set(output);
        world.Services.Set<IAudioBackend>(output.Mixer);
        return output;
    }

    /// <summary>Starts recording what the world plays into <paramref name="path"/>; null (and an error line) when the file cannot be made.</summary>
    public static AudioRecording? Start(World world, string path, bool device)
    {
        WavRecorder recorder;
        try { recorder = new WavRecorder(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"The sound cannot be recorded to \"{path}\": {ex.Message}");
            return null;
        }
        var output = OutputOf(world);
        output.Sinks.Add(recorder);
        Log.Info($"Recording the sound to {path}");
        return new AudioRecording(world, output);
    }

    public void Dispose()
    {
        output.Dispose();
        world.Services.Set<IAudioBackend>(new SilentAudioBackend(() => world.Clock.UnscaledTime));
        world.Services.Remove<AudioOutput>();
    }
}
