namespace Kx.Net;

/// <summary>Verbosity of <see cref="UnifiedLogger"/>: a line is written when its level is at or below the mode.</summary>
public enum LoggerMode
{
    NOTHING = 0,
    ERROR = 1,
    WARNING = 2,
    INFO = 3,
    ALL = 4,
}
