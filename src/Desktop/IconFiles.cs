using System.Buffers.Binary;
using System.Text;

namespace Ringbreak.Desktop;

/// <summary>
/// The icon files Windows and macOS read, put together from PNG pictures of the icon: both formats hold PNGs as they
/// are, so nothing is re-encoded.
/// </summary>
internal static class IconFiles
{
    /// <summary>The sizes a Windows icon (.ico) carries: the task bar's and Explorer's, up to the largest tile.</summary>
    public static readonly int[] IcoSizes = [16, 32, 48, 256];

    /// <summary>
    /// The pictures a macOS icon (.icns) carries, each with its type code (PNG-bearing codes only): one per size, and
    /// for Retina screens the 16, 32, 128, 256 and 512-point sizes again at twice the pixels (ic11 to ic14, ic10).
    /// </summary>
    public static readonly (int Size, string Type)[] IcnsSizes =
    [
        (16, "icp4"), (32, "icp5"), (64, "icp6"), (128, "ic07"), (256, "ic08"), (512, "ic09"),
        (32, "ic11"), (64, "ic12"), (256, "ic13"), (512, "ic14"), (1024, "ic10"),
    ];

    /// <summary>An .ico: a 6-byte header, one 16-byte entry per picture, then the PNGs.</summary>
    public static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> pictures)
    {
        const int header = 6, entry = 16;
        var length = header + entry * pictures.Count + pictures.Sum(picture => picture.Png.Length);
        var file = new byte[length];
        var span = file.AsSpan();
        BinaryPrimitives.WriteUInt16LittleEndian(span[2..], 1); // an icon, not a cursor
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], (ushort)pictures.Count);
        var offset = header + entry * pictures.Count;
        for (var i = 0; i < pictures.Count; i++)
        {
            var (size, png) = pictures[i];
            var at = span[(header + entry * i)..];
            // 0 stands for 256 in the one-byte width and height.
            at[0] = (byte)(size & 0xFF);
            at[1] = (byte)(size & 0xFF);
            BinaryPrimitives.WriteUInt16LittleEndian(at[4..], 1); // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(at[6..], 32); // bits per pixel
            BinaryPrimitives.WriteUInt32LittleEndian(at[8..], (uint)png.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(at[12..], (uint)offset);
            png.CopyTo(span[offset..]);
            offset += png.Length;
        }
        return file;
    }

    /// <summary>An .icns: "icns" and the file's length, then per picture its type code, its length and the PNG (big-endian).</summary>
    public static byte[] Icns(IReadOnlyList<(string Type, byte[] Png)> pictures)
    {
        const int header = 8;
        var file = new byte[header + pictures.Sum(picture => header + picture.Png.Length)];
        var span = file.AsSpan();
        Encoding.ASCII.GetBytes("icns", span);
        BinaryPrimitives.WriteUInt32BigEndian(span[4..], (uint)file.Length);
        var offset = header;
        foreach (var (type, png) in pictures)
        {
            Encoding.ASCII.GetBytes(type, span[offset..]);
            BinaryPrimitives.WriteUInt32BigEndian(span[(offset + 4)..], (uint)(header + png.Length));
            png.CopyTo(span[(offset + header)..]);
            offset += header + png.Length;
        }
        return file;
    }
}
