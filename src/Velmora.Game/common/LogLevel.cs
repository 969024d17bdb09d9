namespace Velmora.Utils;

/// <summary>Levels of the development log.</summary>
public enum LogLevel
{
    Error,
    Assert,
    Warning,
    Information,
}
