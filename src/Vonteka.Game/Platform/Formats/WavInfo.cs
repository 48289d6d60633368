using System.Buffers.Binary;

namespace Vonteka.Platform;

/// <summary>The facts of a PCM WAVE file that the game needs.</summary>
public readonly record struct WavInfo(int Channels, int SampleRate, int BitsPerSample, int DataOffset, int DataLength)
{
    public float Length => DataLength / (float)(SampleRate * Channels * (BitsPerSample / 8));

    /// <summary>The facts of a whole WAVE file; null when it is not PCM WAVE or is cut short.</summary>
    public static WavInfo? Parse(ReadOnlySpan<byte> b) => ParseHeader(b, b.Length);

    /// <summary>
    /// The facts from the first bytes of a WAVE file of <paramref name="fileLength"/> bytes: the
    /// chunks before the samples must lie in <paramref name="head"/>, the samples within the file.
    /// </summary>
    public static WavInfo? ParseHeader(ReadOnlySpan<byte> head, long fileLength)
    {
        var b = head;
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b[8..12].SequenceEqual("WAVE"u8)) return null;
        int pos = 12, channels = 0, rate = 0, bits = 0;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(b[(pos + 4)..]);
            int body = pos + 8;
            if (size < 0) return null;
            if (id.SequenceEqual("data"u8))
            {
                if (channels is < 1 or > 8 || rate is < 1 or > 768_000 || bits is not (8 or 16 or 24 or 32)) return null;
                if (body + (long)size > fileLength) return null;
                return new WavInfo(channels, rate, bits, body, size);
            }
            if (body + size > b.Length) return null;
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                if (BinaryPrimitives.ReadInt16LittleEndian(b[body..]) != 1) return null;
                channels = BinaryPrimitives.ReadInt16LittleEndian(b[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(b[(body + 4)..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(b[(body + 14)..]);
            }
            pos = body + size + (size & 1);
        }
        return null;
    }
}
