/*
 * Encodes a pixel buffer as a PNG: the signature, an IHDR chunk, one IDAT chunk with all rows
 * compressed, and IEND. Write lays out the file and Chunk frames each part with its length and
 * CRC, using a table built once and only read afterwards.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Couchfire;

/// <summary>Writes RGBA8 pixels as a PNG file (8-bit truecolour with alpha, no interlace), without a window.</summary>
public static class PngWriter
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>Writes to a temporary file beside <paramref name="path"/> and renames it, so a half-written icon is never left.</summary>
    public static void Write(string path, int width, int height, ReadOnlySpan<byte> rgba)
    {
        // Rows are packed without padding, so 16x16 needs exactly 1024 bytes.
        if (rgba.Length != width * height * 4) throw new ArgumentException($"{width}x{height} needs {width * height * 4} bytes, not {rgba.Length}", nameof(rgba));
        var tmp = path + ".tmp";
        using (var file = File.Create(tmp))
        {
            file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
            // Bytes 10 to 12 are left at zero: deflate, standard filtering, no interlace.
            Span<byte> header = stackalloc byte[13];
            BinaryPrimitives.WriteInt32BigEndian(header, width);
            BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
            header[8] = 8; // bits per channel
            header[9] = 6; // RGBA
            Chunk(file, "IHDR", header);
            var raw = new MemoryStream();
            // Must be disposed before raw is read, because closing it writes the last compressed
            // bytes.
            using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
            {
                for (var y = 0; y < height; y++)
                {
                    z.WriteByte(0); // no filter
                    z.Write(rgba.Slice(y * width * 4, width * 4));
                }
            }
            // GetBuffer can be longer than what was written, hence the cut to Length.
            Chunk(file, "IDAT", raw.GetBuffer().AsSpan(0, (int)raw.Length));
            Chunk(file, "IEND", ReadOnlySpan<byte>.Empty);
        }
        // The file must be closed before the rename, so this stands outside the using block.
        File.Move(tmp, path, overwrite: true);
    }

    private static void Chunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        var name = Encoding.ASCII.GetBytes(type);
        s.Write(name);
        s.Write(data);
        // The CRC covers type and data but not the length. Crc leaves out the final inversion so
        // that the two calls can be chained.
        var crc = Crc(Crc(0xFFFFFFFFu, name), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(four, crc);
        s.Write(four);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            // For n = 128, seven shifts give 1 and the eighth gives 0xEDB88320.
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
