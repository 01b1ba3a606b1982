/*
 * Decodes a PNG independently of the encoder under test, so that a round trip proves the file and
 * not just the encoder's own view of it. Decode walks the chunks, joins the IDAT data, inflates it
 * as one zlib stream and then undoes the row filters from top to bottom. A malformed picture fails
 * through the assertions on the way.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tools.Tests;

/// <summary>Reads back what the tools' PNG writer wrote (8-bit RGB): the size and the unfiltered pixel rows.</summary>
internal static class PngRows
{
    public static (int Width, int Height, byte[] Rgb) Decode(byte[] png)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        int at = 8, width = 0, height = 0;
        using var idat = new MemoryStream();
        while (at < png.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            var data = png.AsSpan(at + 8, len);
            // Byte 9 of IHDR is the colour type; 2 means RGB without a palette or alpha, which the
            // 3-byte steps below rely on.
            if (type == "IHDR") { width = BinaryPrimitives.ReadInt32BigEndian(data); height = BinaryPrimitives.ReadInt32BigEndian(data[4..]); Assert.Equal(2, data[9]); }
            if (type == "IDAT") idat.Write(data);
            // A chunk is 4 bytes of length, 4 of type, the data and a 4-byte CRC, hence 12 + len.
            at += 12 + len;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        int stride = 3 * width;
        Assert.Equal(height * (1 + stride), rows.Length);
        var decoded = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte type = rows[y * (1 + stride)];
            Assert.InRange(type, 0, 4);
            for (int i = 0; i < stride; i++)
            {
                int a = i >= 3 ? decoded[y * stride + i - 3] : 0, b = y > 0 ? decoded[(y - 1) * stride + i] : 0;
                int c = i >= 3 && y > 0 ? decoded[(y - 1) * stride + i - 3] : 0;
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                // Filters 0 to 4 are None, Sub, Up, Average and Paeth. On a Paeth tie the order is
                // left, above, upper left.
                int predictor = type switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2, _ => pa <= pb && pa <= pc ? a : pb <= pc ? b : c };
                // The cast wraps modulo 256 as the format requires: 250 + 10 gives 4.
                decoded[y * stride + i] = (byte)(rows[y * (1 + stride) + 1 + i] + predictor);
            }
        }
        return (width, height, decoded);
    }
}
