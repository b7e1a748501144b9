namespace Couchfire.Runtime;

/// <summary>Where log lines go. Called from the main loop and, rarely, from transport threads.</summary>
public interface ILogSink
{
    void Write(string line);

    /// <summary>A line made of two parts; a sink that writes later joins them then, off the caller's thread.</summary>
    void Write(string prefix, string text) => Write(prefix + text);
}
