using PlinthCommon.Domain;
using Volkari.Engine.Storage;
using Volkari.Game.Domain;
using Volkari.Game.Presentation;

namespace Volkari.Game.Tests.Scene;

/// <summary>The shipped first stage, played the way the tutorial teaches it.</summary>
[Collection("Engine")]
public class FirstStageScenarioTests
{
    private static readonly Vector2Int Root = new(2, 2);

    [Fact]
    public void The_shipped_first_stage_is_won_with_the_tutorial_blocks_alone()
    {
        var shipped = RecordJson.FromJson<StageInfoRepository>(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", StageInfoRepository.AssetName + ".json")))!;
        using var s = Scenario.Start(stages: shipped);
        var game = s.Game;
        game.Step(1);
        Assert.Equal("_gameState", game.State);

        // buy onto (2, 1), then move it onto the root cell: the attackers wait until then
        game.ClickBuy();
        game.Step(30);
        game.Drag(new Vector2Int(2, 1), Root);
        Assert.Equal(TutorialAchievement.Connect, game.User.Tutorial);

        // three coins of kills pay for the second block, which goes to (0, 2) and merges onto the root cell
        game.RunUntil(() => game.User.Coin >= 6, maxFrames: 60 * 50);
        Assert.Equal(IGameView.ResultKind.None, game.Board.Result);
        game.ClickBuy();
        Assert.Equal(0, game.BlockOn(new Vector2Int(0, 2))!.Level);
        game.Step(30);
        game.Drag(new Vector2Int(0, 2), Root);
        Assert.Equal(1, game.BlockOn(Root)!.Level);
        Assert.Single(game.Defenders);

        int frames = game.RunUntil(() => game.Board.Result != IGameView.ResultKind.None, maxFrames: 60 * 50);
        Assert.Equal(IGameView.ResultKind.Success, game.Board.Result);
        Assert.InRange(frames * Scenario.FrameDelta, 1f, 60f);
        Assert.Empty(s.Engine.Errors);
    }
}
