namespace Volkari.Engine.Rendering;

/// <summary>
/// Names of material properties and keywords that the built-in lit shader understands, and the process-wide
/// name-to-id table that lets hot paths look properties up by number.
/// </summary>
public static class Shader
{
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly List<string> Names = new();
    private static readonly Lock Gate = new();

    /// <summary>Main (albedo) colour.</summary>
    public const string ColorProperty = "_Color";

    /// <summary>Main (albedo) texture, multiplied with the main colour.</summary>
    public const string MainTextureProperty = "_MainTex";

    /// <summary>Emitted colour, added on top of the lit colour while <see cref="EmissionKeyword"/> is on.</summary>
    public const string EmissionColorProperty = "_EmissionColor";

    /// <summary>Texture multiplied with the emission colour.</summary>
    public const string EmissionMapProperty = "_EmissionMap";

    /// <summary>Keyword that switches emission on.</summary>
    public const string EmissionKeyword = "_EMISSION";

    public static readonly int ColorId = IdOf(ColorProperty);
    public static readonly int MainTextureId = IdOf(MainTextureProperty);
    public static readonly int EmissionColorId = IdOf(EmissionColorProperty);
    public static readonly int EmissionMapId = IdOf(EmissionMapProperty);

    /// <summary>The id of a property name; the same name always gives the same id within the process.</summary>
    public static int IdOf(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Gate)
        {
            if (!Ids.TryGetValue(name, out int id))
            {
                id = Names.Count + 1;
                Ids.Add(name, id);
                Names.Add(name);
            }

            return id;
        }
    }

    /// <summary>The name behind an id, or null for an id never handed out.</summary>
    public static string? IdToName(int id)
    {
        lock (Gate)
        {
            return id >= 1 && id <= Names.Count ? Names[id - 1] : null;
        }
    }
}
