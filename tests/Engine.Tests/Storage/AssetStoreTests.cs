/*
 * Checks how AssetStore loads typed data assets from JSON files below one folder. Write puts a
 * file in a temporary directory, Load reads it into a DataAsset subclass, and the log list shows
 * what the store reported. Loaded assets are cached by name until unloaded, while problems with
 * the file's content give null and a log entry. A name that could lead out of the folder throws
 * instead. Template references are looked up in the registry that the test and the store share.
 */
using Volkari.Engine.Assets;
using Volkari.Engine.Storage;

namespace Volkari.Engine.Tests.Storage;

public sealed class AssetStoreTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly List<LogEntry> _log = new();
    private readonly TemplateRegistry _templates = new();
    private readonly AssetStore _assets;

    public AssetStoreTests()
    {
        var log = new EngineLog { Quiet = true };
        log.AddSink(_log.Add);
        _assets = new AssetStore(_dir.Path, log, _templates);
    }

    /// <summary>
    /// The JSON members carry the field names as written, underscore included, so renaming a field
    /// here breaks the test files and the expected messages.
    /// </summary>
    public sealed class Tuning : DataAsset
    {
        [Stored] private int _speed = 1;
        [Stored] private Template? _shot = null;

        public int Speed => _speed;

        public Template? Shot => _shot;

        /// <summary>
        /// The check names the field and the store puts the type in front: -1 ends up as
        /// "Tuning._speed is -1; a speed is 0 or more".
        /// </summary>
        protected override void Validate(AssetCheck check) => check.Require(_speed >= 0, "_speed", $"is {_speed}; a speed is 0 or more");
    }

    public sealed class Other : DataAsset
    {
        public int Value;
    }

    public void Dispose() => _dir.Dispose();

    private void Write(string name, string json)
    {
        // An asset name may contain folders: "Levels/Tuning" becomes Levels/Tuning.json, and the
        // missing folder is created first.
        var path = Path.Combine(_dir.Path, name + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
    }

    [Fact]
    public void An_asset_loads_by_name_once_and_again_after_it_is_unloaded()
    {
        Write("Levels/Tuning", "{\"_speed\":7}");

        var first = _assets.Load<Tuning>("Levels/Tuning")!;
        var second = _assets.Load<Tuning>("Levels/Tuning");

        Assert.Same(first, second);
        Assert.Equal((7, "Levels/Tuning", 1), (first.Speed, first.Name, _assets.ReadCount));
        // Unloading takes the asset out of the cache, so the next load builds a new object and
        // ReadCount goes from 1 to 2.
        first.Unload();
        var third = _assets.Load<Tuning>("Levels/Tuning")!;
        Assert.NotSame(first, third);
        Assert.Equal(2, _assets.ReadCount);
    }

    [Fact]
    public void A_missing_asset_loads_as_null_with_one_warning()
    {
        Assert.Null(_assets.Load<Tuning>("Nowhere"));
        // Asking again for a missing name stays silent, so code that polls for an asset does not
        // flood the log.
        Assert.Null(_assets.Load<Tuning>("Nowhere"));

        var warning = Assert.Single(_log);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("'Nowhere' not found", warning.Message);
    }

    [Theory]
    [InlineData("{\"_speed\":", "not valid JSON")]
    [InlineData("{\"_speed\":\"fast\"}", "Tuning._speed: expected an integer")]
    [InlineData("", "holds no record")]
    [InlineData("null", "holds no record")]
    [InlineData("{\"_shot\":\"Missile\"}", "no template named 'Missile'")]
    [InlineData("{\"_shot\":\"\\ud800x\"}", "Tuning._shot: invalid text")]
    [InlineData("{\"\\udc00\":1}", "Tuning: invalid text in a member name")]
    [InlineData("{\"_speed\":-1}", "Tuning._speed is -1; a speed is 0 or more")]
    public void A_malformed_asset_loads_as_null_and_logs_a_clear_error(string json, string reason)
    {
        Write("Tuning", json);

        Assert.Null(_assets.Load<Tuning>("Tuning"));
        var error = Assert.Single(_log);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("Asset 'Tuning'", error.Message);
        Assert.Contains(reason, error.Message);

        // This works because a failed load is not cached, unlike a successful one.
        Write("Tuning", "{\"_speed\":2}"); // a repaired file loads on the next try
        Assert.Equal(2, _assets.Load<Tuning>("Tuning")!.Speed);
    }

    [Fact]
    public void Template_names_resolve_through_the_registry()
    {
        var shot = _templates.Register(new Template("Shot", _ => { }));
        Write("Tuning", "{\"_shot\":\"Shot\"}");

        Assert.Same(shot, _assets.Load<Tuning>("Tuning")!.Shot);
        // A second template of the same name is refused because the name would become ambiguous,
        // while registering the same instance again just returns it.
        Assert.Throws<InvalidOperationException>(() => _templates.Register(new Template("Shot", _ => { })));
        Assert.Same(shot, _templates.Register(shot));
    }

    [Fact]
    public void A_cached_name_asked_for_as_another_type_gives_null_and_an_error()
    {
        Write("Tuning", "{}");
        Assert.NotNull(_assets.Load<Tuning>("Tuning"));

        // The cache is keyed by name and not by type, so the mismatch is reported instead of
        // reading the file a second time as Other.
        Assert.Null(_assets.Load<Other>("Tuning"));
        Assert.Contains("is a Tuning, not a Other", Assert.Single(_log).Message);
    }

    [Theory]
    [InlineData("")]
    [InlineData("../secret")]
    [InlineData("a/../../b")]
    [InlineData("/etc/passwd")]
    [InlineData("a//b")]
    [InlineData("a\\b")]
    [InlineData("C:thing")]
    public void Names_that_leave_the_assets_folder_are_refused(string name)
    {
        // No file is written for these names, and a plain missing asset would give null, so the
        // exception shows that the name itself was rejected.
        Assert.Throws<ArgumentException>(() => _assets.Load<Tuning>(name));
    }
}
