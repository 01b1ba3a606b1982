/*
 * Turns RGB bytes into a complete PNG held in memory. Encode checks the size, then writes the
 * signature and the IHDR, IDAT and IEND chunks in that order, each framed by Chunk with its
 * length, name and CRC. For the IDAT data, Filter tries every filter type on a row, and the
 * cheapest version goes through zlib. The one piece of shared state is the CRC table, which is
 * filled once and then only read.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Rallyline.Tools;

/// <summary>A small PNG writer: 8-bit RGB, each row filtered, deflated with zlib.</summary>
public static class Png
{
    private static readonly uint[] crcTable = MakeTable();

    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgb)
    {
        if (width <= 0 || height <= 0 || rgb.Length != width * height * 3) throw new ArgumentException("the pixels do not match the size");
        using var ms = new MemoryStream();
        ms.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; ihdr[9] = 2; // 8 bits, truecolour
        Chunk(ms, "IHDR", ihdr);
        using (var raw = new MemoryStream())
        {
            // This block must end before raw is read: disposing the zlib stream writes its last
            // compressed bytes and its checksum.
            using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            {
                // Each row with the filter that leaves the smallest differences, which deflate packs best.
                int stride = width * 3;
                var best = new byte[stride];
                var trial = new byte[stride];
                for (int y = 0; y < height; y++)
                {
                    var row = rgb.Slice(y * stride, stride);
                    var up = y > 0 ? rgb.Slice((y - 1) * stride, stride) : ReadOnlySpan<byte>.Empty;
                    long bestCost = long.MaxValue;
                    byte bestType = 0;
                    for (byte type = 0; type <= 4; type++)
                    {
                        long cost = Filter(type, row, up, trial);
                        // Swapping the two buffers keeps the winner in best without a copy, and
                        // the next trial overwrites the loser. On a tie the lower type stays.
                        if (cost < bestCost) { bestCost = cost; bestType = type; (best, trial) = (trial, best); }
                    }
                    z.WriteByte(bestType);
                    z.Write(best);
                }
            }
            Chunk(ms, "IDAT", raw.ToArray());
        }
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    /// <summary>Writes the row filtered by <paramref name="type"/> (0 none, 1 sub, 2 up, 3 average, 4 Paeth) into <paramref name="into"/>; returns the sum of the differences' sizes.</summary>
    private static long Filter(byte type, ReadOnlySpan<byte> row, ReadOnlySpan<byte> up, byte[] into)
    {
        long cost = 0;
        for (int i = 0; i < row.Length; i++)
        {
            // The same colour channel one pixel to the left, above, and above left, at three bytes
            // a pixel. Neighbours outside the picture count as 0, as the format demands.
            int a = i >= 3 ? row[i - 3] : 0, b = up.IsEmpty ? 0 : up[i], c = i >= 3 && !up.IsEmpty ? up[i - 3] : 0;
            int predictor = type switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2, _ => Paeth(a, b, c) };
            byte v = (byte)(row[i] - predictor);
            into[i] = v;
            // Differences wrap at 256, so a byte counts by its distance from 0 either way: 3 costs
            // 3, and 253, which is -3, costs 3 too.
            cost += v < 128 ? v : 256 - v;
        }
        return cost;
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c; ties go to a, then b, and decoders depend on that
    /// order. With a = 10, b = 20, c = 12 the target is 18, the distances are 8, 2 and 6, and b
    /// wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = System.Math.Abs(p - a), pb = System.Math.Abs(p - b), pc = System.Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        // The CRC covers the name and the data but not the length, so it starts at the fifth byte
        // and carries on into the data before the final inversion.
        uint crc = Crc(head[4..], 0xFFFFFFFFu);
        crc = Crc(data, crc) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    private static uint Crc(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (var b in data) crc = crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>
    /// Each entry is the remainder of one byte value after eight shifts, low bit first, which lets
    /// Crc take a whole byte per step.
    /// </summary>
    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
