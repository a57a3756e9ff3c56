using System.Numerics;
using Volkari.Engine.UI;
using Volkari.Game.Domain;
using Volkari.Game.Presentation;
using Volkari.Game.Testing;

namespace Volkari.Game.Tests.Scene;

/// <summary>The scripted tutorials, played through the pointer from a first start and from stored records.</summary>
[Collection("Engine")]
public class TutorialScenarioTests
{
    private static readonly Vector2Int Root = new(2, 2);

    [Fact]
    public void A_first_start_teaches_the_purchase_then_the_move_onto_the_root_cell()
    {
        using var s = Scenario.Start();
        var game = s.Game;
        var hud = game.Scene.Hud;
        var tutorial = game.Scene.Tutorial;

        // the HUD shows the stored coins at once; the stage for level 0 is drawn; play starts a frame later
        Assert.Equal("8", hud.CoinText.Content);
        Assert.Equal("_initState", game.State);
        Assert.Equal(2, game.Attackers.Count);
        Assert.Null(s.Stored());
        game.Step(1);
        Assert.Equal("_gameState", game.State);
        Assert.Equal(1, s.Stored()!.PlayCount);
        Assert.Equal("5", hud.PriceText.Content);
        Assert.True(hud.Buy.IsInteractable());
        Assert.True(tutorial.SceneObject.ActiveSelf);
        Assert.True(tutorial.AddText.SceneObject.ActiveSelf);
        Assert.True(tutorial.TapHint.Visible);
        AssertNear(game.BuyButtonPoint, GameDriver.ScreenOf(tutorial.TapHint.GetComponent<RectTransform>()!));

        game.ClickBuy();
        var stored = s.Stored()!;
        Assert.Equal((3, 6, TutorialAchievement.Buy), (stored.Coin, stored.PriceStep, stored.Tutorial));
        var feedback = game.Board.GetComponent<BoardFeedback>()!;
        Assert.Equal([new DefenderSerializeInfo(0, new Vector2Int(2, 1))], stored.DefenderAgentInfos);

        // a frame later the tap hint gives way to the drag hint over the bought block, and sparks fly from it
        game.Step(1);
        Assert.Equal(1, feedback.Bursts);
        Assert.False(tutorial.TapHint.Visible);
        Assert.False(tutorial.AddText.SceneObject.ActiveSelf);
        Assert.True(tutorial.ConnectText.SceneObject.ActiveSelf);
        Assert.True(tutorial.DragHint.Visible);
        AssertNear(game.ScreenOf(game.FrameOf(new Vector2Int(2, 1)).Position), GameDriver.ScreenOf(tutorial.DragHint.GetComponent<RectTransform>()!));
        Assert.Equal(0.5f, RestAtDestination(s, game.ScreenOf(game.FrameOf(Root).Position)), 0.05f);

        // a move elsewhere is stored but teaches nothing yet
        game.Drag(new Vector2Int(2, 1), new Vector2Int(0, 0));
        Assert.Equal(new Vector2Int(0, 0), s.Stored()!.DefenderAgentInfos.Single().LogicPos);
        Assert.Equal(TutorialAchievement.Buy, s.Stored()!.Tutorial);
        Assert.True(tutorial.DragHint.Visible);

        game.Drag(new Vector2Int(0, 0), Root);
        Assert.Equal(TutorialAchievement.Connect, s.Stored()!.Tutorial);
        Assert.False(tutorial.DragHint.Visible);
        Assert.False(tutorial.ConnectText.SceneObject.ActiveSelf);
        Assert.True(tutorial.Nice.SceneObject.ActiveSelf);
        AssertNear(game.ScreenOf(game.FrameOf(Root).Position), GameDriver.ScreenOf(tutorial.Nice.RectTransform));
        game.Step((int)MathF.Ceiling(tutorial.NiceDuration / Scenario.FrameDelta) + 1);
        Assert.False(tutorial.SceneObject.ActiveSelf);
        Assert.Equal("3", hud.CoinText.Content);
        Assert.Empty(s.Engine.Errors);
    }

