using System.Globalization;
using Rallyline.Platform;

namespace Rallyline.Tools;

/// <summary>Checks and pictures of a recording of the game's sound (<c>--record-audio</c>).</summary>
public static class AudioTools
{
    /// <summary>A step between two samples that none of the game's sounds makes on its own.</summary>
    public const float ClickBound = 0.4f;
    public const float PeakBound = 0.98f;
    public const double QuietestDb = -30, LoudestDb = -10;

    public sealed record Figures(double Seconds, float Peak, float MaxJump, double RmsDb, double LoudestSecondDb)
    {
        public IEnumerable<string> Problems()
        {
            if (Peak >= PeakBound) yield return string.Create(CultureInfo.InvariantCulture, $"peak {Peak:F3} reaches full scale");
            if (MaxJump > ClickBound) yield return string.Create(CultureInfo.InvariantCulture, $"a jump of {MaxJump:F3} between two samples is a click");
            if (RmsDb < QuietestDb || RmsDb > LoudestDb) yield return string.Create(CultureInfo.InvariantCulture, $"level {RmsDb:F1} dBFS is outside {QuietestDb} … {LoudestDb} dBFS");
        }
    }

    public static Figures Measure(ReadOnlySpan<float> x, int rate)
    {
        double loudest = double.NegativeInfinity;
        for (int s = 0; s + rate <= x.Length; s += rate) loudest = System.Math.Max(loudest, AudioAnalysis.RmsDb(x.Slice(s, rate)));
        return new Figures(x.Length / (double)rate, AudioAnalysis.Peak(x), AudioAnalysis.MaxJump(x), AudioAnalysis.RmsDb(x), loudest);
    }

    /// <summary>A spectrogram picture: time to the right, 0 … <paramref name="topHz"/> upwards, level as brightness.</summary>
    public static (int w, int h, byte[] rgb) Spectrogram(ReadOnlySpan<float> x, int rate, int width, int height, double topHz = 8000)
    {
        var image = AudioAnalysis.Spectrogram(x, rate, width, height, topHz);
        var rgb = new byte[width * height * 3];
        for (int c = 0; c < width; c++)
            for (int r = 0; r < height; r++)
            {
                // −100 dB black … −20 dB white, through blue and orange.
                float t = System.Math.Clamp((image[c, r] + 100f) / 80f, 0f, 1f);
                int at = ((height - 1 - r) * width + c) * 3;
                rgb[at] = (byte)(255 * System.Math.Clamp(t * 1.6f - 0.4f, 0f, 1f));
                rgb[at + 1] = (byte)(255 * System.Math.Clamp(t * 1.4f - 0.5f, 0f, 1f) * 0.9f);
                rgb[at + 2] = (byte)(255 * System.Math.Clamp(t < 0.5f ? t * 1.6f : 1.6f - t * 1.6f + 0.3f, 0f, 1f));
            }
        return (width, height, rgb);
    }
}
