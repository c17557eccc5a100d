namespace Laneweaver.Platform.Logging;

/// <summary>Severity of a log line, from the chattiest to the most serious.</summary>
public enum LogLevel
{
    Debug,
    Info,
    Warning,
    Error,
}
