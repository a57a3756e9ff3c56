/*
 * Loads the JSON assets found beside the test binaries through a real engine, and checks that
 * damage to one member is reported precisely. LoadShippedType ties each asset name to the type it
 * is loaded as, and both main tests go through it. For the damage cases a shipped file is parsed,
 * Set changes one member, and the result is written to a temporary directory that serves as the
 * engine's asset directory. A damaged asset must load as null and leave one error that holds the
 * path of the member.
 */
using System.Text.Json.Nodes;
using PlinthCommon;
using PlinthCommon.Domain;
using PlinthCommon.SettingProvider;
using Volkari.Engine.Assets;
using Volkari.Game.Domain;
using Volkari.Game.Infrastructure;

namespace Volkari.Game.Tests.GameData;

/// <summary>The shipped assets load, and a shipped asset damaged in one member loads as malformed.</summary>
[Collection("Engine")]
public sealed class ShippedAssetTests : IDisposable
{
    /// <summary>
    /// Holds the damaged copies, so the shipped files are not touched. xUnit creates the class anew
    /// for each case, so no case sees another's copy.
    /// </summary>
    private readonly TempDirectory _assets = new();

    /// <summary>
    /// Built from the binaries' folder and not from the working directory, which depends on how the
    /// tests are started.
    /// </summary>
    public static string ShippedDirectory => Path.Combine(AppContext.BaseDirectory, "assets");

    public void Dispose() => _assets.Dispose();

    /// <summary>Loads the asset <paramref name="name"/> as the type the game loads it as.</summary>
    public static DataAsset? LoadShippedType(AssetStore store, string name) => name switch
    {
        StageInfoRepository.AssetName => store.Load<StageInfoRepository>(name),
        DefenderAgentInfoMaster.AssetName => LoadLevelTable(store),
        Volkari.Game.Content.AttackerKinds.AssetName => store.Load<Volkari.Game.Content.AttackerKinds>(name),
        EffectSettings.AssetName => store.Load<EffectSettings>(name),
        Settings.AssetName => store.Load<Settings>(name),
        _ => throw new ArgumentException($"No type is known for the shipped asset '{name}'; add it here."),
    };

    // the level table names its bullets, which must be registered before it loads
    private static DefenderAgentInfoMaster? LoadLevelTable(AssetStore store)
    {
        // Registers with the current engine context, so an engine must be running and the store
        // passed in should be that engine's.
        Volkari.Game.Content.BulletContent.Register(EngineContext.Current);
        return store.Load<DefenderAgentInfoMaster>(DefenderAgentInfoMaster.AssetName);
    }

    [Fact]
    public void Every_shipped_asset_loads_without_a_warning()
    {
        using var engine = new TestEngine(new EngineOptions { AssetsDirectory = ShippedDirectory });
        // The names come from the directory and not from a list, so a newly shipped asset without
        // a case in LoadShippedType makes this test raise until one is added.
        var names = Directory.GetFiles(ShippedDirectory, "*.json").Select(Path.GetFileNameWithoutExtension).ToList();
        // Without this check an empty directory would pass, as the loop would have nothing to
        // load.
        Assert.NotEmpty(names);

        foreach (var name in names)
        {
            Assert.NotNull(LoadShippedType(engine.Context.Assets, name!));
        }

        // An asset can load and still draw a complaint, so a result that is not null is not
        // enough.
        Assert.Empty(engine.Errors);
        Assert.Empty(engine.Warnings);
    }

