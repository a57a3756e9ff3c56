/*
 * Checks src/Game/BannedSymbols.txt, whose entries have the form id;reason, by reading it as text.
 * The entries are loaded once into a static array that the tests share. Two tests compare the part
 * before the semicolon with expected ids, and the third judges the part after it.
 */
using System.Reflection;

namespace Volkari.Game.Tests;

/// <summary>The game project's banned-call list covers every overload it means to ban, each with its way out.</summary>
public class BannedApiTests
{
    private static readonly string[] Entries = ReadEntries();

    private static string[] ReadEntries()
    {
        // Climbs from the test output folder until a parent holds Volkari.sln, so the depth of the
        // build folder does not matter. Above the root dir becomes null and the assertion stops
        // the run.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Volkari.sln")))
        {
            dir = dir.Parent;
        }

        Assert.NotNull(dir);
        return File.ReadAllLines(Path.Combine(dir.FullName, "src", "Game", "BannedSymbols.txt"))
            .Select(l => l.Trim())
            .Where(l => l.Length > 0 && !l.StartsWith("//", StringComparison.Ordinal))
            .ToArray();
    }

    [Theory]
    [InlineData(typeof(Task), nameof(Task.Delay))]
    [InlineData(typeof(Thread), nameof(Thread.Sleep))]
    public void Every_overload_of_a_banned_call_is_listed(Type type, string method)
    {
        var ids = Entries.Select(e => e.Split(';')[0]).ToHashSet();
        var overloads = type.GetMethods(BindingFlags.Public | BindingFlags.Static).Where(m => m.Name == method).ToList();
        Assert.NotEmpty(overloads);
        foreach (var m in overloads)
        {
            // Builds the documentation id of the overload, for example
            // M:System.Threading.Thread.Sleep(System.Int32). The overloads come from the running
            // framework, so one that a newer runtime adds fails here until it is listed.
            string id = $"M:{type.FullName}.{method}({string.Join(",", m.GetParameters().Select(p => p.ParameterType.FullName))})";
            Assert.Contains(id, ids);
        }
    }

    [Theory]
    [InlineData("P:System.DateTime.Now")]
    [InlineData("N:Raylib_cs")]
    public void Wall_clock_time_and_raylib_are_banned(string id) =>
        Assert.Contains(Entries, e => e.Split(';')[0] == id);

    [Fact]
    public void Each_entry_gives_its_reason_and_the_engine_call_to_use_instead()
    {
        Assert.All(Entries, e =>
        {
            // The limit of 2 keeps any further semicolon inside the reason.
            var parts = e.Split(';', 2);
            Assert.True(parts.Length == 2 && parts[1].Length > 20, $"'{e}' gives no reason");
            Assert.True(parts[1].Contains("Engine", StringComparison.Ordinal) || parts[1].Contains("UtcNow", StringComparison.Ordinal), $"'{e}' names no engine call to use instead");
        });
    }
}
