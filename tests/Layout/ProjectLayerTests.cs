/*
 * Holds the project files of the repository to a table of permitted references. `FindProjects`
 * collects the files below the folder that `RepositoryRoot` finds, and `Violations` compares the
 * references of one file with `MayUse` and `LayerPackages`, giving one message for each breach.
 * The theory expects no messages from the real files, while another feeds `Violations` small
 * documents made in memory to show that it does report. A further test keeps the table and the
 * files on disk in step.
 */
using System.Xml.Linq;

namespace TetherMaze.Tests.Layout;

/// <summary>
/// The layer rule of the README's layout table, checked in the project files themselves: a project references only
/// the projects (and the layer's own packages) its "may use" column names, never one above it.
/// </summary>
public sealed class ProjectLayerTests
{
    /// <summary>
    /// Each value must equal its project's file name without the extension, because that is what
    /// the tables are searched by. They are constants so that the `InlineData` attributes below can
    /// use them.
    /// </summary>
    private const string Engine = "TetherMaze.Engine";
    private const string Scripts = "TetherMaze.Scripts";
    private const string Scene = "TetherMaze.Scene";
    private const string Autopilot = "TetherMaze.Autopilot";
    private const string Desktop = "TetherMaze.Desktop";
    private const string Anchors = "TetherMaze.Anchors";

    /// <summary>What each project may reference, as the README's table says.</summary>
    private static readonly Dictionary<string, string[]> MayUse = new()
    {
        [Engine] = [],
        [Scripts] = [Engine],
        [Scene] = [Scripts, Engine],
        [Autopilot] = [Scene, Scripts, Engine],
        [Desktop] = [Autopilot, Scene, Scripts, Engine],
        ["TetherMaze.Tests"] = [Desktop, Autopilot, Scene, Scripts, Engine],
        ["TetherMaze.Soak"] = [Autopilot, Scene, Scripts, Engine],
        ["TetherMaze.Bench"] = [Desktop, Autopilot, Scene, Scripts, Engine],
        [Anchors] = [Scripts, Engine],
    };

    /// <summary>
    /// Packages that belong to one layer: physics to the engine, the window to the Desktop (and to the bench's
    /// anchors, plain window programs that the game's drawing is measured against).
    /// </summary>
    private static readonly Dictionary<string, string[]> LayerPackages = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Jitter2"] = [Engine],
        ["Raylib-cs"] = [Desktop, Anchors],
    };

    /// <summary>
    /// Paths are given relative to the root, so the names of the test cases do not depend on where
    /// the repository lies; the theory joins the root on again.
    /// </summary>
    public static TheoryData<string> ProjectFiles() => new(FindProjects().Select(p => Path.GetRelativePath(RepositoryRoot(), p)));

    [Theory]
    [MemberData(nameof(ProjectFiles))]
    public void AProjectReferencesOnlyWhatItsLayerMayUse(string projectFile)
    {
        var path = Path.Combine(RepositoryRoot(), projectFile);

        Assert.Empty(Violations(Path.GetFileNameWithoutExtension(path), XDocument.Load(path)));
    }

    /// <summary>
    /// Fails in both directions: for a project without an entry in `MayUse` and for an entry
    /// without a project. Both sides are sorted because neither the dictionary nor the disk
    /// promises an order.
    /// </summary>
    [Fact]
    public void EveryProjectHasItsPlaceInTheLayers()
    {
        var projects = FindProjects().Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal);

        Assert.Equal(MayUse.Keys.Order(StringComparer.Ordinal), projects);
    }

    /// <summary>
    /// Each row sets either a reference or a package and leaves the other null. In the first, the
    /// path is reduced to "TetherMaze.Scene", which is not in the list for Scripts (only the engine
    /// is), so one message results.
    /// </summary>
    [Theory]
    [InlineData(Scripts, "../Scene/TetherMaze.Scene.csproj", null, "TetherMaze.Scripts references TetherMaze.Scene")]
    [InlineData(Engine, "../../Scripts/TetherMaze.Scripts.csproj", null, "TetherMaze.Engine references TetherMaze.Scripts")]
    [InlineData(Autopilot, "../platform/Desktop/TetherMaze.Desktop.csproj", null, "TetherMaze.Autopilot references TetherMaze.Desktop")]
    [InlineData(Scripts, null, "Raylib-cs", "TetherMaze.Scripts references the package Raylib-cs")]
    [InlineData(Desktop, null, "Jitter2", "TetherMaze.Desktop references the package Jitter2")]
    [InlineData(Anchors, "../../platform/Desktop/TetherMaze.Desktop.csproj", null, "TetherMaze.Anchors references TetherMaze.Desktop")]
    public void AReferenceUpwardOrAPackageOfAnotherLayerIsCaught(string project, string? reference, string? package, string expected)
    {
        // `XElement` ignores null content, so an argument left out adds no element at all.
        var file = new XDocument(new XElement("Project", new XElement("ItemGroup",
            reference is null ? null : new XElement("ProjectReference", new XAttribute("Include", reference)),
            package is null ? null : new XElement("PackageReference", new XAttribute("Include", package), new XAttribute("Version", "1.0.0")))));

        Assert.Equal([expected], Violations(project, file));
    }

    /// <summary>
    /// A project missing from `MayUse` is allowed nothing, so every project reference it has is
    /// reported. Project names are compared with case, package names without.
    /// </summary>
    private static IEnumerable<string> Violations(string project, XDocument file)
    {
        var allowed = MayUse.TryGetValue(project, out var uses) ? uses : [];
        foreach (var reference in file.Descendants("ProjectReference"))
        {
            // Project files may use backslashes, which count as ordinary characters in a path
            // outside Windows. Once they are replaced, "..\Engine\TetherMaze.Engine.csproj" gives
            // "TetherMaze.Engine" on every system.
            var used = Path.GetFileNameWithoutExtension(reference.Attribute("Include")!.Value.Replace('\\', '/'));
            if (!allowed.Contains(used))
            {
                yield return $"{project} references {used}";
            }
        }

        foreach (var package in file.Descendants("PackageReference"))
        {
            var name = package.Attribute("Include")!.Value;
            // Only packages listed in `LayerPackages` are restricted; any other may be used in
            // every layer.
            if (LayerPackages.TryGetValue(name, out var owners) && !owners.Contains(project))
            {
                yield return $"{project} references the package {name}";
            }
        }
    }

    private static IEnumerable<string> FindProjects()
    {
        var root = RepositoryRoot();
        // The folder names are taken from the path below the root, so a repository that itself
        // lies under a folder named "bin" is still searched.
        return Directory.EnumerateFiles(root, "*.csproj", SearchOption.AllDirectories)
            .Where(p => !Path.GetRelativePath(root, p).Split(Path.DirectorySeparatorChar).Any(part => part is "bin" or "obj" or ".git"));
    }

    /// <summary>The folder of the solution file, found upward from the test assembly.</summary>
    private static string RepositoryRoot()
    {
        // The parent of a drive's root is null, which ends the loop and leads to the exception
        // below.
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "TetherMaze.sln")))
            {
                return folder.FullName;
            }
        }

        throw new InvalidOperationException($"No TetherMaze.sln above {AppContext.BaseDirectory}.");
    }
}
