using Rallyline.Platform;

namespace Rallyline.Game.Scene;

/// <summary>Plays its sound from the start when a control calls <see cref="playThisSound"/>.</summary>
public sealed class buttonSound : Component
{
    public AudioSource? playSound;

    public void playThisSound()
    {
        if (playSound == null) { Log.Error($"buttonSound on \"{Node.Name}\" has no sound to play"); return; }
        playSound.Play();
    }
}
