/*
 * Packs 16-bit samples behind a fixed 44-byte header and reads them back. Encode sizes the whole
 * array up front and writes each field little-endian at its fixed offset; Decode relies on that
 * same layout, so the two must change together.
 */
using System.Buffers.Binary;
using System.Text;

namespace Vonteka.AssetGen.Audio;

/// <summary>RIFF WAVE files: PCM, 16-bit, mono, 44100 Hz, the 44-byte canonical header and nothing else.</summary>
public static class WaveFile
{
    public static byte[] Encode(short[] samples)
    {
        var data = samples.Length * 2;
        var file = new byte[44 + data];
        var span = file.AsSpan();
        Encoding.ASCII.GetBytes("RIFF").CopyTo(span);
        // The RIFF size leaves out the 8 bytes of the tag and of this field: 44 + data - 8. Three
        // samples give data = 6 and 42 here.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + data);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], Synth.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], Synth.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        Encoding.ASCII.GetBytes("data").CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], data);
        for (var i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], samples[i]);
        return file;
    }

    /// <summary>The samples of a file written by <see cref="Encode"/>.</summary>
    public static short[] Decode(byte[] file)
    {
        // The count comes from the data size field, not the array's length, so bytes after the
        // samples are ignored.
        var samples = new short[BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(40)) / 2];
        for (var i = 0; i < samples.Length; i++)
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(44 + i * 2));
        return samples;
    }
}
