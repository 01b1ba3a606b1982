/*
 * Tests PngCheck against images built in memory, so no picture files are needed. Png encodes a
 * pixel function as a small PNG, filtering and compressing the rows by hand. One test reads size
 * and colour count back from a stream under each filter; the other writes good and bad files to a
 * temporary directory and compares the result codes of Check.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Rallyline.Desktop;

namespace Desktop.Tests;

public class PngCheckTests
{
    /// <summary>A minimal RGB PNG writer; every row uses the filter given, so the reader's unfiltering is exercised.</summary>
    private static byte[] Png(int w, int h, Func<int, int, (byte r, byte g, byte b)> pixel, byte filter = 0, bool truncate = false)
    {
        var raw = new MemoryStream();
        // Stays all zero for the first row, which is what PNG prescribes for the missing row
        // above.
        var prev = new byte[w * 3];
        for (int y = 0; y < h; y++)
        {
            var row = new byte[w * 3];
            for (int x = 0; x < w; x++) { var p = pixel(x, y); row[x * 3] = p.r; row[x * 3 + 1] = p.g; row[x * 3 + 2] = p.b; }
            raw.WriteByte(filter);
            for (int i = 0; i < row.Length; i++)
            {
                // a is the same channel of the pixel to the left, three bytes back, and b the byte
                // above. Both are unfiltered values, as the reader will have rebuilt them by then.
                int a = i >= 3 ? row[i - 3] : 0, b = prev[i];
                int pred = filter switch { 1 => a, 2 => b, 3 => (a + b) >> 1, _ => 0 };
                // The cast wraps modulo 256, and the reader's addition undoes it. With filter 3, a
                // value of 30 with 0 to its left and 30 above is stored as 30 - 15 = 15.
                raw.WriteByte((byte)(row[i] - pred));
            }
            prev = row;
        }
        var z = new MemoryStream();
        // The compressor must be disposed before z is read, since that writes the end of the
        // stream; the last argument keeps z open.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, true)) zs.Write(raw.ToArray());
        var idat = z.ToArray();
        // Only the pixel data is cut. The chunk length is taken from the shortened array and the
        // header still declares all rows, so the damage shows only on decompressing.
        if (truncate) idat = idat[..(idat.Length / 2)];

        var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        void Chunk(string type, byte[] data)
        {
            var len = new byte[4]; BinaryPrimitives.WriteUInt32BigEndian(len, (uint)data.Length);
            // The checksum is written as four zero bytes, so only a reader that does not verify it
            // accepts these images.
            png.Write(len); png.Write(System.Text.Encoding.ASCII.GetBytes(type)); png.Write(data); png.Write(new byte[4]);
        }
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)w);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), (uint)h);
        // Eight bits per channel, colour type 2 (RGB); the zeros left after them mean standard
        // compression and filtering, and no interlacing.
        ihdr[8] = 8; ihdr[9] = 2;
        Chunk("IHDR", ihdr); Chunk("IDAT", idat); Chunk("IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    [Theory]
    [InlineData((byte)0)]
    [InlineData((byte)1)]
    [InlineData((byte)2)]
    [InlineData((byte)3)]
    public void Reads_size_and_counts_colours_through_every_filter(byte filter)
    {
        // The largest values are 7 * 30 = 210 and 4 * 50 = 200, so no byte wraps and all 8 * 5 =
        // 40 pixels differ.
        var bytes = Png(8, 5, (x, y) => ((byte)(x * 30), (byte)(y * 50), 7), filter);
        var s = PngCheck.Read(new MemoryStream(bytes));
        Assert.Equal((8, 5, 40), (s.Width, s.Height, s.DistinctColors));
    }

    [Fact]
    public void Check_passes_a_varied_image_of_the_right_size_only()
    {
        var dir = Directory.CreateTempSubdirectory("png").FullName;
        try
        {
            var good = Path.Combine(dir, "good.png");
            File.WriteAllBytes(good, Png(16, 9, (x, y) => ((byte)x, (byte)y, 0)));
            var flat = Path.Combine(dir, "flat.png");
            File.WriteAllBytes(flat, Png(16, 9, (_, _) => (10, 20, 30)));
            var cut = Path.Combine(dir, "cut.png");
            File.WriteAllBytes(cut, Png(16, 9, (x, y) => ((byte)x, (byte)y, 0), truncate: true));
            var junk = Path.Combine(dir, "junk.png");
            File.WriteAllText(junk, "not an image");

            Assert.Equal(0, PngCheck.Check(good, 16, 9, TextWriter.Null));
            Assert.Equal(1, PngCheck.Check(good, 1280, 720, TextWriter.Null));
            Assert.Equal(1, PngCheck.Check(flat, 16, 9, TextWriter.Null));
            Assert.Equal(1, PngCheck.Check(cut, 16, 9, TextWriter.Null));
            Assert.Equal(1, PngCheck.Check(junk, 16, 9, TextWriter.Null));
            // A missing file must give the failure code like the others, not an exception.
            Assert.Equal(1, PngCheck.Check(Path.Combine(dir, "missing.png"), 16, 9, TextWriter.Null));
        }
        finally { Directory.Delete(dir, true); }
    }
}
