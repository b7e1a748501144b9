namespace Couchfire.Protocol;

/// <summary>
/// Cuts a byte stream into line-feed frames. Bytes without a line feed yet are held, up to a bound:
/// a peer that sends more than that without a line feed is cut off rather than growing memory.
/// </summary>
public sealed class LineFramer
{
    public const int DefaultMaxPending = 64 * 1024;
    private byte[] pending = new byte[256];
    private int count;

    public LineFramer(int maxPending = DefaultMaxPending) => MaxPending = maxPending;

    public int MaxPending { get; }
    public int PendingBytes => count;

    /// <summary>
    /// Adds bytes and hands out every complete frame (without its line feed) in order, each a fresh array.
    /// Returns false when the held bytes would pass the bound; the connection should then be closed.
    /// </summary>
    public bool Append(ReadOnlySpan<byte> data, Action<byte[]> frame)
    {
        while (!data.IsEmpty)
        {
            var lf = data.IndexOf((byte)'\n');
            if (lf < 0)
            {
                if (count + data.Length > MaxPending) return false;
                Hold(data);
                return true;
            }
            if (count == 0)
            {
                frame(data[..lf].ToArray());
            }
            else
            {
                if (count + lf > MaxPending) return false;
                Hold(data[..lf]);
                frame(pending.AsSpan(0, count).ToArray());
                count = 0;
            }
            data = data[(lf + 1)..];
        }
        return true;
    }

    private void Hold(ReadOnlySpan<byte> data)
    {
        if (count + data.Length > pending.Length) Array.Resize(ref pending, Math.Max(pending.Length * 2, count + data.Length));
        data.CopyTo(pending.AsSpan(count));
        count += data.Length;
    }

    public void Reset()
    {
        count = 0;
        if (pending.Length > 4096) pending = new byte[256];
    }
}
