using System.Numerics;
using System.Text.Json.Nodes;
using PlinthCommon.Domain;
using Volkari.Engine.Storage;
using Volkari.Game.Domain;

namespace Volkari.Game.Tests.Scene;

/// <summary>
/// Stored records that parse but hold what no play makes (an edited file, a text from elsewhere) and records at
/// the integer limits: the game starts, the stage plays and the player can buy, with the rest of the record kept.
/// </summary>
[Collection("Engine")]
public class StoredRecordScenarioTests
{
    // three blocks on the gear chain that stop the stage's attackers near the board
    private const string Record =
        "{\"_userInfo\":{\"_coin\":40,\"_level\":2,\"_score\":7,\"_playCount\":3,\"_defenderAgentInfos\":["
        + "{\"<Level>k__BackingField\":6,\"<LogicPos>k__BackingField\":{\"x\":1,\"y\":2}},"
        + "{\"<Level>k__BackingField\":6,\"<LogicPos>k__BackingField\":{\"x\":2,\"y\":2}},"
        + "{\"<Level>k__BackingField\":6,\"<LogicPos>k__BackingField\":{\"x\":3,\"y\":2}}],"
        + "\"_priceStep\":9,\"_tutorialAchievement\":3}}";

    private static readonly Vector3[] NearSpawns = [new(-1.7f, 0f, 11f), new(0f, 0f, 12f), new(1.7f, 0f, 13f)];

    private static StageInfoRepository NearStages() =>
        Stages.Of(Enumerable.Range(0, 3).Select(i => Stages.Stage(i, bonus: 10, NearSpawns)).ToArray());

    public static TheoryData<string, string, string> ImpossibleMembers() => new()
    {
        // the stage lookup of a negative level raised and the game sat on an empty board
        { "_level", "-1", "0" },
        { "_level", "-2147483648", "0" },
        // the balance: here only kills and the bonus pay for the purchase
        { "_coin", "-50", "0" },
        { "_playCount", "-4", "0" },
        // a price below its start, down to one that paid the player for a purchase
        { "_priceStep", "4", "5" },
        { "_priceStep", "-3", "5" },
        { "_tutorialAchievement", "7", "3" },
        // before the first purchase: the buy tutorial runs over the stored board
        { "_tutorialAchievement", "-1", "0" },
        { "_defenderAgentInfos", "null", "[]" },
    };

    [Theory]
    [MemberData(nameof(ImpossibleMembers))]
    public void A_stored_value_no_play_makes_is_read_as_the_nearest_playable_one_and_the_stage_plays(string member, string stored, string used)
    {
        var text = JsonNode.Parse(Record)!;
        text["_userInfo"]![member] = JsonNode.Parse(stored);
        var expected = JsonNode.Parse(Record)!["_userInfo"]!;
        expected[member] = JsonNode.Parse(used);

        using var s = Scenario.StartOverStoredText(text.ToJsonString(), NearStages());
        var game = s.Game;

        // one warning naming the member; every other member as stored
        var warning = Assert.Single(s.Engine.Warnings).Message;
        Assert.Contains($"{member} {stored} -> {used}", warning);
        var read = JsonNode.Parse(RecordJson.ToJson(game.User));
        Assert.True(JsonNode.DeepEquals(expected, read), $"expected {expected.ToJsonString()}\nread {read!.ToJsonString()}");
        game.Step(1);
        Assert.Equal("_gameState", game.State);

        if (game.User.Tutorial == TutorialAchievement.None)
        {
            // the buy tutorial holds the units: its purchase goes to (2, 1), and once the player has made room on
            // the root cell and moved the new block there, play goes on
            game.ClickBuy();
            Assert.NotNull(game.BlockOn(new Vector2Int(2, 1)));
            game.Drag(new Vector2Int(2, 2), new Vector2Int(0, 0));
            game.Drag(new Vector2Int(2, 1), new Vector2Int(2, 2));
            Assert.Equal(TutorialAchievement.Connect, game.User.Tutorial);
        }

        var start = game.Attackers.Select(a => a.Position.Z).ToArray();
        game.RunUntil(() => game.Attackers.Select((a, i) => start[i] - a.Position.Z).Max() > 0.5f, maxFrames: 300);

        // a purchase, as soon as the coins reach the price (kills and the bonus pay where the balance was 0)
        game.RunUntil(() => game.CanBuy, maxFrames: 1500);
        var (coins, price, blocks) = (game.User.Coin, game.User.PriceStep, game.Defenders.Count);
        Assert.True(price >= 5);
        game.ClickBuy();
        Assert.Equal((coins - price, price + 1, blocks + 1), (game.User.Coin, game.User.PriceStep, game.Defenders.Count));
        Assert.Equal(RecordJson.ToJson(game.User), RecordJson.ToJson(s.Stored()));
        Assert.Equal(7, s.Stored()!.Score);
        Assert.Empty(s.Engine.Errors);
    }

    [Fact]
    public void At_the_integer_limits_kills_the_bonus_the_next_level_and_a_purchase_stop_at_the_limit()
    {
        var text = JsonNode.Parse(Record)!;
        var user = text["_userInfo"]!;
        user["_coin"] = int.MaxValue - 1;
        user["_level"] = int.MaxValue;
        user["_playCount"] = int.MaxValue;
        user["_priceStep"] = int.MaxValue;
        using var s = Scenario.StartOverStoredText(text.ToJsonString(), NearStages());
        var game = s.Game;
        Assert.Empty(s.Engine.Warnings);

        // the stage is won: three kills and the bonus would have wrapped the coins round to a negative sum
        game.RunUntilState("_successState", maxFrames: 1500);
        Assert.Equal(int.MaxValue, game.User.Coin);
        game.RunUntilState("_prepareState", maxFrames: 300);
        game.Step(1);
        Assert.Equal("_gameState", game.State);
        Assert.Equal((int.MaxValue, int.MaxValue, int.MaxValue), (game.User.Coin, game.User.Level, game.User.PlayCount));
        Assert.Equal(["level_started 2147483647", "level_completed 2147483647", "level_started 2147483647"], s.Reports());

        // the price is reached: the purchase leaves no coins and the price where it was
        Assert.True(game.CanBuy);
        game.ClickBuy();
        Assert.Equal((0, int.MaxValue, 4), (game.User.Coin, game.User.PriceStep, game.Defenders.Count));
        game.Step(1);
        Assert.Equal("2147483647", game.Scene.Hud.PriceText.Content);
        var stored = s.Stored()!;
        Assert.Equal((0, int.MaxValue, int.MaxValue, int.MaxValue), (stored.Coin, stored.Level, stored.PlayCount, stored.PriceStep));
        Assert.Empty(s.Engine.Errors);
    }
}
