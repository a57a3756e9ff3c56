using Volkari.Engine;
using Volkari.Engine.Storage;

namespace PlinthCommon.SettingProvider;

/// <summary>The vendor services' configuration, one asset named "Settings" loaded on first use.</summary>
public sealed class Settings : DataAsset
{
    public const string AssetName = "Settings";

    private static Settings? _settings;

    [Stored] private string? _adMediationSdkKey = null;
    [Stored] private string? _attributionAndroidToken = null;

    /// <summary>The cached asset; loaded again when missing or unloaded. Null while no asset can be loaded.</summary>
    public static Settings? Instance
    {
        get
        {
            if (_settings.IsMissing())
            {
                _settings = EngineContext.Current.Assets.Load<Settings>(AssetName);
            }

            return _settings;
        }
    }

    public string? AdMediationSdkKey => _adMediationSdkKey;

    public string? AttributionAndroidToken => _attributionAndroidToken;

    internal static void ResetForTests() => _settings = null;
}
