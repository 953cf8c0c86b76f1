/*
 * Renames qualifying fields in two passes. Apply first walks the own documents of the starting
 * solution and notes each field as a project and documentation id, then looks each one up again in
 * the current solution, asks Clash whether the underscored name is taken, and renames or reports a
 * skip. Each rename yields a new solution that the next lookup and clash test build on, and the
 * last one is returned; nothing is written to disk here.
 */
using System.Text.RegularExpressions;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.FindSymbols;
using Microsoft.CodeAnalysis.Rename;

namespace HaulderStyle;

/// <summary>
/// Private and protected instance fields named in camelCase become _camelCase, through the
/// semantic renamer so every use (nameof, crefs, other partial files) follows.
/// </summary>
internal static partial class FieldStyle
{
    /// <summary>
    /// Names that start with a capital or hold an underscore anywhere do not match, so _speed is
    /// never turned into __speed.
    /// </summary>
    [GeneratedRegex("^[a-z][A-Za-z0-9]*$")]
    private static partial Regex CamelCase();

    /// <summary>
    /// ProtectedAndInternal is C#'s private protected; protected internal fields are left out.
    /// </summary>
    public static bool Qualifies(IFieldSymbol f) =>
        !f.IsStatic && !f.IsConst && !f.IsImplicitlyDeclared
        && f.ContainingType.TypeKind is TypeKind.Class or TypeKind.Struct
        && f.DeclaredAccessibility is Accessibility.Private or Accessibility.Protected or Accessibility.ProtectedAndInternal
        && CamelCase().IsMatch(f.Name);

    public static async Task<Solution> Apply(Solution solution, List<string> report)
    {
        // Ids rather than symbols are kept, because a symbol belongs to the compilation it came
        // from and goes stale after the first rename.
        var candidates = new List<(ProjectId Project, string Id, string Where)>();
        foreach (var doc in Checkout.OwnDocuments(solution))
        {
            var model = await doc.GetSemanticModelAsync() ?? throw new ToolException($"{doc.FilePath}: no semantic model");
            var root = await doc.GetSyntaxRootAsync();
            // Locals and events have another kind of grandparent and drop out; a field line such
            // as int a, b; gives two declarators.
            foreach (var v in root!.DescendantNodes().OfType<VariableDeclaratorSyntax>().Where(v => v.Parent?.Parent is FieldDeclarationSyntax))
            {
                if (model.GetDeclaredSymbol(v) is not IFieldSymbol f || !Qualifies(f)) continue;
                var id = f.GetDocumentationCommentId();
                if (id == null) continue;
                var line = v.GetLocation().GetLineSpan().StartLinePosition.Line + 1;
                candidates.Add((doc.Project.Id, id, $"{Path.GetFileName(doc.FilePath)}:{line}"));
            }
        }

        foreach (var (projectId, id, where) in candidates)
        {
            var compilation = await solution.GetProject(projectId)!.GetCompilationAsync();
            var field = DocumentationCommentId.GetSymbolsForDeclarationId(id, compilation!).OfType<IFieldSymbol>().FirstOrDefault();
            // The id holds the old name, so a field that an earlier turn of this loop already
            // renamed no longer resolves and is passed over.
            if (field == null || !Qualifies(field)) continue;
            var newName = "_" + field.Name;
            var clash = await Clash(solution, field, newName);
            if (clash != null)
            {
                report.Add($"skip     {field.ContainingType.Name}.{field.Name} ({where}): {clash}");
                continue;
            }
            solution = await Renamer.RenameSymbolAsync(solution, field, new SymbolRenameOptions(RenameOverloads: false, RenameInStrings: false, RenameInComments: false, RenameFile: false), newName);
            report.Add($"field    {field.ContainingType.Name}.{field.Name} -> {newName} ({where})");
        }
        return solution;
    }

    /// <summary>Why <paramref name="newName"/> cannot be taken, or null: a member of that name in the type, its bases, or (protected) a derived type.</summary>
    private static async Task<string?> Clash(Solution solution, IFieldSymbol field, string newName)
    {
        // GetMembers lists private members too, so a private member of a base type also counts as
        // a clash.
        for (var t = field.ContainingType; t != null; t = t.BaseType)
            if (t.GetMembers(newName).Any()) return $"{t.Name} already has a member {newName}";
        for (var t = field.ContainingType.ContainingType; t != null; t = t.ContainingType)
            if (t.GetMembers(newName).Any()) return $"the enclosing {t.Name} has a member {newName}";
        if (field.DeclaredAccessibility != Accessibility.Private)
        {
            var derived = await SymbolFinder.FindDerivedClassesAsync(field.ContainingType, solution, transitive: true);
            foreach (var d in derived)
                if (d.GetMembers(newName).Any()) return $"the derived {d.Name} has a member {newName}";
        }
        return null;
    }
}
