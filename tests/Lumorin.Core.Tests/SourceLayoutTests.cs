/*
 * Walks each project below the solution folder and compares the namespace declared in its C# files
 * with the one their path implies. The test finds the solution by climbing from the test binaries,
 * takes the root namespace from the project file, and gathers mismatches in a list so that one run
 * reports them together.
 */
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Lumorin.Core.Tests;

/// <summary>
/// Every source file's namespace follows its folder: the project's root namespace, then one part
/// per folder below the project (compared without case: folders are lower-case in the client).
/// </summary>
public partial class SourceLayoutTests
{
    /// <summary>
    /// The closing semicolon limits this to file-scoped namespaces; a block namespace counts as
    /// missing.
    /// </summary>
    [GeneratedRegex(@"^namespace\s+([A-Za-z0-9_.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex Namespace();

    private static string SolutionFolder()
    {
        string dir = AppContext.BaseDirectory;
        // GetDirectoryName returns null above the file system root, which turns a missing solution
        // into an exception instead of an endless loop.
        while (!File.Exists(Path.Combine(dir, "Lumorin.sln")))
            dir = Path.GetDirectoryName(dir) ?? throw new DirectoryNotFoundException("solution folder");
        return dir;
    }

    /// <summary>
    /// Compares whole path parts, so a folder called "binary" is not skipped.
    /// </summary>
    private static bool IsBuildOutput(string path) =>
        path.Split(Path.DirectorySeparatorChar).Any(p => p is "obj" or "bin" or "node_modules");

    [Fact]
    public void NamespacesFollowFolders()
    {
        string root = SolutionFolder();
        var wrong = new List<string>();
        int checkedFiles = 0;
        foreach (string project in Directory.GetFiles(root, "*.csproj", SearchOption.AllDirectories).Where(p => !IsBuildOutput(p)))
        {
            string dir = Path.GetDirectoryName(project)!;
            // Without a RootNamespace element the project file's name is used.
            string rootNamespace = XDocument.Load(project).Descendants("RootNamespace").FirstOrDefault()?.Value
                ?? Path.GetFileNameWithoutExtension(project);
            foreach (string file in Directory.GetFiles(dir, "*.cs", SearchOption.AllDirectories))
            {
                string relative = Path.GetRelativePath(dir, file);
                if (IsBuildOutput(relative))
                    continue;
                string? folder = Path.GetDirectoryName(relative);
                // For example, Audio/AudioSystemTests.cs in Lumorin.Engine.Tests must declare
                // Lumorin.Engine.Tests.Audio.
                string expected = string.IsNullOrEmpty(folder)
                    ? rootNamespace
                    : rootNamespace + "." + folder.Replace(Path.DirectorySeparatorChar, '.');
                Match m = Namespace().Match(File.ReadAllText(file));
                checkedFiles++;
                if (!m.Success)
                    wrong.Add($"{Path.GetRelativePath(root, file)}: no file-scoped namespace");
                else if (!string.Equals(m.Groups[1].Value, expected, StringComparison.OrdinalIgnoreCase))
                    wrong.Add($"{Path.GetRelativePath(root, file)}: {m.Groups[1].Value}, expected {expected}");
            }
        }
        // Guards against an empty pass: if the search found few or no files, the list of
        // mismatches would be empty too.
        Assert.True(checkedFiles > 100);
        Assert.Empty(wrong);
    }
}
