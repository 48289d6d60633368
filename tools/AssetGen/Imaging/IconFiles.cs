using System.Buffers.Binary;
using System.Text;

namespace Vonteka.AssetGen.Imaging;

/// <summary>
/// The Windows .ico and the macOS .icns containers, each a directory of PNG pictures (both formats
/// take PNG entries). Written here because both are a few dozen bytes of header around the PNGs the
/// generator already encodes; no packaged library writes them without a native toolchain.
/// </summary>
public static class IconFiles
{
    /// <summary>An .ico of the pictures (square, 256 pixels at most), smallest first.</summary>
    public static byte[] Ico(IReadOnlyList<Canvas> pictures)
    {
        const int headerSize = 6, entrySize = 16;
        var pngs = pictures.Select(Png.Encode).ToArray();
        using var file = new MemoryStream();
        var header = new byte[headerSize + entrySize * pngs.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(4), (ushort)pngs.Length);
        int offset = header.Length;
        for (int i = 0; i < pngs.Length; i++)
        {
            var entry = header.AsSpan(headerSize + entrySize * i);
            int size = pictures[i].Width;
            if (size > 256 || pictures[i].Height != size) throw new ArgumentException($"an icon picture is square and 256 pixels at most, not {size} x {pictures[i].Height}");
            // 0 stands for 256.
            entry[0] = entry[1] = (byte)(size % 256);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32);
            BinaryPrimitives.WriteInt32LittleEndian(entry[8..], pngs[i].Length);
            BinaryPrimitives.WriteInt32LittleEndian(entry[12..], offset);
            offset += pngs[i].Length;
        }
        file.Write(header);
        foreach (var png in pngs) file.Write(png);
        return file.ToArray();
    }

    /// <summary>The .icns element types that hold a PNG of each size (the Retina types where the size has no plain one).</summary>
    static readonly Dictionary<int, string> IcnsTypes = new() { [64] = "ic12", [128] = "ic07", [256] = "ic08", [512] = "ic09", [1024] = "ic10" };

    /// <summary>An .icns of the pictures, each of a size that <see cref="IcnsTypes"/> names.</summary>
    public static byte[] Icns(IReadOnlyList<Canvas> pictures)
    {
        var elements = pictures.Select(p => (Type: IcnsTypes[p.Width], Png: Png.Encode(p))).ToArray();
        using var file = new MemoryStream();
        var length = new byte[4];
        file.Write(Encoding.ASCII.GetBytes("icns"));
        BinaryPrimitives.WriteInt32BigEndian(length, 8 + elements.Sum(e => 8 + e.Png.Length));
        file.Write(length);
        foreach (var (type, png) in elements)
        {
            file.Write(Encoding.ASCII.GetBytes(type));
            BinaryPrimitives.WriteInt32BigEndian(length, 8 + png.Length);
            file.Write(length);
            file.Write(png);
        }
        return file.ToArray();
    }
}
