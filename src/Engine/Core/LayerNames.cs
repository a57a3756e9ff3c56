namespace Volkari.Engine;

/// <summary>
/// Names of the 32 scene-object layers, per context. Only layer 0 ("Default") is named from the start;
/// content names the layers it uses.
/// </summary>
public sealed class LayerNames : EngineSystem
{
    public const string DefaultLayer = "Default";

    private readonly string?[] _names = new string?[32];

    public LayerNames() => _names[0] = DefaultLayer;

    /// <summary>The layer with this name (exact match), or -1 when none has it.</summary>
    public int NameToLayer(string name)
    {
        for (int i = 0; i < _names.Length; i++)
        {
            if (_names[i] == name)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The layer's name; "" for an unnamed layer.</summary>
    public string LayerToName(int layer) => (uint)layer < 32 ? _names[layer] ?? "" : throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0..31.");

    /// <summary>Names a layer; null or empty clears the name. A name can belong to one layer only.</summary>
    public void SetName(int layer, string? name)
    {
        if ((uint)layer >= 32)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0..31.");
        }

        if (string.IsNullOrEmpty(name))
        {
            _names[layer] = null;
            return;
        }

        int owner = NameToLayer(name);
        if (owner >= 0 && owner != layer)
        {
            throw new ArgumentException($"The name '{name}' already belongs to layer {owner}.", nameof(name));
        }

        _names[layer] = name;
    }
}
