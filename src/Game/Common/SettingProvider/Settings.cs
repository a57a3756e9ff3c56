using Volkari.Engine;
using Volkari.Engine.Storage;

namespace PlinthCommon.SettingProvider;

/// <summary>The vendor services' configuration, one asset named "Settings" loaded on first use.</summary>
public sealed class Settings : DataAsset
{
    public const string AssetName = "Settings";

    // per engine context: a fresh context (each test, a restart) loads the asset again
    private static readonly ContextLocal<Settings> Loaded = new();

    [Stored] private string? _adMediationSdkKey = null;
    [Stored] private string? _attributionAndroidToken = null;

    /// <summary>The cached asset; loaded again when missing or unloaded. Null while no asset can be loaded.</summary>
    public static Settings? Instance
    {
        get
        {
            var settings = Loaded.Value;
            if (settings.IsMissing())
            {
                settings = EngineContext.Current.Assets.Load<Settings>(AssetName);
                Loaded.Value = settings;
            }

            return settings;
        }
    }

    public string? AdMediationSdkKey => _adMediationSdkKey;

    public string? AttributionAndroidToken => _attributionAndroidToken;
}
