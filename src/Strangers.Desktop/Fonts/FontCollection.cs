using System.Buffers.Binary;

namespace Strangers.Desktop.Fonts;

/// <summary>
/// Reads a TrueType/OpenType collection (.ttc): raylib reads only single fonts, so the first face
/// is copied out into a font file of its own (its table directory and tables, with the offsets
/// rewritten). Fonts such as Noto Sans CJK ship only as collections.
/// </summary>
public static class FontCollection
{
    public static bool IsCollection(ReadOnlySpan<byte> data) => data.Length >= 12 && data[..4].SequenceEqual("ttcf"u8);

    /// <summary>The first face of a collection as a standalone font; null when the data is not a well-formed collection.</summary>
    public static byte[]? FirstFace(ReadOnlySpan<byte> data)
    {
        if (!IsCollection(data)) return null;
        uint faces = BinaryPrimitives.ReadUInt32BigEndian(data[8..]);
        if (faces == 0 || data.Length < 16) return null;
        long face = BinaryPrimitives.ReadUInt32BigEndian(data[12..]);
        if (face + 12 > data.Length) return null;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data[((int)face + 4)..]);
        long directoryEnd = face + 12 + 16L * tables;
        if (tables == 0 || directoryEnd > data.Length) return null;

        int headerSize = 12 + 16 * tables;
        long total = headerSize;
        for (int i = 0; i < tables; i++)
        {
            var record = data[(int)(face + 12 + 16 * i)..];
            long offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (offset + length > data.Length) return null;
            total += (length + 3) & ~3L;
        }
        if (total > int.MaxValue) return null;

        var font = new byte[total];
        data.Slice((int)face, headerSize).CopyTo(font);
        int at = headerSize;
        for (int i = 0; i < tables; i++)
        {
            int recordAt = 12 + 16 * i;
            var record = data[(int)(face + recordAt)..];
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            data.Slice(offset, length).CopyTo(font.AsSpan(at));
            BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(recordAt + 8), (uint)at);
            at += (length + 3) & ~3;
        }
        return font;
    }
}
