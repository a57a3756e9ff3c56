using System.Numerics;
using PlinthCommon.Domain;
using Volkari.Engine.UI;
using Volkari.Game.Domain;
using Volkari.Game.Infrastructure;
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

    // a boss the blocks of these tests cannot hurt, in reach of the front row; it needs over three seconds of
    // walking to reach the tower line, more than any of them lets it walk
    private static StageInfoRepository BossAt(float z) =>
        Stages.Of(Stages.StageOf(0, 1, Stages.Spawn(new Vector3(0f, 0f, z), boss: true)));

    [Fact]
    public void A_first_game_s_tutorials_freeze_the_stage_s_attackers_and_the_blocks_bought_in_it_until_each_goal_is_reached()
    {
        using var s = Scenario.Start(u => u.SetCoin(20), BossAt(9f));
        var game = s.Game;
        var boss = game.Attackers.Single();
        game.Step(1);
        AssertFrozen(game, boss);

        game.ClickBuy();
        var first = game.BlockOn(new Vector2Int(2, 1))!;
        AssertFrozen(game, boss);
        game.Drag(new Vector2Int(2, 1), Root);
        Assert.Equal(TutorialAchievement.Connect, game.User.Tutorial);
        AssertRunning(game, boss, first);

        // the next purchase starts the merge tutorial: the block bought in the first one stops firing with the stage
        game.Step(10);
        game.ClickBuy();
        Assert.NotNull(game.BlockOn(new Vector2Int(0, 2)));
        AssertFrozen(game, boss, first);
        game.Drag(new Vector2Int(0, 2), Root);
        Assert.Equal((1, TutorialAchievement.Merge), (first.Level, game.User.Tutorial));
        AssertRunning(game, boss, first);
        Assert.Empty(s.Engine.Errors);
    }

    [Fact]
    public void The_merge_tutorial_also_freezes_the_blocks_restored_with_the_record_and_those_bought_on_a_random_frame()
    {
        // every frame but (3, 2) holds a stored block, so the purchase that finds the corner taken lands there
        var free = new Vector2Int(3, 2);
        using var s = Scenario.Start(
            u =>
            {
                u.SetCoin(30);
                u.Tutorial = TutorialAchievement.Connect;
                u.DefenderAgentInfos = Enumerable.Range(0, 15).Select(i => new Vector2Int(i % 5, i / 5)).Where(c => c != free)
                    .Select(c => new DefenderSerializeInfo(0, c)).ToList();
            },
            BossAt(8.5f));
        var game = s.Game;
        var boss = game.Attackers.Single();
        game.Step(1);
        game.ClickBuy();
        var random = game.BlockOn(free)!;
        Assert.NotNull(random);
        Assert.False(game.Scene.Tutorial.SceneObject.ActiveSelf);
        var firing = new[] { game.BlockOn(new Vector2Int(1, 2))!, game.BlockOn(Root)!, random };
        AssertRunning(game, boss, firing);

        // a merge off the root cell frees the corner; the purchase there starts the merge tutorial
        game.Drag(new Vector2Int(0, 2), new Vector2Int(0, 1));
        game.Step(10);
        game.ClickBuy();
        Assert.NotNull(game.BlockOn(new Vector2Int(0, 2)));
        AssertFrozen(game, boss, firing);
        game.Drag(new Vector2Int(0, 2), Root);
        Assert.Equal(TutorialAchievement.Merge, game.User.Tutorial);
        AssertRunning(game, boss, firing);
        Assert.Empty(s.Engine.Errors);
    }

    [Fact]
    public void The_next_stage_empties_the_pause_registry_so_a_merge_tutorial_under_way_resumes_only_its_new_attackers()
    {
        // the first stage has no attackers and is won at once; the purchase in its cleared view starts the merge tutorial
        using var s = Scenario.Start(
            u =>
            {
                u.SetCoin(20);
                u.Tutorial = TutorialAchievement.Connect;
                u.DefenderAgentInfos = [new(0, Root)];
            },
            Stages.Of(Stages.Stage(0, bonus: 1), BossAt(8.5f).Get(0)));
        var game = s.Game;
        var root = game.BlockOn(Root)!;
        var pause = game.Scene.Scope.Resolver.Resolve<PauseService>();
        game.RunUntilState("_successState", maxFrames: 5);
        game.ClickBuy();
        Assert.True(game.Scene.Tutorial.MergeText.SceneObject.ActiveSelf);
        Assert.Equal(2, pause.Count);

        // the next stage's boss is all the registry holds: drawn after the pause, it walks while the hint shows
        game.RunUntilState("_prepareState", maxFrames: 200);
        var boss = game.Attackers.Single();
        Assert.Equal(1, pause.Count);
        game.RunUntilState("_gameState", maxFrames: 2);
        AssertRunning(game, boss, root);

        // the resume reaches neither block: the one kept on the board goes on firing through the merge (a stale
        // registration would restore the flag it remembered at the pause, and silence it)
        game.Drag(new Vector2Int(0, 2), Root);
        Assert.Equal((1, TutorialAchievement.Merge), (root.Level, game.User.Tutorial));
        AssertRunning(game, boss, root);
        Assert.Empty(s.Engine.Errors);
    }

    /// <summary>Steps a while, the attacker standing still and none of <paramref name="blocks"/> firing throughout.</summary>
    private static void AssertFrozen(GameDriver game, AttackerAgent attacker, params DefenderAgent[] blocks)
    {
        float z = attacker.Position.Z;
        for (int i = 0; i < 25; i++)
        {
            game.Step(1);
            Assert.True(z == attacker.Position.Z, $"the paused attacker walks (frame {i})");
            Assert.All(blocks, b => Assert.False(b.ActiveTurrets.IsFiring, $"{b} fires while paused (frame {i})"));
        }
    }

    /// <summary>The attacker walks again and every one of <paramref name="blocks"/> fires at it within a few frames.</summary>
    private static void AssertRunning(GameDriver game, AttackerAgent attacker, params DefenderAgent[] blocks)
    {
        float z = attacker.Position.Z;
        game.RunUntil(() => blocks.All(b => b.ActiveTurrets.IsFiring), maxFrames: 10);
        game.Step(5);
        Assert.True(attacker.Position.Z < z, "the attacker stands");
        Assert.All(blocks, b => Assert.True(b.ActiveTurrets.IsFiring, $"{b} does not fire"));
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