    [Fact]
    public void A_first_game_as_shipped_goes_from_the_first_purchase_through_both_tutorials_while_the_first_stage_is_played()
    {
        using var s = Scenario.StartShipped();
        var game = s.Game;
        game.Step(1);
        game.ClickBuy();
        game.Step(1);
        game.Drag(new Vector2Int(2, 1), Root);
        Assert.Equal(TutorialAchievement.Connect, s.Stored()!.Tutorial);

        // the block on the root cell fires; the kills pay for the next block (bought in play or while the stage-cleared view shows)
        game.RunUntil(() => game.CanBuy, maxFrames: 3000);
        Assert.Contains(game.State, new[] { "_gameState", "_successState" });
        Assert.Equal(6, game.User.PriceStep);
        game.ClickBuy();
        Assert.NotNull(game.BlockOn(new Vector2Int(0, 2)));
        game.Step(1);
        Assert.True(game.Scene.Tutorial.MergeText.SceneObject.ActiveSelf);

        game.Drag(new Vector2Int(0, 2), Root);
        Assert.Equal(1, game.BlockOn(Root)!.Level);
        var stored = s.Stored()!;
        Assert.Equal(TutorialAchievement.Merge, stored.Tutorial);
        Assert.Equal([new DefenderSerializeInfo(1, Root)], stored.DefenderAgentInfos);

        game.RunUntil(() => s.Stored()!.Level == 1, maxFrames: 3000);
        Assert.Empty(s.Engine.Errors);
    }

    [Fact]
    public void A_purchase_in_the_connect_state_lands_on_the_corner_and_only_a_merge_onto_the_root_cell_ends_the_merge_tutorial()
    {
        using var s = Scenario.Start(u =>
        {
            u.SetCoin(20);
            u.PriceStep = 6;
            u.Tutorial = TutorialAchievement.Connect;
            u.DefenderAgentInfos = [new(0, Root), new(0, new(4, 0)), new(0, new(4, 1))];
        });
        var game = s.Game;
        var tutorial = game.Scene.Tutorial;
        game.Step(1);
        Assert.False(tutorial.SceneObject.ActiveSelf);

        game.ClickBuy();
        Assert.Equal(0, game.BlockOn(new Vector2Int(0, 2))!.Level);
        var stored = s.Stored()!;
        Assert.Equal((14, 7, TutorialAchievement.Connect, 4), (stored.Coin, stored.PriceStep, stored.Tutorial, stored.DefenderAgentInfos.Count));
        game.Step(1);
        Assert.True(tutorial.MergeText.SceneObject.ActiveSelf);
        AssertNear(game.ScreenOf(game.FrameOf(new Vector2Int(0, 2)).Position), GameDriver.ScreenOf(tutorial.DragHint.GetComponent<RectTransform>()!));
        Assert.Equal(1.0f, RestAtDestination(s, game.ScreenOf(game.FrameOf(Root).Position)), 0.05f);

        // a merge elsewhere and a move onto the root cell's row do not count
        game.Drag(new Vector2Int(4, 0), new Vector2Int(4, 1));
        Assert.Equal(1, game.BlockOn(new Vector2Int(4, 1))!.Level);
        Assert.Equal(TutorialAchievement.Connect, s.Stored()!.Tutorial);
        Assert.True(tutorial.DragHint.Visible);

        game.Drag(new Vector2Int(0, 2), Root);
        Assert.Equal(1, game.BlockOn(Root)!.Level);
        Assert.Null(game.BlockOn(new Vector2Int(0, 2)));
        stored = s.Stored()!;
        Assert.Equal(TutorialAchievement.Merge, stored.Tutorial);
        Assert.Equal([new DefenderSerializeInfo(1, Root), new DefenderSerializeInfo(1, new(4, 1))], stored.DefenderAgentInfos);
        Assert.False(tutorial.MergeText.SceneObject.ActiveSelf);
        game.Step((int)MathF.Ceiling(tutorial.NiceDuration / Scenario.FrameDelta) + 1);
        Assert.False(tutorial.SceneObject.ActiveSelf);

        // from now on purchases go to random free frames
        game.ClickBuy();
        Assert.Equal(3, game.Defenders.Count);
        Assert.Equal(TutorialAchievement.Merge, s.Stored()!.Tutorial);
        Assert.Empty(s.Engine.Errors);
    }

