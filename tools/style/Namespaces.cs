/*
 * Moves the code of a solution into folder-based namespaces and then checks that names still mean
 * what they did. Apply first works out the target namespaces of the own files, then Rewrite edits
 * each file against the untouched solution, collects the imports each project needs, and tags
 * lookup names with ids whose old meaning goes into _bound. AddGlobalUsings writes the imports out
 * once the files are rewritten. Rebind then compares each tagged name with its record through Key
 * and adds aliases or qualifiers, in rounds, until nothing differs or it gives up with a
 * ToolException.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace HaulderStyle;

/// <summary>
/// Namespaces follow folders. Each file's namespace becomes its project's root namespace plus its
/// folder (as it will be after the test moves); per-file usings of our namespaces give way to one
/// GlobalUsings.cs per project listing what the project's files use; namespace-qualified names and
/// using aliases are re-aimed at the new namespaces. Every name that was looked up by its simple
/// name is bound again afterwards: one that now finds something else is fixed, by an alias where
/// two imported types share the name, by qualifying it where a namespace now hides it.
/// </summary>
internal sealed class Namespaces
{
    public const string GlobalUsingsFile = "GlobalUsings.cs";
    /// <summary>
    /// Annotations travel with a node through tree edits, so a tagged name can be found again after
    /// its position and surroundings have changed.
    /// </summary>
    private const string BindKind = "style-bind";
    private const string RemoveKind = "style-remove";

    /// <summary>
    /// Names a symbol by its containing types and parameters but no namespace, so the text is the
    /// same before and after a move, while overloads such as Hit(int) and Hit(Car) stay apart.
    /// </summary>
    private static readonly SymbolDisplayFormat NoNamespaces = new(
        globalNamespaceStyle: SymbolDisplayGlobalNamespaceStyle.Omitted,
        typeQualificationStyle: SymbolDisplayTypeQualificationStyle.NameAndContainingTypes,
        genericsOptions: SymbolDisplayGenericsOptions.IncludeTypeParameters,
        memberOptions: SymbolDisplayMemberOptions.IncludeContainingType | SymbolDisplayMemberOptions.IncludeParameters,
        parameterOptions: SymbolDisplayParameterOptions.IncludeType | SymbolDisplayParameterOptions.IncludeParamsRefOut,
        miscellaneousOptions: SymbolDisplayMiscellaneousOptions.UseSpecialTypes);

    private static readonly SymbolDisplayFormat Full = SymbolDisplayFormat.FullyQualifiedFormat
        .WithGlobalNamespaceStyle(SymbolDisplayGlobalNamespaceStyle.Omitted)
        .WithMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.UseSpecialTypes);

    private readonly Checkout _checkout;
    private readonly IReadOnlyDictionary<DocumentId, string> _plannedRel;
    private readonly List<string> _report;
    /// <summary>
    /// Keyed by the current file path, not the planned one. Null marks the global usings file or a
    /// file without a namespace declaration; a missing key means the file is not one of the
    /// projects' own, as with generated code.
    /// </summary>
    private readonly Dictionary<string, string?> _targetByPath = new(StringComparer.Ordinal);
    private readonly HashSet<string> _ownAssemblies = new(StringComparer.Ordinal);
    private readonly Dictionary<ProjectId, SortedSet<string>> _imports = new();
    /// <summary>Per document: the key of what each simple-name lookup found before, by annotation id.</summary>
    private readonly Dictionary<DocumentId, Dictionary<string, (string Key, ISymbol Symbol)>> _bound = new();

    public Namespaces(Checkout checkout, IReadOnlyDictionary<DocumentId, string> plannedRel, List<string> report)
    {
        _checkout = checkout;
        _plannedRel = plannedRel;
        _report = report;
    }

    /// <summary>The namespace a file at <paramref name="relPath"/> of a project with root <paramref name="rootNs"/> belongs to.</summary>
    public static string TargetNamespace(string project, string rootNs, string relPath)
    {
        // The range drops the file name. In project Haulder.Game with that root,
        // world/props/Barrier.cs gives Haulder.Game.WorldItems.Props, since Layout maps world to
        // WorldItems and capitalises props; a file at the project's root gives the root namespace
        // alone.
        var folders = relPath.Split('/')[..^1];
        return string.Join('.', new[] { rootNs }.Concat(folders.Select(f => Layout.Segment(project, f))));
    }

    public async Task<Solution> Apply(Solution solution)
    {
        foreach (var p in solution.Projects)
        {
            if (p.AssemblyName != null) _ownAssemblies.Add(p.AssemblyName);
            _imports[p.Id] = new SortedSet<string>(StringComparer.Ordinal);
        }

        // The targets must be known before the first Rewrite, because a file's names refer to
        // types whose new namespace depends on the files that declare them.
        foreach (var doc in Checkout.OwnDocuments(solution))
        {
            var rel = _plannedRel.TryGetValue(doc.Id, out var planned) ? planned : Checkout.RelPath(doc);
            var root = (CompilationUnitSyntax)(await doc.GetSyntaxRootAsync())!;
            bool hasNamespace = root.Members.OfType<BaseNamespaceDeclarationSyntax>().Any();
            _targetByPath[doc.FilePath!] = hasNamespace && IsGlobalUsingsFile(doc) is false
                ? TargetNamespace(doc.Project.Name, doc.Project.DefaultNamespace ?? doc.Project.Name, rel)
                : null;
        }

        var changed = solution;
        // Documents are read from the original solution while edits pile up in changed, so the
        // semantic models used by Rewrite still show the old bindings.
        foreach (var doc in Checkout.OwnDocuments(solution))
        {
            if (IsGlobalUsingsFile(doc)) continue;
            var newRoot = await Rewrite(doc);
            if (newRoot != null) changed = changed.WithDocumentSyntaxRoot(doc.Id, newRoot);
        }
        changed = AddGlobalUsings(changed);

        // Rounds 0 to 2 may make fixes; the fourth call must find none, or the run stops. More
        // than one round can be needed since an added alias or qualifier can change how other
        // names bind.
        for (int round = 0; ; round++)
        {
            var fixes = await Rebind(changed);
            if (fixes == 0) break;
            if (round == 3) throw new ToolException("names still bind differently after three rounds of fixes");
        }
        return changed;

        async Task<int> Rebind(Solution s)
        {
            int count = 0;
            var stray = new List<string>();
            foreach (var (docId, bound) in _bound.OrderBy(b => s.GetDocument(b.Key)!.FilePath, StringComparer.Ordinal))
            {
                var doc = s.GetDocument(docId)!;
                var model = (await doc.GetSemanticModelAsync())!;
                var root = (CompilationUnitSyntax)(await doc.GetSyntaxRootAsync())!;
                var aliases = new SortedDictionary<string, string>(StringComparer.Ordinal);
                var qualify = new Dictionary<SimpleNameSyntax, string>();
                foreach (var node in root.GetAnnotatedNodes(BindKind).OfType<SimpleNameSyntax>())
                {
                    var id = node.GetAnnotations(BindKind).First().Data!;
                    var (key, was) = bound[id];
                    var info = model.GetSymbolInfo(node);
                    // A name reached through an alias counts by the alias, which Key unwraps to
                    // its target; a failed lookup with one candidate counts as that candidate, as
                    // it did when recorded.
                    var now = model.GetAliasInfo(node) ?? info.Symbol ?? (info.CandidateSymbols.Length == 1 ? info.CandidateSymbols[0] : null);
                    // An attribute name resolves to a constructor; NoteLookup recorded the class,
                    // so the same step is taken here to make the keys comparable.
                    if (now is IMethodSymbol { MethodKind: MethodKind.Constructor } ctor && node.Parent is AttributeSyntax) now = ctor.ContainingType;
                    if (now != null && Key(now) == key) continue;
                    // Only a type name found by lookup can be repaired with an alias or a
                    // qualifier. A name qualified in an earlier round keeps its tag but is now the
                    // right-hand part, so it lands here if it still differs.
                    if (was is not INamedTypeSymbol type || !IsLookupName(node))
                    {
                        // Often a knock-on of a type fixed in the same round (a lambda's parameter, a member of it).
                        stray.Add($"{Where(node)}: '{node}' bound to {was} and now to {(object?)now ?? info.CandidateReason}");
                        continue;
                    }
                    // An ambiguous plain name gets one alias for the whole file. Generic names are
                    // qualified instead, as a using alias cannot name an open generic type. When
                    // the name finds something nearer, such as a namespace, a file-level alias
                    // would lose to it, so the name is qualified too.
                    bool ambiguous = now == null && info.CandidateReason == CandidateReason.Ambiguous;
                    if (ambiguous && type.Arity == 0 && node is IdentifierNameSyntax && IsLookupName(node))
                        aliases[node.Identifier.ValueText] = NewFullName(type);
                    else
                        qualify[node] = NewContainerName(type);
                }
                if (aliases.Count == 0 && qualify.Count == 0) continue;
                foreach (var (name, target) in aliases) _report.Add($"alias    {_checkout.RepoRel(doc.FilePath!)}: using {name} = {target};");
                foreach (var (node, container) in qualify) _report.Add($"qualify  {Where(node)}: {node} -> {container}.{node}");
                count += aliases.Count + qualify.Count;

                // The callback uses the original node, so where one marked name sits inside
                // another, as in Box<Item>, only the outer one changes now and the inner is left
                // for the next round.
                var newRoot = root.ReplaceNodes(qualify.Keys, (orig, _) => Qualified(orig, qualify[orig]));
                if (aliases.Count > 0)
                {
                    var cu = (CompilationUnitSyntax)newRoot;
                    var directives = SyntaxFactory.ParseCompilationUnit(
                        string.Concat(aliases.Select(a => $"using {a.Key} = {a.Value};\n"))).Usings;
                    newRoot = cu.WithUsings(cu.Usings.AddRange(directives));
                }
                s = s.WithDocumentSyntaxRoot(docId, newRoot);
            }
            changed = s;
            // Other names that differ are tolerated as long as a type was fixed in the same round,
            // as that fix may settle them. With nothing fixed, another round would see the same
            // code, so the run fails here.
            if (count == 0 && stray.Count > 0)
                throw new ToolException("names that are not types bind differently, and no type explains it:\n  " + string.Join("\n  ", stray.Take(20)));
            return count;
        }
    }

    private static bool IsGlobalUsingsFile(Document doc) =>
        string.Equals(Checkout.RelPath(doc), GlobalUsingsFile, StringComparison.Ordinal);

    private string Where(SyntaxNode node)
    {
        var span = node.GetLocation().GetLineSpan();
        return $"{_checkout.RepoRel(span.Path)}:{span.StartLinePosition.Line + 1}";
    }

    private bool IsOwn(ISymbol s) => s.ContainingAssembly != null && _ownAssemblies.Contains(s.ContainingAssembly.Name);

    private static INamedTypeSymbol Outermost(INamedTypeSymbol t)
    {
        while (t.ContainingType != null) t = t.ContainingType;
        return t;
    }

    /// <summary>The namespace an own type lives in after the change.</summary>
    private string NewNamespace(INamedTypeSymbol type)
    {
        // Nested types move with their outermost type, whose declaring files decide the namespace.
        var outer = Outermost(type).OriginalDefinition;
        if (!IsOwn(outer)) return outer.ContainingNamespace.ToDisplayString(Full);
        // Generated parts (regex and similar generators) follow whatever the own files say.
        var targets = outer.DeclaringSyntaxReferences
            .Where(r => _targetByPath.ContainsKey(r.SyntaxTree.FilePath))
            .Select(r => _targetByPath[r.SyntaxTree.FilePath])
            .Distinct().ToList();
        if (targets.Count == 0) return outer.ContainingNamespace.ToDisplayString(Full);
        // Distinct has merged equal targets, so a partial type spread over several files passes as
        // long as their folders give the same namespace.
        if (targets.Count > 1)
            throw new ToolException($"{outer.Name} is declared in files of different folders ({string.Join(", ", targets)}); move its parts together first");
        return targets[0] ?? outer.ContainingNamespace.ToDisplayString(Full);
    }

    private string NewContainerName(INamedTypeSymbol type)
    {
        var chain = new List<string>();
        // Inserting at the front puts the outermost type first: for C nested in B nested in A, the
        // result is the new namespace followed by A.B.
        for (var c = type.ContainingType; c != null; c = c.ContainingType) chain.Insert(0, c.Name);
        return string.Join('.', new[] { NewNamespace(type) }.Concat(chain));
    }

    private string NewFullName(INamedTypeSymbol type) => NewContainerName(type) + "." + type.Name;

    /// <summary>What a symbol is, independent of the namespace it lives in: its file and its name within its types.</summary>
    private string Key(ISymbol s)
    {
        if (s is IAliasSymbol a) s = a.Target;
        s = s.OriginalDefinition;
        // An extension method called as x.M() shows up in reduced form; going back to the full
        // method gives it the same key as a static call.
        if (s is IMethodSymbol { ReducedFrom: { } from }) s = from;
        // Own files keep their path here while namespaces change, so kind, file and bare name
        // identify a source symbol on both sides. Symbols from metadata have no source file, so
        // assembly and full name serve for them.
        var file = s.Locations.FirstOrDefault(l => l.IsInSource)?.SourceTree?.FilePath;
        return file != null
            ? $"{s.Kind}|{file}|{s.ToDisplayString(NoNamespaces)}"
            : $"{s.Kind}|{s.ContainingAssembly?.Name}|{s.ToDisplayString(Full)}";
    }

    private static bool InUsingOrNamespaceName(SyntaxNode node) =>
        node.Ancestors().Any(a => a is UsingDirectiveSyntax || a is BaseNamespaceDeclarationSyntax ns && ns.Name.Span.Contains(node.Span));

    /// <summary>A name found by lookup in scope (not a member of something to its left).</summary>
    private static bool IsLookupName(SimpleNameSyntax n) => n.Parent switch
    {
        QualifiedNameSyntax q when q.Right == n => false,
        MemberAccessExpressionSyntax m when m.Name == n => false,
        MemberBindingExpressionSyntax => false,
        AliasQualifiedNameSyntax aq when aq.Name == n => false,
        NameColonSyntax or NameEqualsSyntax => false,
        _ => true,
    };

    private async Task<SyntaxNode?> Rewrite(Document doc)
    {
        var model = (await doc.GetSemanticModelAsync())!;
        var root = (CompilationUnitSyntax)(await doc.GetSyntaxRootAsync())!;
        var target = _targetByPath[doc.FilePath!];
        var imports = _imports[doc.Project.Id];

        // These tables are keyed by nodes of the original tree, which are the nodes Rewriter gets
        // to visit; they match by reference, not by text.
        var replaceLeft = new Dictionary<SyntaxNode, string>();
        var retarget = new Dictionary<UsingDirectiveSyntax, string>();
        var remove = new HashSet<UsingDirectiveSyntax>();
        var bind = new Dictionary<SyntaxNode, string>();
        var bound = new Dictionary<string, (string, ISymbol)>(StringComparer.Ordinal);

        foreach (var u in root.DescendantNodes().OfType<UsingDirectiveSyntax>())
        {
            var sym = model.GetSymbolInfo(u.Name!).Symbol;
            if (u.Alias == null && u.StaticKeyword == default && u.GlobalKeyword == default)
            {
                if (sym is INamespaceSymbol ns && IsOwnNamespace(ns)) remove.Add(u);
                continue;
            }
            if (sym is INamedTypeSymbol t && IsOwn(t))
            {
                // TypeArgs puts back the arguments NewFullName leaves out: an alias of Box<int>
                // would otherwise lose its <int>.
                var now = NewFullName(t) + TypeArgs(u.Name!);
                if (u.Name!.ToString().Replace(" ", "") != now) retarget[u] = now;
            }
            else if (sym is INamespaceSymbol ons && IsOwnNamespace(ons) && u.Alias != null)
                _report.Add($"note     {Where(u)}: alias of the namespace {ons} left as it is");
        }

        foreach (var node in root.DescendantNodes())
        {
            if (InUsingOrNamespaceName(node)) continue;
            switch (node)
            {
                case QualifiedNameSyntax q:
                    NoteQualified(q, q.Left);
                    break;
                case MemberAccessExpressionSyntax m when m.IsKind(SyntaxKind.SimpleMemberAccessExpression):
                    NoteQualified(m, m.Expression);
                    NoteExtension(m);
                    break;
                case SimpleNameSyntax n when IsLookupName(n):
                    NoteLookup(n);
                    break;
            }
        }

        // Acts where the left part is still a namespace and the whole is already an own type. In
        // Haulder.Game.Cars.Car.Create that is the step ending in Car, so only Haulder.Game.Cars
        // is swapped and the rest stays as written.
        void NoteQualified(SyntaxNode whole, SyntaxNode left)
        {
            if (model.GetSymbolInfo(left).Symbol is not INamespaceSymbol) return;
            if (model.GetSymbolInfo(whole).Symbol is not INamedTypeSymbol t || !IsOwn(t)) return;
            var now = NewContainerName(t);
            if (now != t.ContainingNamespace.ToDisplayString(Full)) replaceLeft[left] = now;
        }

        // A call such as car.Stop() does not name the class that holds the extension method, so
        // its namespace has to be noted from the symbol, or the call could stop compiling.
        void NoteExtension(MemberAccessExpressionSyntax m)
        {
            if (model.GetSymbolInfo(m.Name).Symbol is IMethodSymbol { IsExtensionMethod: true } method && IsOwn(method))
                Need((method.ReducedFrom ?? method).ContainingType);
        }

        void NoteLookup(SimpleNameSyntax n)
        {
            if (n is IdentifierNameSyntax { IsVar: true } || n.Identifier.ValueText is "nameof" or "_" or "dynamic" or "nint" or "nuint") return;
            var alias = model.GetAliasInfo(n);
            var info = model.GetSymbolInfo(n);
            var sym = info.Symbol ?? (info.CandidateSymbols.Length == 1 ? info.CandidateSymbols[0] : null);
            // Names that did not resolve to one symbol or one candidate are not tagged, so Rebind
            // does not check them; namespaces are left out because they are meant to change.
            if (sym == null || sym is INamespaceSymbol) return;
            if (sym is IMethodSymbol { MethodKind: MethodKind.Constructor } ctor && n.Parent is AttributeSyntax) sym = ctor.ContainingType;
            // Nested types and aliased names are reached without importing the type's own
            // namespace, so only top-level types found directly ask for one.
            if (alias == null && sym is INamedTypeSymbol t && t.ContainingType == null) Need(t);
            var id = bound.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
            bound[id] = (Key((ISymbol?)alias ?? sym), sym);
            bind[n] = id;
        }

        void Need(INamedTypeSymbol t)
        {
            t = Outermost(t);
            if (!IsOwn(t)) return;
            var ns = NewNamespace(t);
            // Code in a namespace also sees the namespaces around it: with target
            // Haulder.Game.Run.UI, types in Haulder.Game.Run need no import. The added dot keeps
            // Haulder.Game from matching a target such as Haulder.GameTools.
            if (target != null && (ns == target || target.StartsWith(ns + ".", StringComparison.Ordinal))) return;
            imports.Add(ns);
        }

        _bound[doc.Id] = bound;

        var rewriter = new Rewriter(target, replaceLeft, retarget, remove, bind);
        var newRoot = (CompilationUnitSyntax)rewriter.Visit(root)!;
        newRoot = RemoveUsings(newRoot);
        return newRoot;
    }

    private static string TypeArgs(NameSyntax name) =>
        (name is QualifiedNameSyntax q ? q.Right : name) is GenericNameSyntax g ? g.TypeArgumentList.ToString() : "";

    private static bool IsOwnNamespace(INamespaceSymbol ns)
    {
        var name = ns.ToDisplayString();
        return name == "Haulder" || name.StartsWith("Haulder.", StringComparison.Ordinal);
    }

    private static CompilationUnitSyntax RemoveUsings(CompilationUnitSyntax root)
    {
        var doomed = root.GetAnnotatedNodes(RemoveKind).ToList();
        if (doomed.Count == 0) return root;
        bool hadUsings = root.Usings.Count > 0;
        // Comments and directives in front of a removed using, such as a file header, are kept.
        root = root.RemoveNodes(doomed, SyntaxRemoveOptions.KeepLeadingTrivia | SyntaxRemoveOptions.KeepDirectives)!;
        if (hadUsings && root.Usings.Count == 0 && root.Externs.Count == 0)
        {
            // The blank line that parted the usings from the code would now open the file.
            var first = root.GetFirstToken(includeZeroWidth: true);
            var trivia = first.LeadingTrivia;
            // The count stops at the first comment or directive, so a kept header stays where it
            // is.
            int skip = 0;
            while (skip < trivia.Count && trivia[skip].Kind() is SyntaxKind.EndOfLineTrivia or SyntaxKind.WhitespaceTrivia) skip++;
            if (skip > 0) root = root.ReplaceToken(first, first.WithLeadingTrivia(trivia.Skip(skip)));
        }
        return root;
    }

    /// <summary>
    /// Types and expressions need different syntax nodes for the same dotted text: World w takes a
    /// qualified name, World.Create() a member access. The tag on the name survives, so the next
    /// round checks the result.
    /// </summary>
    private static SyntaxNode Qualified(SimpleNameSyntax name, string container)
    {
        var bare = name.WithoutTrivia();
        SyntaxNode made = IsExpressionPosition(name)
            ? SyntaxFactory.MemberAccessExpression(SyntaxKind.SimpleMemberAccessExpression, SyntaxFactory.ParseExpression(container), bare)
            : SyntaxFactory.QualifiedName(SyntaxFactory.ParseName(container), bare);
        return made.WithTriviaFrom(name);
    }

    private static bool IsExpressionPosition(SimpleNameSyntax name) =>
        name is ExpressionSyntax e && !SyntaxFacts.IsInTypeOnlyContext(e) && name.Parent is not QualifiedNameSyntax
        && name.Parent is not TypeArgumentListSyntax && name.Parent is not VariableDeclarationSyntax
        && name.Parent is not ParameterSyntax && name.Parent is not BaseTypeSyntax;

    private Solution AddGlobalUsings(Solution solution)
    {
        foreach (var project in solution.Projects.OrderBy(p => p.Name, StringComparer.Ordinal).ToList())
        {
            var imports = _imports[project.Id];
            var path = Path.Combine(Checkout.ProjectDir(project), GlobalUsingsFile);
            var existing = project.Documents.FirstOrDefault(d => d.FilePath == path);
            // With no imports left, an existing file is still rewritten, down to its header, so
            // that stale entries go.
            if (imports.Count == 0 && existing == null) continue;
            var text = "// The Haulder namespaces this project's files use, one list for the whole project.\n"
                + "// Written by the style tool from the code itself: rerun it after moving code rather than editing by hand.\n"
                + string.Concat(imports.Select(i => $"global using {i};\n"));
            var source = Microsoft.CodeAnalysis.Text.SourceText.From(text, new System.Text.UTF8Encoding(false));
            // A new document is given a file path because Checkout.IsOwn rejects documents without
            // one, and WriteChanges would then pass over it.
            solution = existing != null
                ? solution.WithDocumentText(existing.Id, source)
                : solution.GetProject(project.Id)!.AddDocument(GlobalUsingsFile, source, filePath: path).Project.Solution;
        }
        return solution;
    }

    private sealed class Rewriter(
        string? target,
        Dictionary<SyntaxNode, string> replaceLeft,
        Dictionary<UsingDirectiveSyntax, string> retarget,
        HashSet<UsingDirectiveSyntax> remove,
        Dictionary<SyntaxNode, string> bind) : CSharpSyntaxRewriter
    {
        public override SyntaxNode? Visit(SyntaxNode? node)
        {
            if (node == null) return null;
            if (replaceLeft.TryGetValue(node, out var left))
            {
                // The whole left part is replaced without visiting its children, so a leading
                // global:: has to be carried over by hand.
                var leftmostGlobal = node.DescendantNodesAndSelf().OfType<AliasQualifiedNameSyntax>().Any(a => a.Alias.Identifier.IsKind(SyntaxKind.GlobalKeyword));
                var text = (leftmostGlobal ? "global::" : "") + left;
                SyntaxNode made = node is NameSyntax ? SyntaxFactory.ParseName(text) : SyntaxFactory.ParseExpression(text);
                return made.WithTriviaFrom(node);
            }
            var visited = base.Visit(node);
            if (visited != null && bind.TryGetValue(node, out var id))
                visited = visited.WithAdditionalAnnotations(new SyntaxAnnotation(BindKind, id));
            return visited;
        }

        public override SyntaxNode? VisitUsingDirective(UsingDirectiveSyntax node)
        {
            // Marked rather than dropped here, so that RemoveUsings can take it out while keeping
            // its leading trivia.
            if (remove.Contains(node)) return node.WithAdditionalAnnotations(new SyntaxAnnotation(RemoveKind));
            if (retarget.TryGetValue(node, out var now))
                return node.WithName(SyntaxFactory.ParseName(now).WithTriviaFrom(node.Name!));
            return node;
        }

        public override SyntaxNode? VisitFileScopedNamespaceDeclaration(FileScopedNamespaceDeclarationSyntax node)
        {
            var visited = (FileScopedNamespaceDeclarationSyntax)base.VisitFileScopedNamespaceDeclaration(node)!;
            return target == null || node.Parent is not CompilationUnitSyntax || node.Name.ToString() == target
                ? visited : visited.WithName(SyntaxFactory.ParseName(target).WithTriviaFrom(node.Name));
        }

        public override SyntaxNode? VisitNamespaceDeclaration(NamespaceDeclarationSyntax node)
        {
            // The base call carries out the edits inside the block. A namespace nested in another
            // then keeps its name; the new name goes on the outermost block alone.
            var visited = (NamespaceDeclarationSyntax)base.VisitNamespaceDeclaration(node)!;
            return target == null || node.Parent is not CompilationUnitSyntax || node.Name.ToString() == target
                ? visited : visited.WithName(SyntaxFactory.ParseName(target).WithTriviaFrom(node.Name));
        }
    }
}
