namespace Volkari.Engine.Assets;

/// <summary>
/// Templates by name, filled by the game's content builders at start-up. Data assets name templates
/// (a level's bullet, ...) and the asset store resolves those names here when it loads an asset, so
/// register templates before loading assets that name them.
/// </summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, Template> _byName = new(StringComparer.Ordinal);

    public int Count => _byName.Count;

    /// <summary>Adds <paramref name="template"/> under its name; a second template of the same name is an error.</summary>
    public T Register<T>(T template) where T : Template
    {
        ArgumentNullException.ThrowIfNull(template);
        if (string.IsNullOrEmpty(template.Name))
        {
            throw new ArgumentException("A registered template needs a name.", nameof(template));
        }

        if (_byName.TryGetValue(template.Name, out var known) && !ReferenceEquals(known, template))
        {
            throw new InvalidOperationException($"A template named '{template.Name}' is already registered.");
        }

        _byName[template.Name] = template;
        return template;
    }

    public Template? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _byName.TryGetValue(name, out var t) ? t : null;
    }

    public T? Find<T>(string name) where T : Template => Find(name) as T;

    public bool Remove(string name) => _byName.Remove(name);
}
