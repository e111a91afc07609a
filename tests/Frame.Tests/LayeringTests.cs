namespace Frame.Tests;

/// <summary>
/// The layout rules read off the sources: the folders of the framework assembly reference only the floors
/// below their own, and only the engine's back end names the drawing library.
/// </summary>
public class LayeringTests
{
    /// <summary>
    /// The floors of src/Frame, from the ground up. A folder may use the types of folders on lower floors
    /// only; folders on one floor do not know each other. i18n sits below update (the package update's
    /// screen shows localized texts) and update below hotfix (the module's asset loading reads the loader
    /// registry); boot, the composition root, sits on top. The battlefield half: geometry and the graphics
    /// helpers stand on the ground floor's neighbours, the world features (fog, movement, scene helpers) on
    /// geometry, the interface widgets on the graphics helpers, and the world sample on the world features.
    /// Sample screens that compose all of them with the UI root sit on the top floor.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, int> FrameFloors = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["config"] = 0,
        ["i18n"] = 1,
        ["net"] = 1,
        ["sdk"] = 1,
        ["diagnostics"] = 1,
        ["geometry"] = 1,
        ["graphics"] = 1,
        ["world/fog"] = 2,
        ["world/movement"] = 2,
        ["world/scene"] = 2,
        ["graphics/ui"] = 2,
        ["world/sample"] = 3,
        ["update"] = 2,
        ["hotfix"] = 3,
        ["boot"] = 4,
        ["samples"] = 5,
    };

    /// <summary>The one folder whose files may name the drawing library.</summary>
    public const string DrawingBackEndFolder = "src/Kiln/Backend/";

    /// <summary>Files outside the back end that must call the library themselves (the benchmarks' bare-window peers).</summary>
    public static readonly string[] DrawingLibraryExceptions = { "bench/UIWindowBenchmark.cs", "bench/IdleLobbyPeer.cs" };

    public const string DrawingLibraryNamespace = "Raylib_cs";

    [Fact]
    public void FrameFolders_ReferenceOnlyTheFloorsBelowThem()
    {
        string[] found = FloorViolations(Path.Combine(BootTests.RepoRoot(), "src", "Frame"), FrameFloors);
        Assert.True(found.Length == 0, "references against the floor order of src/Frame:\n" + string.Join("\n", found));
    }

    [Fact]
    public void OnlyTheEngineBackEnd_NamesTheDrawingLibrary()
    {
        string[] found = DrawingLibraryUses(BootTests.RepoRoot());
        Assert.True(found.Length == 0, DrawingLibraryNamespace + " named outside " + DrawingBackEndFolder + ":\n" + string.Join("\n", found));
    }

    [Fact]
    public void TheFloorCheck_ReportsFileLineAndReference_AndNothingInCommentsStringsOrMembers()
    {
        string root = Path.Combine(Path.GetTempPath(), "layering-" + Guid.NewGuid().ToString("N"));
        try
        {
            Write(root, "low/Settings.cs",
                "namespace Frame;\n" +
                "// Loader is named in this comment\n" +
                "public static class Settings\n" +
                "{\n" +
                "    private static readonly string sText = \"Loader \" + @\"Loader\" + $\"{1} Loader\" + \"\"\"Loader\"\"\" + 'L';\n" +
                "    private static void Loader() { /* Loader */ }\n" +
                "    public static int Name => Other.Loader;\n" +
                "    public static object Make() => new Loader();\n" +
                "    public static string Full => nameof(Frame.Loader);\n" +
                "    public int Peer;\n" +
                "    public string Start { get; } = \"\";\n" +
                "}\n");
            Write(root, "mid/Loader.cs", "namespace Frame;\npublic sealed class Loader\n{\n    public Settings? Read() => null;\n}\n");
            Write(root, "side/Peer.cs", "namespace Frame;\npublic sealed class Peer { private Loader? mLoader; }\n");
            Write(root, "top/Start.cs", "namespace Frame;\npublic sealed class Start { private Loader? a; private Settings? b; private Peer? c; }\n");
            Write(root, "stray/Odd.cs", "namespace Frame;\npublic enum Odd { A }\n");
            var floors = new Dictionary<string, int> { ["low"] = 0, ["mid"] = 1, ["side"] = 1, ["top"] = 2 };

            string[] found = FloorViolations(root, floors);

            Assert.Equal(new[]
            {
                "stray/: this folder has no floor; give it one in LayeringTests.FrameFloors",
                "low/Settings.cs:8: Loader (declared in mid/, floor 1) is not below low/ (floor 0)",
                "low/Settings.cs:9: Loader (declared in mid/, floor 1) is not below low/ (floor 0)",
                "side/Peer.cs:2: Loader (declared in mid/, floor 1) is not below side/ (floor 1)",
            }, found);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void TheDrawingLibraryCheck_FindsCodeUsesOnly()
    {
        string root = Path.Combine(Path.GetTempPath(), "layering-" + Guid.NewGuid().ToString("N"));
        try
        {
            Write(root, "src/Kiln/Backend/Window.cs", "using Raylib_cs;\n");
            Write(root, "src/Kiln/UI/Panel.cs", "// drawn through Raylib_cs by the back end\nclass Panel { string s = \"Raylib_cs\"; }\n");
            Write(root, "src/Frame/boot/Bad.cs", "namespace Frame;\n\nclass Bad { void F() => Raylib_cs.Raylib.CloseWindow(); }\n");
            Write(root, "bench/UIWindowBenchmark.cs", "using Raylib_cs;\n");
            Write(root, "tests/X/Probe.cs", "using Raylib_cs;\n");

            Assert.Equal(new[] { "src/Frame/boot/Bad.cs:3: Raylib_cs", "tests/X/Probe.cs:1: Raylib_cs" }, DrawingLibraryUses(root));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Every use of a type declared in a folder that is not below the using file's folder, as
    /// "file:line: Name (declared in X/, floor n) is not below Y/ (floor m)", and every folder without a floor.
    /// Names declared in two folders are left out: which one a use means is the compiler's to say.
    /// </summary>
    internal static string[] FloorViolations(string rFrameRoot, IReadOnlyDictionary<string, int> rFloors)
    {
        var files = new List<(string Rel, string Folder, string Code)>();
        foreach (string path in SourceScan.SourceFiles(rFrameRoot))
        {
            string rel = Path.GetRelativePath(rFrameRoot, path).Replace('\\', '/');
            string folder = rel.Contains('/') ? rel.Substring(0, rel.LastIndexOf('/')) : string.Empty;
            files.Add((rel, folder, SourceScan.CodeOnly(File.ReadAllText(path))));
        }
        files.Sort((a, b) => string.CompareOrdinal(a.Rel, b.Rel));

        var problems = new List<string>();
        var declaredIn = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var (_, folder, code) in files)
        {
            // Files at the assembly's root hold assembly attributes only.
            if (folder.Length == 0) continue;
            foreach (string name in SourceScan.DeclaredTypes(code))
            {
                if (!declaredIn.TryGetValue(name, out var set)) declaredIn[name] = set = new HashSet<string>(StringComparer.Ordinal);
                set.Add(folder);
            }
        }
        var owner = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, set) in declaredIn)
            if (set.Count == 1) owner[name] = set.First();
        var names = new HashSet<string>(owner.Keys, StringComparer.Ordinal);

        foreach (string folder in files.Select(f => f.Folder).Where(f => f.Length > 0).Distinct().Order(StringComparer.Ordinal))
            if (!rFloors.ContainsKey(folder)) problems.Add(folder + "/: this folder has no floor; give it one in LayeringTests.FrameFloors");

        foreach (var (rel, folder, code) in files)
        {
            if (!rFloors.TryGetValue(folder, out int floor)) continue;
            foreach (var (line, name) in SourceScan.TypeUses(code, names, "Frame"))
            {
                string from = owner[name];
                if (from == folder || !rFloors.TryGetValue(from, out int fromFloor) || fromFloor < floor) continue;
                problems.Add($"{rel}:{line}: {name} (declared in {from}/, floor {fromFloor}) is not below {folder}/ (floor {floor})");
            }
        }
        return problems.ToArray();
    }

    /// <summary>Every code use of the drawing library's namespace under src/, tests/ and bench/ outside the back end, as "file:line: Raylib_cs".</summary>
    internal static string[] DrawingLibraryUses(string rRepoRoot)
    {
        var problems = new List<string>();
        foreach (string top in new[] { "src", "tests", "bench" })
        {
            string dir = Path.Combine(rRepoRoot, top);
            if (!Directory.Exists(dir)) continue;
            foreach (string path in SourceScan.SourceFiles(dir).Order(StringComparer.Ordinal))
            {
                string rel = Path.GetRelativePath(rRepoRoot, path).Replace('\\', '/');
                if (rel.StartsWith(DrawingBackEndFolder, StringComparison.Ordinal) || DrawingLibraryExceptions.Contains(rel)) continue;
                string code = SourceScan.CodeOnly(File.ReadAllText(path));
                int at = 0;
                while ((at = code.IndexOf(DrawingLibraryNamespace, at, StringComparison.Ordinal)) >= 0)
                {
                    bool whole = (at == 0 || !IsWordChar(code[at - 1])) &&
                                 (at + DrawingLibraryNamespace.Length == code.Length || !IsWordChar(code[at + DrawingLibraryNamespace.Length]));
                    if (whole) problems.Add($"{rel}:{SourceScan.LineOf(code, at)}: {DrawingLibraryNamespace}");
                    at += DrawingLibraryNamespace.Length;
                }
            }
        }
        return problems.ToArray();
    }

    private static bool IsWordChar(char c) => char.IsLetterOrDigit(c) || c == '_';

    private static void Write(string rRoot, string rRel, string rText)
    {
        string path = Path.Combine(rRoot, rRel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, rText);
    }
}
