/*
 * Stores the state of one material: three tables keyed by integer property id, one for each value
 * type, and a set of keyword strings. The overloads that take a name turn it into an id with
 * Shader.IdOf and call the id overload, so both routes reach the same entry. Reading a property
 * that was not set gives a default instead of failing. Setters only write to the tables and signal
 * nothing, so a reader sees a change when it next asks.
 */
namespace Volkari.Engine.Rendering;

/// <summary>
/// Surface settings a renderer draws with: named colours, floats and textures, and shader keywords.
/// The built-in lit shader reads <see cref="Shader.ColorProperty"/>, <see cref="Shader.MainTextureProperty"/>,
/// and, while <see cref="Shader.EmissionKeyword"/> is on, <see cref="Shader.EmissionColorProperty"/> and
/// <see cref="Shader.EmissionMapProperty"/>.
/// </summary>
public sealed class Material : EngineObject, IDisposable
{
    /// <summary>
    /// The tables are independent: a colour and a float stored under one id are two entries, and
    /// neither replaces the other.
    /// </summary>
    private readonly Dictionary<int, Color> _colors = new();
    private readonly Dictionary<int, float> _floats = new();
    private readonly Dictionary<int, Texture2D?> _textures = new();
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);

    public Material(string name = "Material")
    {
        Name = name;
        _colors[Shader.ColorId] = Color.White;
        _colors[Shader.EmissionColorId] = Color.Black;
        // The null entries make HasProperty true for both texture slots from the start, while
        // GetTexture still returns null.
        _textures[Shader.MainTextureId] = null;
        _textures[Shader.EmissionMapId] = null;
    }

    /// <summary>A copy with the same properties and keywords.</summary>
    public Material(Material source)
    {
        // The copy starts from empty tables, not from the other constructor's defaults, so it
        // holds exactly the source's entries. Textures are shared by reference, but later Set
        // calls on either material leave the other unchanged.
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        foreach (var kv in source._colors)
        {
            _colors[kv.Key] = kv.Value;
        }

        foreach (var kv in source._floats)
        {
            _floats[kv.Key] = kv.Value;
        }

        foreach (var kv in source._textures)
        {
            _textures[kv.Key] = kv.Value;
        }

        _keywords.UnionWith(source._keywords);
    }

    /// <summary>The main colour.</summary>
    public Color Color
    {
        get => GetColor(Shader.ColorId);
        set => SetColor(Shader.ColorId, value);
    }

    public Texture2D? MainTexture
    {
        get => GetTexture(Shader.MainTextureId);
        set => SetTexture(Shader.MainTextureId, value);
    }

    /// <summary>
    /// This is the live set, not a snapshot, so it follows later keyword changes.
    /// </summary>
    public IReadOnlyCollection<string> EnabledKeywords => _keywords;

    public bool HasProperty(string name) => HasProperty(Shader.IdOf(name));

    public bool HasProperty(int id) => _colors.ContainsKey(id) || _floats.ContainsKey(id) || _textures.ContainsKey(id);

    public void SetColor(string name, Color value) => SetColor(Shader.IdOf(name), value);

    public void SetColor(int id, Color value) => _colors[id] = value;

    /// <summary>The colour, or all zero when the material has none of that name.</summary>
    public Color GetColor(string name) => GetColor(Shader.IdOf(name));

    public Color GetColor(int id) => _colors.TryGetValue(id, out var c) ? c : Color.Clear;

    public void SetFloat(string name, float value) => SetFloat(Shader.IdOf(name), value);

    public void SetFloat(int id, float value) => _floats[id] = value;

    public float GetFloat(string name) => GetFloat(Shader.IdOf(name));

    public float GetFloat(int id) => _floats.TryGetValue(id, out var f) ? f : 0f;

    /// <summary>Null removes the texture (the shader then uses plain white).</summary>
    public void SetTexture(string name, Texture2D? texture) => SetTexture(Shader.IdOf(name), texture);

    public void SetTexture(int id, Texture2D? texture) => _textures[id] = texture;

    public Texture2D? GetTexture(string name) => GetTexture(Shader.IdOf(name));

    /// <summary>
    /// A texture for which Exists() is false reads as null, but its entry stays, so HasProperty
    /// still answers true.
    /// </summary>
    public Texture2D? GetTexture(int id) => _textures.TryGetValue(id, out var t) && t.Exists() ? t : null;

    public void EnableKeyword(string keyword)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyword);
        _keywords.Add(keyword);
    }

    public void DisableKeyword(string keyword)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyword);
        _keywords.Remove(keyword);
    }

    public void SetKeyword(string keyword, bool enabled)
    {
        if (enabled)
        {
            EnableKeyword(keyword);
        }
        else
        {
            DisableKeyword(keyword);
        }
    }

    /// <summary>
    /// Null or empty gives false here, whereas enabling or disabling with either throws.
    /// </summary>
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    public void Dispose() => MarkDestroyed();
}
