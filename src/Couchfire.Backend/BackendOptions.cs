namespace Couchfire.Backend;

/// <summary>How a backend is set up when code (not configuration) starts it.</summary>
public sealed class BackendOptions
{
    public const int DefaultRegistrationsPerMinute = 60;

    public string Urls { get; init; } = "http://127.0.0.1:0";
    /// <summary>The SQLite file; used when no connection string is given.</summary>
    public string? DatabasePath { get; init; }
    /// <summary>A PostgreSQL connection string (Npgsql's form); chooses PostgreSQL.</summary>
    public string? ConnectionString { get; init; }
    /// <summary>No logging at all.</summary>
    public bool Quiet { get; init; }
    /// <summary>Where the logs go besides the defaults (tests read them).</summary>
    public Microsoft.Extensions.Logging.ILoggerProvider? LogTo { get; init; }
    /// <summary>Registrations one client address may make per minute; 0 turns the limiter off.</summary>
    public int RegistrationsPerMinute { get; init; } = DefaultRegistrationsPerMinute;
}
