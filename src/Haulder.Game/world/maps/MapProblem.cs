namespace Haulder.Game.WorldItems.Maps;

public enum ProblemSeverity { Warning, Error }

/// <summary>
/// One thing wrong with a location's files. Line and column are 1-based positions in the
/// source file; 0 means the problem concerns the file as a whole.
/// </summary>
public sealed record MapProblem(ProblemSeverity Severity, string Source, int Line, int Column, string Message)
{
    public bool IsError => Severity == ProblemSeverity.Error;

    public static MapProblem Error(string source, int line, int column, string message) => new(ProblemSeverity.Error, source, line, column, message);
    public static MapProblem Warning(string source, int line, int column, string message) => new(ProblemSeverity.Warning, source, line, column, message);

    /// <summary>"Park.map:12:5: error: ..." in the style compilers use, so editors can jump to it.</summary>
    public override string ToString()
    {
        string where = Line > 0 ? (Column > 0 ? $"{Source}:{Line}:{Column}" : $"{Source}:{Line}") : Source;
        return $"{where}: {(IsError ? "error" : "warning")}: {Message}";
    }
}
