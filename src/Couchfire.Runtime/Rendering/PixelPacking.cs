using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using K4os.Compression.LZ4;

namespace Couchfire.Runtime;

/// <summary>
/// The compact form of a picture's pixels: LZ4 in blocks of 64 KiB, each after its packed length.
/// Unpacking is close to a copy (a 960x540 sky in about half a millisecond), so a scene load that
/// needs a packed picture again barely waits for it; blocks keep packing free of large buffers.
/// </summary>
internal static class PixelPacking
{
    /// <summary>Pixels are packed in blocks of this many bytes: a part of a picture can be unpacked from any block on.</summary>
    public const int Block = 64 * 1024;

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

    /// <summary>
    /// One LZ4 block into <paramref name="dst"/>, which it must fill exactly: sequences of a token (the
    /// lengths), literals, a two-byte offset back and the match. Our own and compiled fully optimised at
    /// once: the library's decoder runs unoptimised for its first calls, and those are a scene load's
    /// (a 700 KB picture took 10 ms where it now takes a fraction of one).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool DecodeBlock(ReadOnlySpan<byte> src, Span<byte> dst)
    {
        int ip = 0, op = 0;
        while (ip < src.Length)
        {
            int token = src[ip++];
            var literals = Length(token >> 4, src, ref ip, dst.Length);
            if (literals < 0 || literals > src.Length - ip || literals > dst.Length - op) return false;
            src.Slice(ip, literals).CopyTo(dst[op..]);
            ip += literals;
            op += literals;
            // The last sequence is literals only.
            if (ip == src.Length) return op == dst.Length;
            if (src.Length - ip < 2) return false;
            var offset = src[ip] | src[ip + 1] << 8;
            ip += 2;
            var match = Length(token & 15, src, ref ip, dst.Length);
            if (offset == 0 || offset > op || match < 0 || match + 4 > dst.Length - op) return false;
            match += 4;
            var from = op - offset;
            if (offset >= match)
            {
                dst.Slice(from, match).CopyTo(dst[op..]);
                op += match;
                continue;
            }
            // The match overlaps what it writes (a repeating pattern, as in a flat colour): copied in
            // whole periods, each copy twice the last.
            var end = op + match;
            while (op < end)
            {
                var n = Math.Min(op - from, end - op);
                dst.Slice(from, n).CopyTo(dst[op..]);
                op += n;
            }
        }
        return false;
    }

    /// <summary>A length from its token nibble and the bytes of 255 that extend it; -1 when it runs past the input or beyond <paramref name="limit"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Length(int nibble, ReadOnlySpan<byte> src, ref int ip, int limit)
    {
        var length = nibble;
        if (nibble != 15) return length;
        int b;
        do
        {
            if (ip >= src.Length || length > limit) return -1;
            b = src[ip++];
            length += b;
        }
        while (b == 255);
        return length;
    }

    /// <summary>
    /// Unpacks bytes <paramref name="start"/> on (a multiple of <see cref="Block"/>) of a picture of
    /// <paramref name="total"/> bytes into <paramref name="destination"/>, which ends on a block's end or the
    /// picture's; false when the packed form does not hold them (or, read to the end, holds more).
    /// </summary>
    public static bool TryUnpackPart(ReadOnlySpan<byte> packed, int total, int start, Span<byte> destination)
    {
        if (start < 0 || start % Block != 0 || destination.Length > total - start) return false;
        var end = start + destination.Length;
        if (end != total && end % Block != 0) return false;
        var read = 0;
        for (var at = 0; at < end; at += Block)
        {
            if (packed.Length - read < 4) return false;
            var n = BinaryPrimitives.ReadInt32LittleEndian(packed[read..]);
            read += 4;
            if (n <= 0 || n > packed.Length - read) return false;
            if (at >= start && !DecodeBlock(packed.Slice(read, n), destination.Slice(at - start, Math.Min(Block, total - at)))) return false;
            read += n;
        }
        return end != total || read == packed.Length;
    }

    /// <summary>Unpacks into <paramref name="destination"/>; false when the packed form does not fill it exactly.</summary>
    public static bool TryUnpack(ReadOnlySpan<byte> packed, Span<byte> destination) => TryUnpackPart(packed, destination.Length, 0, destination);
}
