/*
 * Checks how an engine context wires up its storage services: preferences in the data directory,
 * assets beside the executable and the cache path below the test's data directory.
 */
namespace Volkari.Engine.Tests.Storage;

[Collection("Engine")]
public class EngineStorageContextTests
{
    [Fact]
    public void The_context_opens_its_store_in_the_data_directory_on_first_use_and_releases_it_on_dispose()
    {
        using var dir = new TempDirectory();
        using (var engine = new TestEngine(new EngineOptions { DataDirectory = dir.Path }))
        {
            // The lock file appears when a store opens, so its absence shows that creating the
            // context did not open one.
            Assert.False(File.Exists(dir.File("preferences.json.lock")));
            var store = engine.Context.Preferences;
            Assert.Same(store, engine.Context.Preferences);
            Assert.Equal(dir.File("preferences.json"), store.FilePath);
            store.SetString("k", "v");
            store.Flush();
        }

        using var again = new TestEngine(new EngineOptions { DataDirectory = dir.Path });
        // A store that finds the lock taken is read-only, so this proves that disposing the first
        // engine released it.
        Assert.False(again.Context.Preferences.IsReadOnly);
        Assert.Equal("v", again.Context.Preferences.GetString("k"));
        Assert.Empty(again.Warnings);
    }

    [Fact]
    public void Assets_default_to_the_assets_folder_next_to_the_executable()
    {
        using var engine = new TestEngine();
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "assets"), engine.Context.Assets.Directory);
        Assert.StartsWith(engine.DataDirectory, engine.Context.Application.TemporaryCachePath);
    }
}
