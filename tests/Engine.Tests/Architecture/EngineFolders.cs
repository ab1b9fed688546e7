using System.Runtime.CompilerServices;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace WaypointRush.Engine.Tests.Architecture;

/// <summary>
/// Which Engine folder's code names a type declared in which other folder, read from the Engine's sources with the
/// compiler's own binding (so `Text` in `System.Text` or a member named `Key` is not taken for an Engine type).
/// </summary>
internal static class EngineFolders
{
    /// <summary>The Engine's source folder, found from this file's own path.</summary>
    public static string SourceRoot([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "src", "Engine"));

    /// <summary>Folder → folders it uses → one example per pair (file and type), for the failure message.</summary>
    public static Dictionary<string, Dictionary<string, string>> Dependencies() => Dependencies(SourceRoot());

    public static Dictionary<string, Dictionary<string, string>> Dependencies(string root)
    {
        var files = Directory.GetFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(f => !IsBuildOutput(root, f))
            .OrderBy(f => f, StringComparer.Ordinal)
            .ToArray();
        var options = new CSharpParseOptions(LanguageVersion.Preview);
        var trees = files.Select(f => CSharpSyntaxTree.ParseText(File.ReadAllText(f), options, f)).ToList();
        // The project's implicit usings.
        trees.Add(CSharpSyntaxTree.ParseText(
            "global using System; global using System.Collections.Generic; global using System.IO; global using System.Linq; " +
            "global using System.Net.Http; global using System.Threading; global using System.Threading.Tasks;", options));
        var compilation = CSharpCompilation.Create("EngineFolders", trees, References(),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));

        var result = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        foreach (var tree in trees.Where(t => t.FilePath.Length > 0))
        {
            string from = FolderOf(root, tree.FilePath);
            var model = compilation.GetSemanticModel(tree);
            foreach (var node in tree.GetRoot().DescendantNodes())
            {
                if (node is not (SimpleNameSyntax or ObjectCreationExpressionSyntax or ImplicitObjectCreationExpressionSyntax)) continue;
                var info = model.GetSymbolInfo(node);
                var symbol = info.Symbol ?? info.CandidateSymbols.FirstOrDefault();
                foreach (var (to, name) in Homes(root, symbol))
                {
                    if (to == from) continue;
                    if (!result.TryGetValue(from, out var uses)) result[from] = uses = new(StringComparer.Ordinal);
                    uses.TryAdd(to, $"{Path.GetFileName(tree.FilePath)} uses {name}");
                }
            }
        }
        return result;
    }

    // The folders a use of the symbol leans on: a type's home folder (and those of its type arguments); a member's
    // own declaration, so that a member a folder adds to a partial type (World.Tweens) counts for that folder.
    private static IEnumerable<(string Folder, string Name)> Homes(string root, ISymbol? symbol)
    {
        switch (symbol)
        {
            case null or INamespaceSymbol or ILocalSymbol or IParameterSymbol or IRangeVariableSymbol or ILabelSymbol or IDiscardSymbol:
                yield break;
            case ITypeSymbol type:
                foreach (var named in Declared(type))
                    foreach (var folder in HomeOf(root, named))
                        yield return (folder, named.Name);
                break;
            case IMethodSymbol { MethodKind: MethodKind.Constructor } ctor:
                foreach (var folder in HomeOf(root, ctor.ContainingType))
                    yield return (folder, ctor.ContainingType.Name);
                break;
            default:
                var member = symbol is IMethodSymbol { ReducedFrom: { } extension } ? extension : symbol;
                member = member is IMethodSymbol { PartialDefinitionPart: { } definition } ? definition : member.OriginalDefinition;
                foreach (var location in member.Locations)
                    if (SourceFolder(root, location) is { } folder)
                        yield return (folder, $"{member.ContainingType?.Name}.{member.Name}");
                break;
        }
    }

    // A partial type lives where the file named after it is (World.cs, not World.Tweens.cs); else where it is declared.
    private static IEnumerable<string> HomeOf(string root, INamedTypeSymbol type)
    {
        var folders = type.Locations.Select(l => (Location: l, Folder: SourceFolder(root, l))).Where(x => x.Folder is not null).ToList();
        var main = folders.FirstOrDefault(x => Path.GetFileNameWithoutExtension(x.Location.SourceTree!.FilePath) == type.Name);
        return main.Folder is { } home ? [home] : folders.Select(x => x.Folder!).Distinct();
    }

    private static string? SourceFolder(string root, Location location) =>
        location.IsInSource && location.SourceTree?.FilePath is { Length: > 0 } path ? FolderOf(root, path) : null;

    // The named type and, for a generic or array type, the types inside it.
    private static IEnumerable<INamedTypeSymbol> Declared(ITypeSymbol? type)
    {
        switch (type)
        {
            case null: yield break;
            case IArrayTypeSymbol array:
                foreach (var t in Declared(array.ElementType)) yield return t;
                break;
            case INamedTypeSymbol named:
                yield return named.OriginalDefinition;
                foreach (var arg in named.TypeArguments)
                    foreach (var t in Declared(arg)) yield return t;
                break;
        }
    }

    private static string FolderOf(string root, string file)
    {
        var relative = Path.GetRelativePath(root, file);
        int slash = relative.IndexOfAny(['/', '\\']);
        return slash < 0 ? "" : relative[..slash];
    }

    private static bool IsBuildOutput(string root, string file) => FolderOf(root, file) is "bin" or "obj";

    private static List<MetadataReference> References()
    {
        var paths = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator).ToList();
        // The Engine's own packages sit beside the test assembly.
        paths.Add(Path.Combine(AppContext.BaseDirectory, "Jitter2.dll"));
        return paths.Where(File.Exists).Distinct().Select(p => (MetadataReference)MetadataReference.CreateFromFile(p)).ToList();
    }
}
