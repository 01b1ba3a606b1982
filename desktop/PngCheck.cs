/*
 * Decodes simple PNGs in managed code to tell whether a picture has the expected size and more
 * than one colour. Check opens the file, hands it to Read and turns the result, or a read failure,
 * into a message and an exit code. Read gathers chunks up to IEND, inflates the joined image data,
 * then restores the rows from top to bottom with Unfilter while collecting colours. Rows must go
 * in that order, since each may be stored as differences from the one above.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Rallyline.Desktop;

/// <summary>Reads a PNG far enough to check its size and that it is not one flat colour. Window-free, for CI.</summary>
public static class PngCheck
{
    public readonly record struct Summary(int Width, int Height, int DistinctColors);

    /// <summary>
    /// Also keeps the int arithmetic on strides and offsets in range: the worst case, one RGBA
    /// pixel per row, needs 5 x 67108864 = 335544320 bytes. An 8192 x 8192 image just passes.
    /// </summary>
    private const long MaxPixels = 64L * 1024 * 1024;
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    /// <summary>Decodes 8-bit grey, grey-alpha, RGB and RGBA images (not interlaced). Distinct colours are counted up to 256.</summary>
    public static Summary Read(Stream s)
    {
        var head = new byte[8];
        s.ReadExactly(head);
        if (!head.AsSpan().SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        var lenBuf = new byte[8];
        bool sawHeader = false, sawEnd = false;
        while (!sawEnd)
        {
            // A chunk is a big-endian length, a four-letter type, the data and a checksum. A file
            // that ends before IEND makes ReadExactly throw EndOfStreamException.
            s.ReadExactly(lenBuf);
            uint len = BinaryPrimitives.ReadUInt32BigEndian(lenBuf);
            string type = System.Text.Encoding.ASCII.GetString(lenBuf, 4, 4);
            // Tested before the allocation, as a damaged length could ask for up to 4 GB.
            if (len > 256 * 1024 * 1024) throw new InvalidDataException("PNG chunk too large");
            var data = new byte[len];
            s.ReadExactly(data);
            s.ReadExactly(new byte[4]); // CRC
            switch (type)
            {
                case "IHDR":
                    if (len < 13) throw new InvalidDataException("short PNG header");
                    // A value above int.MaxValue turns negative in the cast and is refused by the
                    // range test below.
                    width = (int)BinaryPrimitives.ReadUInt32BigEndian(data);
                    height = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(4));
                    byte depth = data[8], colorType = data[9], interlace = data[12];
                    if (width <= 0 || height <= 0 || (long)width * height > MaxPixels) throw new InvalidDataException($"PNG size {width}x{height} out of range");
                    if (depth != 8 || interlace != 0) throw new InvalidDataException("only 8-bit, non-interlaced PNGs are read");
                    // Samples per pixel, which at 8 bits are also bytes per pixel: grey 1, RGB 3,
                    // grey-alpha 2, RGBA 4. Palette images end in the exception.
                    channels = colorType switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => throw new InvalidDataException($"PNG colour type {colorType} is not read") };
                    sawHeader = true;
                    break;
                case "IDAT":
                    // The image data is one zlib stream that may be cut anywhere between chunks,
                    // so the pieces are joined before inflating.
                    idat.Write(data);
                    break;
                case "IEND":
                    sawEnd = true;
                    break;
            }
        }
        if (!sawHeader) throw new InvalidDataException("PNG without a header");

        int stride = width * channels;
        // Each row carries one filter byte before its pixels: 1920 RGBA pixels take 7680 + 1
        // bytes.
        var raw = new byte[(long)(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int got = 0;
            // A single Read may return less than asked for; only 0 means the stream has ended.
            while (got < raw.Length)
            {
                int n = z.Read(raw, got, raw.Length - got);
                if (n == 0) throw new InvalidDataException("PNG image data is truncated");
                got += n;
            }
        }

        // Starts as zeros, which is what the format prescribes for the row above the first. After
        // each row the two buffers swap, so prev holds restored bytes, not filtered ones.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var colors = new HashSet<uint>();
        for (int y = 0; y < height; y++)
        {
            int off = y * (stride + 1);
            byte filter = raw[off];
            Array.Copy(raw, off + 1, cur, 0, stride);
            // Runs for every row, even once 256 colours are found, so an unknown filter further
            // down is still reported.
            Unfilter(filter, cur, prev, channels);
            if (colors.Count < 256)
                for (int x = 0; x < width && colors.Count < 256; x++)
                {
                    uint c = 0;
                    // Packs the samples into one number: RGB 10, 20, 30 gives 660510. Alpha is
                    // part of it, so pixels differing only in alpha count as two colours.
                    for (int k = 0; k < channels; k++) c = (c << 8) | cur[x * channels + k];
                    colors.Add(c);
                }
            (prev, cur) = (cur, prev);
        }
        return new Summary(width, height, colors.Count);
    }

    /// <summary>
    /// Restores cur in place from left to right, because a must be the already restored byte one
    /// pixel back. Neighbours left of the row count as 0, and sums wrap at 256: 250 + 10 gives 4.
    /// </summary>
    private static void Unfilter(byte filter, byte[] cur, byte[] prev, int bpp)
    {
        for (int i = 0; i < cur.Length; i++)
        {
            int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
            cur[i] = filter switch
            {
                0 => cur[i],
                1 => (byte)(cur[i] + a),
                2 => (byte)(cur[i] + b),
                3 => (byte)(cur[i] + ((a + b) >> 1)),
                4 => (byte)(cur[i] + Paeth(a, b, c)),
                _ => throw new InvalidDataException($"PNG filter {filter} is unknown"),
            };
        }
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, ties going to a, then b, as the encoder did. For a
    /// = 10, b = 20, c = 12 the target is 18 and the distances 8, 2 and 6, so b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = System.Math.Abs(p - a), pb = System.Math.Abs(p - b), pc = System.Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Checks the file; returns an exit code (0 good, 1 not as expected) and prints why.</summary>
    public static int Check(string file, int width, int height, TextWriter output)
    {
        Summary s;
        try
        {
            using var f = File.OpenRead(file);
            s = Read(f);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or EndOfStreamException)
        {
            output.WriteLine($"{file}: {ex.Message}");
            return 1;
        }
        if (s.Width != width || s.Height != height)
        {
            output.WriteLine($"{file}: {s.Width}x{s.Height}, expected {width}x{height}");
            return 1;
        }
        // A one-pixel image always ends here, as it can hold only one colour.
        if (s.DistinctColors < 2)
        {
            output.WriteLine($"{file}: the image is one flat colour");
            return 1;
        }
        output.WriteLine($"{file}: {s.Width}x{s.Height}, {(s.DistinctColors >= 256 ? "256 or more" : s.DistinctColors.ToString())} colours");
        return 0;
    }
}
