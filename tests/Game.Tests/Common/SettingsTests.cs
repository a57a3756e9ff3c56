/*
 * Covers how the settings asset is loaded, cached and retried, and then loads the shipped assets
 * as a check on their data. Settings.Instance reads Settings.json from the engine's assets
 * directory on first access and keeps the object until Unload. The first two tests point that
 * directory at a temporary folder; the last uses the engine's default options.
 */
using PlinthCommon.Domain;
using PlinthCommon.SettingProvider;
using Volkari.Game.Domain;
using Volkari.Game.Infrastructure;
using Volkari.Game.Tests.GameData;

namespace Volkari.Game.Tests.Common;

[Collection("Engine")]
public sealed class SettingsTests : IDisposable
{
    private readonly TempDirectory _assets = new();

    public void Dispose() => _assets.Dispose();

    [Fact]
    public void The_settings_asset_loads_once_by_name_and_again_after_it_is_unloaded()
    {
        // The JSON names are matched to underscored field names, while the tests read the values
        // through properties.
        File.WriteAllText(_assets.File("Settings.json"), "{\"_adMediationSdkKey\":\"key\",\"_attributionAndroidToken\":\"token\"}");
        using var engine = new TestEngine(new EngineOptions { AssetsDirectory = _assets.Path });

        var first = Settings.Instance!;
        Assert.Same(first, Settings.Instance);
        // ReadCount is still 1 after two accesses, so the second came from the cached object.
        Assert.Equal(("key", "token", 1), (first.AdMediationSdkKey, first.AttributionAndroidToken, engine.Context.Assets.ReadCount));

        first.Unload();
        Assert.NotSame(first, Settings.Instance);
        Assert.Equal(2, engine.Context.Assets.ReadCount);
    }

    [Fact]
    public void A_missing_settings_asset_gives_null_and_is_tried_again_at_the_next_access()
    {
        using var engine = new TestEngine(new EngineOptions { AssetsDirectory = _assets.Path });

        Assert.Null(Settings.Instance);
        // The file appears only after a failed access, so the next line succeeds only if the null
        // was not cached.
        File.WriteAllText(_assets.File("Settings.json"), "{\"_adMediationSdkKey\":\"late\"}");

        Assert.Equal("late", Settings.Instance!.AdMediationSdkKey);
        Assert.Null(Settings.Instance.AttributionAndroidToken);
    }

    [Fact]
    public void Every_shipped_asset_loads_without_an_error()
    {
        using var engine = new TestEngine();
        var assets = engine.Context.Assets;
        // the level table names the bullet templates
        Volkari.Game.Content.BulletContent.Register(engine.Context);

        Assert.False(string.IsNullOrEmpty(Settings.Instance!.AdMediationSdkKey));
        Assert.False(string.IsNullOrEmpty(Settings.Instance.AttributionAndroidToken));
        var stages = assets.Load<StageInfoRepository>(StageInfoRepository.AssetName)!;
        Assert.NotEmpty(stages);
        Assert.All(stages, s => Assert.NotEmpty(s.AttackerAgentInfos!));
        Assert.NotNull(stages[IndexInfo.Zero]);
        Assert.NotEmpty(assets.Load<DefenderAgentInfoMaster>(DefenderAgentInfoMaster.AssetName)!.DefenderAgentInfos);
        Assert.True(assets.Load<EffectSettings>(EffectSettings.AssetName)!.Flash.Duration > 0);
        // Loading can log a problem without throwing, so the logs must be empty as well.
        Assert.Empty(engine.Errors);
        Assert.Empty(engine.Warnings);
    }
}
