namespace Volkari.Engine;

/// <summary>
/// Base of data assets: plain records shipped with the game and loaded by name (stage list, level table,
/// settings, palettes). Loading and caching live with the asset store.
/// </summary>
public abstract class DataAsset : EngineObject
{
    /// <summary>Marks the asset unloaded; holders that cache it load it again.</summary>
    public void Unload() => MarkDestroyed();
}