    [Fact]
    public void Two_purchases_in_the_connect_state_start_two_merge_tutorials_that_one_merge_ends()
    {
        using var s = Scenario.Start(u =>
        {
            u.SetCoin(30);
            u.Tutorial = TutorialAchievement.Connect;
            u.DefenderAgentInfos = [new(0, Root)];
        });
        var game = s.Game;
        game.Step(1);
        game.ClickBuy();
        game.Drag(new Vector2Int(0, 2), new Vector2Int(1, 0));
        Assert.Equal(0, game.BlockOn(new Vector2Int(1, 0))!.Level);
        game.Step(10); // past the buy button's throttle
        game.ClickBuy();
        Assert.NotNull(game.BlockOn(new Vector2Int(0, 2)));
        Assert.Equal(3, game.Defenders.Count);

        game.Drag(new Vector2Int(1, 0), Root);
        Assert.Equal(TutorialAchievement.Merge, s.Stored()!.Tutorial);
        Assert.False(game.Scene.Tutorial.DragHint.Visible);
        game.Step((int)MathF.Ceiling(game.Scene.Tutorial.NiceDuration / Scenario.FrameDelta) + 1);
        Assert.False(game.Scene.Tutorial.SceneObject.ActiveSelf);
        Assert.Empty(s.Engine.Errors);
    }

    [Fact]
    public void A_record_stored_during_the_connect_hint_starts_no_tutorial_and_buys_on_random_frames()
    {
        using var s = Scenario.Start(u =>
        {
            u.SetCoin(20);
            u.PriceStep = 6;
            u.Tutorial = TutorialAchievement.Buy;
            u.DefenderAgentInfos = [new(0, new(2, 1))];
        });
        var game = s.Game;
        game.Step(1);
        Assert.False(game.Scene.Tutorial.SceneObject.ActiveSelf);
        game.ClickBuy();
        game.Step(1);
        Assert.Equal(2, game.Defenders.Count);
        Assert.False(game.Scene.Tutorial.SceneObject.ActiveSelf);
        Assert.Equal(TutorialAchievement.Buy, s.Stored()!.Tutorial);
    }

    [Theory]
    [InlineData(0)] // the frame-delayed entry of play is still pending
    [InlineData(1)] // the buy tutorial waits for the first purchase
    public void Ending_the_scene_drops_what_is_pending_and_the_tutorial_saves_nothing_more(int framesBefore)
    {
        using var s = Scenario.Start();
        s.Game.Step(framesBefore);
        var playCount = s.Stored()?.PlayCount ?? 0;

        s.Engine.Context.Scenes.Unload();
        s.Engine.Step(120);

        Assert.Equal(framesBefore, playCount);
        Assert.Equal(playCount, s.Stored()?.PlayCount ?? 0);
        Assert.Equal(TutorialAchievement.None, s.Stored()?.Tutorial ?? TutorialAchievement.None);
        Assert.Empty(s.Engine.Errors);
    }

    /// <summary>Seconds the drag hint stands still at <paramref name="destination"/> (screen) in one loop of its slide.</summary>
    private static float RestAtDestination(Scenario s, Vector2 destination)
    {
        var hint = s.Game.Scene.Tutorial.DragHint.GetComponent<RectTransform>()!;
        var samples = new List<Vector2>();
        for (int i = 0; i < 200; i++)
        {
            s.Engine.Step(1);
            samples.Add(GameDriver.ScreenOf(hint));
        }

        // the longest run of frames in which the hint stands still near the destination
        int best = 0;
        for (int i = 0; i < samples.Count; i++)
        {
            if (Vector2.Distance(samples[i], destination) > 3f)
            {
                continue;
            }

            int run = 1;
            while (i + run < samples.Count && Vector2.Distance(samples[i + run], samples[i]) < 1e-3f)
            {
                run++;
            }

            best = Math.Max(best, run);
        }

        return best * Scenario.FrameDelta;
    }

    private static void AssertNear(Vector2 expected, Vector2 actual, float pixels = 2f) =>
        Assert.True(Vector2.Distance(expected, actual) < pixels, $"expected {expected}, got {actual}");
}
