namespace Volkari.Engine.Tests;

public class LayeringTests
{
    [Fact]
    public void Engine_references_neither_the_game_nor_the_window_backend()
    {
        var refs = typeof(EngineContext).Assembly.GetReferencedAssemblies().Select(a => a.Name!).ToList();
        Assert.DoesNotContain(refs, n => n.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain(refs, n => n.StartsWith("Volkari.Game", StringComparison.Ordinal));
        Assert.DoesNotContain(refs, n => n.StartsWith("Volkari.Engine.Raylib", StringComparison.Ordinal));
        Assert.DoesNotContain(refs, n => n.StartsWith("Volkari.Desktop", StringComparison.Ordinal));
    }
}