    // each case: a shipped asset, one member set to a value, and the member path the error must name
    [Theory]
    [InlineData("StageInfoRepository", "_stageInfos", "null", "StageInfoRepository._stageInfos is null")]
    [InlineData("StageInfoRepository", "_stageInfos/0", "null", "StageInfoRepository._stageInfos[0] is null")]
    [InlineData("StageInfoRepository", "_stageInfos/0/_attackerAgentInfos", "null", "StageInfoRepository._stageInfos[0]._attackerAgentInfos is null")]
    [InlineData("StageInfoRepository", "_stageInfos/0/_attackerAgentInfos/0", "null", "StageInfoRepository._stageInfos[0]._attackerAgentInfos[0]")]
    [InlineData("StageInfoRepository", "_stageInfos/0/_attackerAgentInfos/0/<Level>k__BackingField", "0", "StageInfoRepository._stageInfos[0]._attackerAgentInfos[0].<Level>k__BackingField is 0")]
    [InlineData("DefenderAgentInfoMaster", "_defenderAgentInfos", "null", "DefenderAgentInfoMaster._defenderAgentInfos is null")]
    [InlineData("DefenderAgentInfoMaster", "_defenderAgentInfos/0", "null", "DefenderAgentInfoMaster._defenderAgentInfos[0] is null")]
    [InlineData("DefenderAgentInfoMaster", "_bulletTemplates", "null", "DefenderAgentInfoMaster._bulletTemplates is null")]
    [InlineData("DefenderAgentInfoMaster", "_fireRates", "null", "DefenderAgentInfoMaster._fireRates is null")]
    [InlineData("DefenderAgentInfoMaster", "_aimSpeeds", "null", "DefenderAgentInfoMaster._aimSpeeds is null")]
    // the shipped table carries no authoring lists: a bullet list without them is short of every one
    [InlineData("DefenderAgentInfoMaster", "_bulletTemplates", "[null]", "DefenderAgentInfoMaster._aimSpeeds has 0 entries")]
    [InlineData("AttackerKinds", "_kinds", "null", "AttackerKinds._kinds is null")]
    [InlineData("AttackerKinds", "_kinds/1", "null", "AttackerKinds._kinds[1] is null")]
    [InlineData("AttackerKinds", "_kinds/0/Name", "null", "AttackerKinds._kinds[0].Name is null")]
    [InlineData("EffectSettings", "_flash/_duration", "-1", "EffectSettings._flash._duration is -1")]
    [InlineData("EffectSettings", "_flash/_duration2", "-0.5", "EffectSettings._flash._duration2 is -0.5")]
    public void A_shipped_asset_with_a_damaged_member_loads_as_null_with_one_error_naming_it(string name, string member, string value, string expected)
    {
        // Starting from the shipped file keeps the rest of the asset valid, so the one error found
        // below must come from the changed member.
        var root = JsonNode.Parse(File.ReadAllText(Path.Combine(ShippedDirectory, name + ".json")))!;
        // Parsing the text "null" gives a null node, which Set stores as a JSON null. The member
        // stays present with no value, which is not the same as a missing member.
        Set(root, member, JsonNode.Parse(value));
        File.WriteAllText(_assets.File(name + ".json"), root.ToJsonString());
        using var engine = new TestEngine(new EngineOptions { AssetsDirectory = _assets.Path });

        Assert.Null(LoadShippedType(engine.Context.Assets, name));

        // Single also demands that one damaged member is reported once, with no follow-up errors.
        var error = Assert.Single(engine.Errors);
        Assert.Contains($"Asset '{name}'", error.Message);
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void A_palette_without_its_colour_list_is_malformed()
    {
        // LoadShippedType has no case for ColorPalette, so a minimal file is written by hand and
        // loaded with its type stated.
        File.WriteAllText(_assets.File("Palette.json"), "{\"_stageColors\":null}");
        using var engine = new TestEngine(new EngineOptions { AssetsDirectory = _assets.Path });

        Assert.Null(engine.Context.Assets.Load<ColorPalette>("Palette"));
        Assert.Contains("ColorPalette._stageColors is null", Assert.Single(engine.Errors).Message);
    }

    /// <summary>
    /// Follows a path whose parts are split by slashes and replaces what it ends at. For
    /// "_stageInfos/0/_attackerAgentInfos" it steps into the list, then into its entry 0, and sets
    /// the last name on that entry.
    /// </summary>
    private static void Set(JsonNode root, string member, JsonNode? value)
    {
        var parts = member.Split('/');
        var node = root;
        // Stops one part short of the end, because the value has to be set on the container that
        // holds it.
        foreach (var part in parts[..^1])
        {
            // A part that reads as a number is taken as a list position, anything else as a member
            // name.
            node = int.TryParse(part, out int i) ? node![i] : node![part];
        }

        if (int.TryParse(parts[^1], out int last))
        {
            // Replaces an existing entry. A position past the end raises and does not lengthen the
            // list.
            node!.AsArray()[last] = value;
        }
        else
        {
            // Assigning an unknown name would silently add a new member and leave the real one
            // intact. This check makes a renamed member fail with a clear message.
            Assert.True(node!.AsObject().ContainsKey(parts[^1]), $"the shipped asset has no member {member}");
            node[parts[^1]] = value;
        }
    }
}
