/*
 * Checks that FontCollection.FirstFace turns a TrueType collection into a standalone font. The
 * test wraps an installed font in a collection header, extracts it again, compares the two table
 * by table and lets raylib rasterise a letter from the result. Inputs that are no usable
 * collection must give null.
 */
using System.Buffers.Binary;
using Raylib_cs;

namespace Strangers.Desktop.Tests.Window;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, so these share a turn
/// with the others under this name.
/// </summary>
[Collection(ProcessWide.Name)]
public class FontCollectionTests
{
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>A collection holding one font: its header, then the font with its table offsets moved past the header.</summary>
    private static byte[] AsCollection(byte[] font)
    {
        // Four fields of four bytes: tag, version, number of fonts and the offset of the only
        // font.
        const int header = 16;
        var ttc = new byte[header + font.Length];
        "ttcf"u8.CopyTo(ttc);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(8), 1);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(12), header);
        font.CopyTo(ttc, header);
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < tables; i++)
        {
            // Table records are 16 bytes each and follow the font's 12-byte header; the offset
            // sits 8 bytes into a record. The first is therefore at 16 + 12 + 8 = 36.
            var offset = ttc.AsSpan(header + 12 + 16 * i + 8);
            // Table offsets count from the start of the file, so putting 16 bytes in front shifts
            // each by 16.
            BinaryPrimitives.WriteUInt32BigEndian(offset, BinaryPrimitives.ReadUInt32BigEndian(offset) + header);
        }
        return ttc;
    }

    [SkippableFact]
    public unsafe void The_first_face_of_a_collection_reads_as_the_font_it_holds()
    {
        Skip.IfNot(File.Exists(DejaVu), "DejaVu Sans is not installed.");
        var font = File.ReadAllBytes(DejaVu);
        var face = FontCollection.FirstFace(AsCollection(font));
        Assert.NotNull(face);

        int tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < tables; i++)
        {
            int r = 12 + 16 * i;
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(r + 12));
            // Each side is read through its own offset, so the face may lay its tables out
            // differently as long as their bytes match.
            var original = font.AsSpan((int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(r + 8)), length);
            var copied = face!.AsSpan((int)BinaryPrimitives.ReadUInt32BigEndian(face.AsSpan(r + 8)), length);
            Assert.True(original.SequenceEqual(copied), $"table {i} differs");
        }

        int cp = 'A';
        // Native code reads through this pointer, so the array must stay pinned during the call.
        fixed (byte* d = face)
        {
            var glyphs = Raylib.LoadFontData(d, face!.Length, 32, &cp, 1, FontType.Default);
            Assert.True(glyphs != null && glyphs[0].AdvanceX > 0 && glyphs[0].Image.Width > 0);
            Raylib.UnloadFontData(glyphs, 1);
        }
    }

    /// <summary>
    /// The second input is 16 bytes long but gives its face's offset as 0xFFFF, or 65535.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 5 })]                                  // a plain font, not a collection
    [InlineData(new byte[] { (byte)'t', (byte)'t', (byte)'c', (byte)'f', 0, 1, 0, 0, 0, 0, 0, 1, 0, 0, 0xFF, 0xFF })] // its face lies past the end
    public void Anything_else_is_no_collection(byte[] data) => Assert.Null(FontCollection.FirstFace(data));
}
