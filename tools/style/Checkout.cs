/*
 * Finds the solution file, decides which documents belong to a project, compiles for errors, runs
 * shell commands and writes changed text back to disk. Remember takes the loaded solution and
 * notes file encodings, which WriteChanges later reads through EncodingOf, so it has to run before
 * writing for files to keep their encoding. OwnDocuments applies IsOwn and fixes a
 * project-then-path order, which Remember and WriteChanges share. A missing solution, a missing
 * compilation or a failed command surfaces as ToolException.
 */
using System.Diagnostics;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace HaulderStyle;

/// <summary>The checkout the tool works on: its root, its projects' own source files, and the shell commands it needs.</summary>
internal sealed class Checkout
{
    public string Root { get; }
    public Solution Original { get; private set; } = null!;
    private readonly Dictionary<string, Encoding> _encodings = new(StringComparer.Ordinal);

    public Checkout(string root) => Root = Path.GetFullPath(root).TrimEnd('/');

    public string SolutionFile()
    {
        // Ordinal order makes the pick repeatable: with A.slnx and A.sln both present, A.sln wins
        // because it is a prefix of the other.
        var found = Directory.GetFiles(Root, "*.slnx").Concat(Directory.GetFiles(Root, "*.sln")).OrderBy(f => f, StringComparer.Ordinal).FirstOrDefault();
        return found ?? throw new ToolException($"no .slnx or .sln in {Root}");
    }

    public void Remember(Solution solution)
    {
        Original = solution;
        foreach (var doc in OwnDocuments(solution))
            if (doc.TryGetText(out var text) && text.Encoding != null) _encodings[doc.FilePath!] = text.Encoding;
    }

    /// <summary>
    /// Files without a remembered encoding, new ones included, are written as UTF-8 without a byte
    /// order mark.
    /// </summary>
    public Encoding EncodingOf(string path) => _encodings.TryGetValue(path, out var e) ? e : new UTF8Encoding(false);

    /// <summary>A project's own .cs files: under its folder, outside bin/ and obj/.</summary>
    public static bool IsOwn(Document doc)
    {
        if (doc.FilePath == null || doc.Project.FilePath == null || !doc.FilePath.EndsWith(".cs", StringComparison.Ordinal)) return false;
        var dir = Path.GetDirectoryName(doc.Project.FilePath)!;
        // A file of a sibling project comes out as ../B/X.cs and a generated one as
        // obj/Debug/X.cs; both fail the prefix tests below. Backslashes are turned first so the
        // tests also hold on Windows.
        var rel = Path.GetRelativePath(dir, doc.FilePath).Replace('\\', '/');
        return !rel.StartsWith("../", StringComparison.Ordinal) && !rel.StartsWith("bin/", StringComparison.Ordinal) && !rel.StartsWith("obj/", StringComparison.Ordinal);
    }

    public static IEnumerable<Document> OwnDocuments(Solution solution) =>
        solution.Projects.OrderBy(p => p.Name, StringComparer.Ordinal)
            .SelectMany(p => p.Documents.Where(IsOwn).OrderBy(d => d.FilePath, StringComparer.Ordinal));

    public static string ProjectDir(Project p) => Path.GetDirectoryName(p.FilePath!)!;

    /// <summary>The document's path relative to its project folder, with forward slashes.</summary>
    public static string RelPath(Document d) => Path.GetRelativePath(ProjectDir(d.Project), d.FilePath!).Replace('\\', '/');

    public string RepoRel(string path) => Path.GetRelativePath(Root, path).Replace('\\', '/');

    /// <summary>
    /// Looks for a whole path segment, case-sensitively, in the full folder path: /r/tests/Unit
    /// counts, /r/mytests does not.
    /// </summary>
    public static bool IsTestProject(Project p) =>
        ProjectDir(p).Replace('\\', '/').Split('/').Contains("tests");

    public static async Task<List<Diagnostic>> Errors(Solution solution)
    {
        var all = new List<Diagnostic>();
        foreach (var p in solution.Projects.OrderBy(p => p.Name, StringComparer.Ordinal))
        {
            var c = await p.GetCompilationAsync() ?? throw new ToolException($"{p.Name}: no compilation");
            all.AddRange(c.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error));
        }
        return all;
    }

    public async Task WriteChanges(Solution changed, bool dryRun, List<string> report)
    {
        foreach (var doc in OwnDocuments(changed))
        {
            var text = await doc.GetTextAsync();
            var path = doc.FilePath!;
            string now = text.ToString();
            string? before = File.Exists(path) ? await File.ReadAllTextAsync(path) : null;
            // A leading byte order mark is ignored in the comparison, so it alone never makes a
            // file count as edited. Unchanged files are neither reported nor written.
            if (before != null && string.Equals(before.TrimStart('\uFEFF'), now, StringComparison.Ordinal)) continue;
            report.Add((before == null ? "new      " : "edit     ") + RepoRel(path));
            if (!dryRun) await File.WriteAllTextAsync(path, now, EncodingOf(path));
        }
    }

    public string Git(params string[] args) => Run("git", args);

    public string Run(string exe, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { WorkingDirectory = Root, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the process runs; waiting first could hang once the child
        // fills a pipe buffer nobody reads.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new ToolException($"{exe} {string.Join(' ', args)} failed ({p.ExitCode}): {error.Result}{output.Result}");
        return output.Result;
    }
}

internal sealed class ToolException(string message) : Exception(message);
