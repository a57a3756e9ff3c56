/*
 * Guards the layering of the solution in two ways: one test reads the references of the built
 * engine assembly, the other searches the source tree for the Raylib binding outside its backend
 * folder.
 */
namespace Volkari.Engine.Tests;

public class LayeringTests
{
    [Fact]
    public void Engine_references_neither_the_game_nor_the_window_backend()
    {
        // The compiler records just the assemblies the code really uses, so an unused project
        // reference does not show up here.
        var refs = typeof(EngineContext).Assembly.GetReferencedAssemblies().Select(a => a.Name!).ToList();
        Assert.DoesNotContain(refs, n => n.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain(refs, n => n.StartsWith("Volkari.Game", StringComparison.Ordinal));
        Assert.DoesNotContain(refs, n => n.StartsWith("Volkari.Engine.Raylib", StringComparison.Ordinal));
        Assert.DoesNotContain(refs, n => n.StartsWith("Volkari.Desktop", StringComparison.Ordinal));
    }

    [Fact]
    public void Only_the_window_backend_names_raylib_in_its_project_or_its_code()
    {
        var root = AppContext.BaseDirectory;
        // Climbs from the test's output folder. GetDirectoryName gives null at the drive root,
        // which ends the loop with an exception.
        while (!File.Exists(Path.Combine(root, "Volkari.sln")))
        {
            root = Path.GetDirectoryName(root) ?? throw new DirectoryNotFoundException("The repository root (Volkari.sln) is not above the test's folder.");
        }

        var src = Path.Combine(root, "src");
        // The trailing separator keeps a sibling such as Engine.RaylibExtra from being exempted
        // too.
        var backend = Path.Combine(src, "Engine.Raylib") + Path.DirectorySeparatorChar;
        // Raylib_cs catches code; the quoted Raylib-cs catches a package entry in a project file.
        var offenders = Directory.EnumerateFiles(src, "*.*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".csproj", StringComparison.Ordinal) || f.EndsWith(".cs", StringComparison.Ordinal))
            .Where(f => !f.StartsWith(backend, StringComparison.Ordinal) && !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .Where(f => File.ReadAllText(f).Contains("Raylib_cs", StringComparison.Ordinal) || File.ReadAllText(f).Contains("\"Raylib-cs\"", StringComparison.Ordinal))
            .Select(f => Path.GetRelativePath(root, f))
            .ToList();
        Assert.Empty(offenders);
    }
}
