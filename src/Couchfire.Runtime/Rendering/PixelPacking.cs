using System.Buffers;
using System.Buffers.Binary;
using K4os.Compression.LZ4;

namespace Couchfire.Runtime;

/// <summary>
/// The compact form of a picture's pixels: LZ4 in blocks of 64 KiB, each after its packed length.
/// Unpacking is close to a copy (a 960x540 sky in about half a millisecond), so a scene load that
/// needs a packed picture again barely waits for it; blocks keep packing free of large buffers.
/// </summary>
internal static class PixelPacking
{
    private const int Block = 64 * 1024;

    private static int warmed;

    /// <summary>Packs on a worker (pictures are let go there); the first call also unpacks once, see <see cref="WarmUp"/>.</summary>
    public static byte[] Pack(ReadOnlySpan<byte> pixels)
    {
        if (Interlocked.Exchange(ref warmed, 1) == 0) WarmUp();
        return PackBlocks(pixels);
    }

    /// <summary>
    /// The unpacking code compiled here, on the packing worker: its first use is a scene load's,
    /// where compiling it on the spot held the first picture up for several milliseconds.
    /// </summary>
    private static void WarmUp()
    {
        var sample = new byte[Block + 256];
        for (var i = 0; i < sample.Length; i++) sample[i] = (byte)(i % 61 < 30 ? 0 : i);
        TryUnpack(PackBlocks(sample), sample);
    }

    private static byte[] PackBlocks(ReadOnlySpan<byte> pixels)
    {
        var chunk = ArrayPool<byte>.Shared.Rent(LZ4Codec.MaximumOutputSize(Block) + 4);
        try
        {
            var output = new MemoryStream(Math.Max(1024, pixels.Length / 16));
            for (var at = 0; at < pixels.Length; at += Block)
            {
                var n = LZ4Codec.Encode(pixels.Slice(at, Math.Min(Block, pixels.Length - at)), chunk.AsSpan(4), LZ4Level.L00_FAST);
                if (n <= 0) throw new InvalidOperationException("could not pack a texture");
                BinaryPrimitives.WriteInt32LittleEndian(chunk, n);
                output.Write(chunk, 0, n + 4);
            }
            return output.ToArray();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    /// <summary>Unpacks into <paramref name="destination"/>; false when the packed form does not fill it exactly.</summary>
    public static bool TryUnpack(ReadOnlySpan<byte> packed, Span<byte> destination)
    {
        var read = 0;
        for (var at = 0; at < destination.Length; at += Block)
        {
            if (packed.Length - read < 4) return false;
            var n = BinaryPrimitives.ReadInt32LittleEndian(packed[read..]);
            read += 4;
            if (n <= 0 || n > packed.Length - read) return false;
            var size = Math.Min(Block, destination.Length - at);
            if (LZ4Codec.Decode(packed.Slice(read, n), destination.Slice(at, size)) != size) return false;
            read += n;
        }
        return read == packed.Length;
    }
}
