using System.Globalization;

namespace Kx.Host.Tools.Check;

/// <summary>
/// A tool input file that cannot be used, and where it goes wrong: the message reads "file:line:column: problem"
/// (line and column from 1; left out when not known), so the headless commands and the panels' log name the place.
/// </summary>
public sealed class ToolInputException(string file, int line, int column, string problem)
    : FormatException(Format(file, line, column, problem))
{
    public string File { get; } = file;
    /// <summary>Line in the file, from 1; 0 when the problem is the file as a whole.</summary>
    public int Line { get; } = line;
    /// <summary>Column in the line, in characters from 1; 0 when not known.</summary>
    public int Column { get; } = column;
    public string Problem { get; } = problem;

    private static string Format(string file, int line, int column, string problem) =>
        line <= 0 ? file + ": " + problem
        : column <= 0 ? string.Create(CultureInfo.InvariantCulture, $"{file}:{line}: {problem}")
        : string.Create(CultureInfo.InvariantCulture, $"{file}:{line}:{column}: {problem}");
}
