namespace Couchfire.Runtime;

/// <summary>How long an HTTP call may take to connect and to bring its whole reply, on a clock tests can move.</summary>
public sealed record WebTimeouts(TimeSpan Connect, TimeSpan Reply, TimeProvider? Clock = null)
{
    public static readonly WebTimeouts Default = new(TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(10));
}
