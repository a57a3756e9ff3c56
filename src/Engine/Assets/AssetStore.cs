using Volkari.Engine.Storage;

namespace Volkari.Engine.Assets;

/// <summary>
/// Data assets loaded by name from the assets folder shipped next to the game: "Name" is the record JSON
/// file "Name.json" (subfolders with '/'). The first load of a name is cached until the asset is unloaded.
/// A missing asset loads as null with a warning; a malformed one (not readable, or refused by the asset's own
/// <see cref="DataAsset.Validate"/>) loads as null with an error in the log.
/// Template names inside an asset resolve through the context's <see cref="TemplateRegistry"/>.
/// </summary>
public sealed class AssetStore
{
    private readonly Dictionary<string, DataAsset> _cache = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    private readonly EngineLog _log;
    private readonly RecordReadOptions _readOptions;

    public AssetStore(string directory, EngineLog log, TemplateRegistry templates)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        Directory = Path.GetFullPath(directory);
        _log = log;
        _readOptions = new RecordReadOptions { ResolveTemplate = templates.Find };
    }

    public string Directory { get; }

    /// <summary>Asset files read so far (a cached load reads none).</summary>
    public int ReadCount { get; private set; }

    /// <summary>The asset <paramref name="name"/> as a T, or null when it is missing or cannot be read.</summary>
    /// <exception cref="ArgumentException">The name is empty or leaves the assets folder.</exception>
    public T? Load<T>(string name) where T : DataAsset
    {
        var path = PathOf(name);
        if (_cache.TryGetValue(name, out var cached))
        {
            if (!cached.IsDestroyed)
            {
                if (cached is T hit)
                {
                    return hit;
                }

                _log.Error($"Asset '{name}' is a {cached.GetType().Name}, not a {typeof(T).Name}.");
                return null;
            }

            _cache.Remove(name);
        }

        if (!File.Exists(path))
        {
            if (_reportedMissing.Add(name))
            {
                _log.Warning($"Asset '{name}' not found at {path}.");
            }

            return null;
        }

        T? asset;
        try
        {
            ReadCount++;
            var text = File.ReadAllText(path);
            asset = RecordJson.FromJson<T>(text, _readOptions);
            if (asset is null)
            {
                throw new RecordJsonException("the file holds no record");
            }

            asset.CheckAfterLoad();
        }
        catch (Exception ex) when (ex is RecordJsonException or AssetValidationException or IOException or UnauthorizedAccessException)
        {
            _log.Error($"Asset '{name}' ({path}) cannot be loaded: {ex.Message}");
            return null;
        }

        asset.Name = name;
        _cache[name] = asset;
        return asset;
    }

    /// <summary>Forgets every cached asset; the next load reads the file again.</summary>
    public void Clear() => _cache.Clear();

    private string PathOf(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (Path.IsPathRooted(name) || name.Contains('\\') || name.Contains(':'))
        {
            throw new ArgumentException($"Asset names are relative, with '/' between folders: '{name}'.", nameof(name));
        }

        foreach (var part in name.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..")
            {
                throw new ArgumentException($"Asset name '{name}' has an empty, '.' or '..' part.", nameof(name));
            }
        }

        return Path.Combine(Directory, name.Replace('/', Path.DirectorySeparatorChar) + ".json");
    }
}
