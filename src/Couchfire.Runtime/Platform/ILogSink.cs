namespace Couchfire.Runtime;

/// <summary>Where log lines go. Called from the main loop and, rarely, from transport threads.</summary>
public interface ILogSink
{
    void Write(string line);
}
