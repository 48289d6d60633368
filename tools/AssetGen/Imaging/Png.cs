/*
 * Turns a canvas into PNG bytes and back. Encode writes the signature and then each chunk through
 * WriteChunk, which frames the data with its length and a checksum from Crc32; Compress supplies
 * the pixel data as one zlib stream of scanlines. Decode walks the chunks, gathers the compressed
 * data, inflates it and undoes each row's filter before filling a new canvas.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Vonteka.AssetGen.Imaging;

/// <summary>
/// PNG files written by hand so that the same canvas always gives the same bytes: 8-bit RGBA
/// (colour type 6), no interlace, no filter, one IDAT chunk compressed at a fixed level, no
/// time or text chunks.
/// </summary>
public static class Png
{
    public static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    public static byte[] Encode(Canvas canvas)
    {
        using var file = new MemoryStream();
        file.Write(Signature);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, canvas.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), canvas.Height);
        // Bit depth and colour type. Bytes 10 to 12 stay zero, meaning deflate, the standard
        // filter set and no interlace.
        header[8] = 8;
        header[9] = 6;
        WriteChunk(file, "IHDR", header);
        WriteChunk(file, "IDAT", Compress(canvas));
        WriteChunk(file, "IEND", []);
        return file.ToArray();
    }

    static byte[] Compress(Canvas canvas)
    {
        using var compressed = new MemoryStream();
        // Disposing the zlib stream writes its last block and checksum, so this block must close
        // before the bytes are taken.
        using (var zlib = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            // One buffer serves every row. Byte 0 is never set and stays 0, the "no filter" mark,
            // so a row two pixels wide takes 9 bytes.
            var scanline = new byte[1 + canvas.Width * 4];
            for (var y = 0; y < canvas.Height; y++)
            {
                var row = canvas.Row(y);
                for (var x = 0; x < row.Length; x++)
                {
                    scanline[1 + x * 4] = row[x].R;
                    scanline[2 + x * 4] = row[x].G;
                    scanline[3 + x * 4] = row[x].B;
                    scanline[4 + x * 4] = row[x].A;
                }
                zlib.Write(scanline);
            }
        }
        return compressed.ToArray();
    }

    static void WriteChunk(Stream file, string type, byte[] data)
    {
        var typeBytes = Encoding.ASCII.GetBytes(type);
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        file.Write(word);
        file.Write(typeBytes);
        file.Write(data);
        // The checksum covers the type and the data but not the length.
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.Of(typeBytes, data));
        file.Write(word);
    }

    /// <summary>
    /// Reads an 8-bit RGBA, non-interlaced PNG (any of the five row filters), the kind this
    /// generator writes; anything else is rejected with an exception naming the problem.
    /// </summary>
    public static Canvas Decode(byte[] file)
    {
        if (!file.AsSpan(0, 8).SequenceEqual(Signature))
            throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0;
        // A PNG may split its zlib stream over several IDAT chunks, so their data is joined before
        // inflating.
        using var idat = new MemoryStream();
        for (var at = 8; at < file.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            var type = Encoding.ASCII.GetString(file, at + 4, 4);
            var data = file.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8 || data[9] != 6 || data[12] != 0)
                    throw new InvalidDataException("only 8-bit RGBA non-interlaced PNG is read");
            }
            else if (type == "IDAT")
                idat.Write(data);
            // Length, type and checksum take 4 bytes each, so an empty chunk moves on by 12.
            at += 12 + length;
        }
        idat.Position = 0;
        using var zlib = new ZLibStream(idat, CompressionMode.Decompress);
        var stride = width * 4;
        // Starts as zeros because the first row has nothing above it. The two buffers swap after
        // each row, keeping the restored bytes for the next one.
        var previous = new byte[stride];
        var current = new byte[stride];
        var canvas = new Canvas(width, height);
        for (var y = 0; y < height; y++)
        {
            var filter = zlib.ReadByte();
            zlib.ReadExactly(current);
            Unfilter(filter, current, previous);
            for (var x = 0; x < width; x++)
                canvas[x, y] = new Rgba(current[x * 4], current[x * 4 + 1], current[x * 4 + 2], current[x * 4 + 3]);
            (previous, current) = (current, previous);
        }
        return canvas;
    }

    /// <summary>
    /// Restores the row in place from left to right, since a byte's left neighbour, 4 bytes back
    /// for RGBA, must already be restored. Sums wrap at 256: a stored 250 with filter 1 and left 10
    /// becomes 4.
    /// </summary>
    static void Unfilter(int filter, byte[] row, byte[] above)
    {
        for (var i = 0; i < row.Length; i++)
        {
            int left = i >= 4 ? row[i - 4] : 0, up = above[i], upLeft = i >= 4 ? above[i - 4] : 0;
            row[i] += filter switch
            {
                0 => 0,
                1 => (byte)left,
                2 => (byte)up,
                3 => (byte)((left + up) / 2),
                4 => (byte)Paeth(left, up, upLeft),
                _ => throw new InvalidDataException($"unknown PNG row filter {filter}"),
            };
        }
    }

    /// <summary>
    /// Picks the neighbour nearest to left + up - upLeft, with ties going to left, then up. For 10,
    /// 20 and 12 the estimate is 18, the distances are 8, 2 and 6, and up wins.
    /// </summary>
    static int Paeth(int left, int up, int upLeft)
    {
        var estimate = left + up - upLeft;
        var dl = Math.Abs(estimate - left);
        var du = Math.Abs(estimate - up);
        var dul = Math.Abs(estimate - upLeft);
        return dl <= du && dl <= dul ? left : du <= dul ? up : upLeft;
    }
}

/// <summary>The CRC-32 of PNG chunks (polynomial 0xEDB88320), table built once.</summary>
public static class Crc32
{
    static readonly uint[] Table = BuildTable();

    /// <summary>
    /// Runs both spans through one register, so type and data count as one sequence without being
    /// joined in memory.
    /// </summary>
    public static uint Of(ReadOnlySpan<byte> first, ReadOnlySpan<byte> second)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in first)
            crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        foreach (var b in second)
            crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc ^ 0xFFFFFFFFu;
    }

    /// <summary>
    /// Each entry is its index after eight shifts, lowest bit first. For 128, seven plain shifts
    /// leave 1, and the eighth gives 0xEDB88320.
    /// </summary>
    static uint[] BuildTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
