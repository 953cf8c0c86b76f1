/*
 * Runs the restyling from command line to exit code. Run checks the arguments and hands over to
 * Work, which restores and loads the solution, then passes it through the field and namespace
 * steps, each returning a new Solution. Source edits stay in memory until the final error check
 * passes; only then are they written and the test files moved. The steps share one report list,
 * printed at the end.
 */
using System.Diagnostics;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.MSBuild;

namespace HaulderStyle;

internal static class Tool
{
    private const string Usage =
        "usage: dotnet run --project tools/style -- <checkout> [--dry-run] [--no-fields] [--no-namespaces] [--no-moves]\n" +
        "  renames camelCase private/protected instance fields to _camelCase, makes namespaces follow folders\n" +
        "  (GlobalUsings.cs per project) and moves test files so tests/<project> mirrors the source folders.\n" +
        "  Writes nothing unless the result compiles. --dry-run prints what would change.";

    public static async Task<int> Run(string[] args)
    {
        var flags = args.Where(a => a.StartsWith("--", StringComparison.Ordinal)).ToHashSet(StringComparer.Ordinal);
        var paths = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToList();
        var known = new[] { "--dry-run", "--no-fields", "--no-namespaces", "--no-moves" };
        // Exactly one path is required, and a misspelled flag such as "--dryrun" stops the run
        // with exit code 2 rather than being ignored.
        if (paths.Count != 1 || flags.Any(f => !known.Contains(f)))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        try
        {
            await Work(new Checkout(paths[0]), flags.Contains("--dry-run"),
                fields: !flags.Contains("--no-fields"), namespaces: !flags.Contains("--no-namespaces"), moves: !flags.Contains("--no-moves"));
            return 0;
        }
        catch (ToolException e)
        {
            // Only ToolException, the expected kind of failure, becomes a short message and exit
            // code 1; other exceptions pass on to the caller.
            Console.Error.WriteLine("style: " + e.Message);
            return 1;
        }
    }

    private static async Task Work(Checkout checkout, bool dryRun, bool fields, bool namespaces, bool moves)
    {
        var clock = Stopwatch.StartNew();
        // Uncommitted changes to tracked files cause a note, not a stop. Untracked files are left
        // out, and a dry run prints no note.
        if (checkout.Git("status", "--porcelain", "--untracked-files=no").Trim().Length > 0 && !dryRun)
            Console.WriteLine("note: the checkout has uncommitted changes; the tool's edits will mix with them");
        var sln = checkout.SolutionFile();
        Step($"restoring {checkout.RepoRel(sln)}");
        // Restore comes before loading because the projects' package references resolve from its
        // output.
        checkout.Run("dotnet", "restore", sln, "--verbosity", "quiet");

        using var workspace = MSBuildWorkspace.Create();
        var failures = new List<string>();
        // Registered before the solution is opened, so that problems raised during loading are
        // collected. Warnings are dropped; a single failure ends the run below.
        workspace.RegisterWorkspaceFailedHandler(e => { if (e.Diagnostic.Kind == WorkspaceDiagnosticKind.Failure) failures.Add(e.Diagnostic.Message); });
        var solution = await workspace.OpenSolutionAsync(sln);
        if (failures.Count > 0) throw new ToolException("loading the solution failed:\n  " + string.Join("\n  ", failures));
        checkout.Remember(solution);
        Step($"loaded {solution.Projects.Count()} projects, {Checkout.OwnDocuments(solution).Count()} files ({clock.Elapsed.TotalSeconds:0}s)");

        // This baseline means that errors found after the steps can be put down to the tool's own
        // edits.
        var before = await Checkout.Errors(solution);
        if (before.Count > 0) throw new ToolException("the checkout does not compile as it is:\n  " + string.Join("\n  ", before.Take(20)));

        var report = new List<string>();
        // Planned before the namespace step, which needs to know the files' future folders. With
        // --no-moves the empty plan serves both that step and Move.
        var plannedMoves = moves ? TestMoves.Plan(checkout, solution, report) : new Dictionary<DocumentId, string>();

        if (fields)
        {
            Step("private and protected fields");
            // A Solution is immutable, so the returned one must replace the variable or the step's
            // edits are lost.
            solution = await FieldStyle.Apply(solution, report);
            Step($"  done ({clock.Elapsed.TotalSeconds:0}s)");
        }
        if (namespaces)
        {
            Step("namespaces");
            solution = await new Namespaces(checkout, plannedMoves, report).Apply(solution);
            Step($"  done ({clock.Elapsed.TotalSeconds:0}s)");
        }

        var after = await Checkout.Errors(solution);
        if (after.Count > 0)
        {
            // The throw skips the normal printing at the end, so the report is printed here to
            // help trace the errors.
            foreach (var line in report) Console.WriteLine(line);
            throw new ToolException($"the result would not compile ({after.Count} errors); nothing written:\n  " + string.Join("\n  ", after.Take(40)));
        }

        await checkout.WriteChanges(solution, dryRun, report);
        // Moves come last because Move picks up each file at its old path.
        TestMoves.Move(checkout, solution, plannedMoves, dryRun, report);

        foreach (var line in report) Console.WriteLine(line);
        // Counting relies on how report lines begin: "note" lines are left out, and a new kind of
        // change line must be added here to be counted.
        int edits = report.Count(l => l.StartsWith("edit", StringComparison.Ordinal) || l.StartsWith("new", StringComparison.Ordinal) || l.StartsWith("move", StringComparison.Ordinal));
        Step(edits == 0
            ? "nothing to change"
            : $"{(dryRun ? "would change" : "changed")} {edits} files; build and run the tests next ({clock.Elapsed.TotalSeconds:0}s)");
    }

    private static void Step(string what) => Console.WriteLine("== " + what);
}
