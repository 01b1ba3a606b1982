/*
 * Opens the sound device at construction and keeps the outcome in Ready, which gates the later
 * volume and close calls.
 */
using Raylib_cs;
using Rallyline.Platform;

namespace Rallyline.Desktop;

/// <summary>The sound device, when one opens. Without one the game runs silent.</summary>
internal sealed class RaylibAudio : IDisposable
{
    public bool Ready { get; }

    public RaylibAudio()
    {
        try
        {
            Raylib.InitAudioDevice();
            Ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // A missing native library or entry point counts as no device; other exceptions
            // propagate.
            Ready = false;
        }
        Log.Info(Ready ? "Audio device open" : "No audio device; the game runs silent");
    }

    public void SetMasterVolume(float volume)
    {
        // Clamped, so 1.5 is sent as 1.
        if (Ready) Raylib.SetMasterVolume(System.Math.Clamp(volume, 0f, 1f));
    }

    public void Dispose()
    {
        if (Ready) Raylib.CloseAudioDevice();
    }
}
