namespace Rallyline.Platform;

/// <summary>
/// Measures a mono recording: level, peaks, jumps between samples, the spectrum of a stretch and the pitch of a
/// harmonic tone in it. What the checks of the game's sound and its spectrogram picture are made from.
/// </summary>
public static class AudioAnalysis
{
    public static float Peak(ReadOnlySpan<float> x)
    {
        float p = 0f;
        foreach (var v in x) p = MathF.Max(p, MathF.Abs(v));
        return p;
    }

    /// <summary>The largest step from one sample to the next: a click shows as a jump no sound of the game makes.</summary>
    public static float MaxJump(ReadOnlySpan<float> x)
    {
        float j = 0f;
        for (int i = 1; i < x.Length; i++) j = MathF.Max(j, MathF.Abs(x[i] - x[i - 1]));
        return j;
    }

    /// <summary>Root mean square level in decibels of full scale (−∞ for silence).</summary>
    public static double RmsDb(ReadOnlySpan<float> x)
    {
        if (x.Length == 0) return double.NegativeInfinity;
        double sum = 0;
        foreach (var v in x) sum += (double)v * v;
        return 10 * System.Math.Log10(sum / x.Length + 1e-30);
    }

    /// <summary>Magnitude spectrum of <paramref name="size"/> samples (a power of two) from <paramref name="start"/>, under a Hann window; bin k is k × rate / size Hz.</summary>
    public static double[] Spectrum(ReadOnlySpan<float> x, int start, int size)
    {
        if (size < 2 || (size & (size - 1)) != 0) throw new ArgumentException("size must be a power of two", nameof(size));
        var re = new double[size];
        var im = new double[size];
        for (int i = 0; i < size; i++)
        {
            int at = start + i;
            double w = 0.5 - 0.5 * System.Math.Cos(2 * System.Math.PI * i / (size - 1));
            re[i] = at >= 0 && at < x.Length ? x[at] * w : 0;
        }
        Fft(re, im);
        var mag = new double[size / 2];
        for (int k = 0; k < mag.Length; k++) mag[k] = System.Math.Sqrt(re[k] * re[k] + im[k] * im[k]) * 2 / size;
        return mag;
    }

    /// <summary>In-place radix-2 transform.</summary>
    public static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * System.Math.PI / len;
            double wr = System.Math.Cos(ang), wi = System.Math.Sin(ang);
            for (int i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (int k = 0; k < len / 2; k++)
                {
                    int a = i + k, b = a + len / 2;
                    double tr = re[b] * cr - im[b] * ci, ti = re[b] * ci + im[b] * cr;
                    re[b] = re[a] - tr; im[b] = im[a] - ti;
                    re[a] += tr; im[a] += ti;
                    (cr, ci) = (cr * wr - ci * wi, cr * wi + ci * wr);
                }
            }
        }
    }

    private static double At(double[] mag, double bin)
    {
        int i = (int)bin;
        if (i < 0 || i + 1 >= mag.Length) return 0;
        double f = bin - i;
        return mag[i] * (1 - f) + mag[i + 1] * f;
    }

    /// <summary>
    /// The fundamental (Hz) of the strongest harmonic tone between <paramref name="low"/> and <paramref name="high"/>:
    /// the candidate whose first <paramref name="harmonics"/> multiples hold the most energy, less what lies halfway
    /// between them, so a tone is not taken for its own octave below.
    /// </summary>
    public static double Fundamental(double[] mag, int rate, double low, double high, int harmonics = 6)
    {
        int size = mag.Length * 2;
        double binHz = (double)rate / size;
        double best = low, bestScore = double.NegativeInfinity;
        for (double f = low; f <= high; f += 0.25)
        {
            double score = 0;
            for (int h = 1; h <= harmonics; h++)
            {
                score += At(mag, h * f / binHz);
                score -= 0.7 * At(mag, (h - 0.5) * f / binHz);
            }
            if (score > bestScore) { bestScore = score; best = f; }
        }
        return best;
    }

    /// <summary>Energy (sum of squared magnitudes) between two frequencies.</summary>
    public static double Band(double[] mag, int rate, double low, double high)
    {
        int size = mag.Length * 2;
        double binHz = (double)rate / size, e = 0;
        for (int k = System.Math.Max(1, (int)(low / binHz)); k < mag.Length && k * binHz < high; k++) e += mag[k] * mag[k];
        return e;
    }

    /// <summary>
    /// A spectrogram: <paramref name="columns"/> spectra spread over the recording, each as <paramref name="rows"/>
    /// levels in decibels from 0 Hz to <paramref name="topHz"/>.
    /// </summary>
    public static float[,] Spectrogram(ReadOnlySpan<float> x, int rate, int columns, int rows, double topHz, int size = 4096)
    {
        var image = new float[columns, rows];
        double binHz = (double)rate / size;
        for (int c = 0; c < columns; c++)
        {
            int start = (int)((long)(x.Length - size) * c / System.Math.Max(1, columns - 1));
            var mag = Spectrum(x, start, size);
            for (int r = 0; r < rows; r++)
            {
                double f0 = topHz * r / rows, f1 = topHz * (r + 1) / rows, e = 0;
                int n = 0;
                for (int k = (int)(f0 / binHz); k <= (int)(f1 / binHz) && k < mag.Length; k++) { e += mag[k] * mag[k]; n++; }
                image[c, r] = (float)(10 * System.Math.Log10(e / System.Math.Max(1, n) + 1e-14));
            }
        }
        return image;
    }
}
