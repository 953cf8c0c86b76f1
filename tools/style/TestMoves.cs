/*
 * Works out where test files belong, then moves them there. Plan only computes: it asks
 * Layout.TestHome for each test document's folder, returns the documents whose path changes and
 * adds notes to the shared report. Move carries out that plan later through git. Clashes between
 * destinations throw during planning, before Move has touched a file.
 */
using Microsoft.CodeAnalysis;

namespace HaulderStyle;

/// <summary>Test files move (with git mv) so that the test project's folders mirror the source projects' folders.</summary>
internal static class TestMoves
{
    /// <summary>The new path, relative to its project, of every test file that moves.</summary>
    public static Dictionary<DocumentId, string> Plan(Checkout checkout, Solution solution, List<string> report)
    {
        var plan = new Dictionary<DocumentId, string>();
        // Keys lose the "Haulder." prefix, so "Haulder.Core" is looked up as "Core". Two source
        // projects reduced to the same key would make ToDictionary throw.
        var sourceDirs = solution.Projects.Where(p => !Checkout.IsTestProject(p))
            .ToDictionary(p => p.Name.StartsWith("Haulder.", StringComparison.Ordinal) ? p.Name["Haulder.".Length..] : p.Name, Checkout.ProjectDir, StringComparer.Ordinal);
        var taken = new Dictionary<string, string>(StringComparer.Ordinal);

        foreach (var doc in Checkout.OwnDocuments(solution).Where(d => Checkout.IsTestProject(d.Project)))
        {
            var rel = Checkout.RelPath(doc);
            var home = Layout.TestHome(rel);
            // Only the file name is kept: with home "Core/Net", "Old/FooTests.cs" becomes
            // "Core/Net/FooTests.cs". A null home leaves the path unchanged.
            var newRel = home == null ? rel : home + "/" + Path.GetFileName(rel);
            if (home != null)
            {
                var project = home.Split('/')[0];
                // "Core/Net" splits into "Core" and "Net"; a bare "Core" gives an empty folder, so
                // the check below tests the project folder itself.
                var folder = home.Length > project.Length ? home[(project.Length + 1)..] : "";
                if (!sourceDirs.TryGetValue(project, out var srcDir) || !Directory.Exists(Path.Combine(srcDir, folder)))
                    report.Add($"note     {rel}: its home {home} names no source folder");
            }
            else if (rel.Contains('/') && !Layout.TestTopFolders.Contains(rel.Split('/')[0]))
                report.Add($"note     {checkout.RepoRel(doc.FilePath!)} is in no table; it stays where it is");

            if (taken.TryGetValue(newRel, out var other))
                throw new ToolException($"{rel} and {other} would both become {newRel}");
            // Files that stay are recorded too, so a clash is found whichever of the two comes
            // first.
            taken[newRel] = rel;
            if (newRel != rel)
            {
                var dest = Path.Combine(Checkout.ProjectDir(doc.Project), newRel);
                if (File.Exists(dest)) throw new ToolException($"{rel} would move onto the existing {newRel}");
                plan[doc.Id] = newRel;
            }
        }
        return plan;
    }

    public static void Move(Checkout checkout, Solution solution, Dictionary<DocumentId, string> plan, bool dryRun, List<string> report)
    {
        var emptied = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (id, newRel) in plan.OrderBy(p => p.Value, StringComparer.Ordinal))
        {
            var doc = solution.GetDocument(id)!;
            var from = doc.FilePath!;
            var to = Path.Combine(Checkout.ProjectDir(doc.Project), newRel);
            report.Add($"move     {checkout.RepoRel(from)} -> {checkout.RepoRel(to)}");
            if (dryRun) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            // git mv does not create missing folders, hence the CreateDirectory before it.
            checkout.Git("mv", checkout.RepoRel(from), checkout.RepoRel(to));
            emptied.Add(Path.GetDirectoryName(from)!);
        }
        // Longest paths go first, so a nested folder is gone before its parent is tested for
        // emptiness.
        foreach (var dir in emptied.OrderByDescending(d => d.Length))
            if (Directory.Exists(dir) && !Directory.EnumerateFileSystemEntries(dir).Any()) Directory.Delete(dir);
    }
}
