using System.Numerics;
using Volkari.Game.Content;
using Volkari.Game.Domain;
using Volkari.Game.Presentation;

namespace Volkari.Game.Tests.Scene;

/// <summary>Whole stages: won by the blocks' fire, lost at the tower line, retried.</summary>
[Collection("Engine")]
public class StageScenarioTests
{
    private static readonly Vector3[] NearSpawns = [new(-1.7f, 0f, 11f), new(0f, 0f, 12f), new(1.7f, 0f, 13f)];

    [Fact]
    public void A_won_stage_pays_each_kill_and_its_bonus_and_the_next_level_starts()
    {
        using var s = Scenario.Start(
            u =>
            {
                u.SetCoin(0);
                u.Tutorial = TutorialAchievement.Merge;
                u.DefenderAgentInfos = [new(6, new(1, 2)), new(6, new(2, 2)), new(6, new(3, 2))];
            },
            Stages.Of(Stages.Stage(0, bonus: 10, NearSpawns), Stages.Quiet().Get(0)));
        var game = s.Game;
        var progress = new List<float>();
        game.RunUntil(() =>
        {
            if (progress.Count == 0 || progress[^1] != game.Board.Progress)
            {
                progress.Add(game.Board.Progress);
            }

            return game.State == "_successState";
        }, maxFrames: 1500);

        Assert.Equal([0f, 1f / 3f, 2f / 3f, 1f], progress);
        Assert.All(game.Attackers, a => Assert.True(a.IsDead));
        int kills = game.Attackers.Sum(a => a.Info.Level);
        Assert.Equal(kills, game.User.Coin);
        Assert.Equal(3, game.Board.GetComponent<BoardFeedback>()!.Popups); // each kill shows what it pays
        Assert.Equal(["level_started 1", "level_completed 1"], s.Reports());
        Assert.True(game.Scene.Success.SceneObject.ActiveSelf);

        game.RunUntil(() => game.User.Coin == kills + 10, maxFrames: 150);
        game.RunUntilState("_prepareState", maxFrames: 150);
        var stored = s.Stored()!;
        Assert.Equal((1, kills + 10), (stored.Level, stored.Coin));
        Assert.Equal(3, stored.DefenderAgentInfos.Count);
        game.Step(1);
        Assert.Equal("_gameState", game.State);
        Assert.Equal(["level_started 1", "level_completed 1", "level_started 2"], s.Reports());

        // the new stage's bar starts empty and stays so until its first kill, with no rise towards the old stage's value
        for (int i = 0; i < 30; i++)
        {
            game.Step(1);
            Assert.Equal(0f, game.Scene.Hud.ProgressValue);
        }

        Assert.Empty(s.Engine.Errors);
    }

    [Fact]
    public void A_lost_stage_stores_the_board_at_the_level_it_failed_and_one_retry_plays_it_again()
    {
        using var s = Scenario.Start(
            u =>
            {
                u.SetCoin(3);
                u.Level = 2;
                u.Tutorial = TutorialAchievement.Merge;
                u.DefenderAgentInfos = [new(0, new(0, 0))];   // off the gear chain: it never fires
            },
            Stages.Of(Stages.Quiet().Get(0), Stages.Quiet().Get(0), Stages.Stage(2, bonus: 5, new Vector3(0f, 0f, 7f))));
        var game = s.Game;
        game.RunUntilState("_failState", maxFrames: 600);
        Assert.Equal(IGameView.ResultKind.Fail, game.Board.Result);
        Assert.True(game.CanRetry);
        var stored = s.Stored()!;
        Assert.Equal((2, 3, 1), (stored.Level, stored.Coin, stored.DefenderAgentInfos.Count));
        Assert.Equal(["level_started 3", "level_failed 3"], s.Reports());

        // the board still takes drags while the view is shown, and stores them at once: here onto the cell under the retry button
        var retry = game.RetryButtonPoint;
        var under = game.Board.Frames.OrderBy(f => Vector2.Distance(game.ScreenOf(f.Position + new Vector3(0f, 0.5f, 0f)), retry)).First().LogicPos;
        Assert.NotEqual(new Vector2Int(2, 2), under);
        game.Drag(new Vector2Int(0, 0), under);
        Assert.Equal(under, s.Stored()!.DefenderAgentInfos.Single().LogicPos);

        // a press on the button picks no block behind it
        game.Pointer.Press(retry);
        game.Step(1);
        Assert.Equal("_waitInputState", game.Board.MergeService.CurrentStateName);
        game.Pointer.Release(retry);
        game.Step(1);
        Assert.False(game.CanRetry);
        Assert.Equal("_prepareState", game.State);
        Assert.Equal(IGameView.ResultKind.None, game.Board.Result);
        var attacker = Assert.Single(game.Attackers);
        Assert.Equal(7f, attacker.Position.Z, 3);
        game.Click(retry);
        Assert.Equal("_gameState", game.State);
        Assert.Equal(["level_started 3", "level_failed 3", "level_restart 3", "level_started 3"], s.Reports());
        Assert.Equal(2, s.Stored()!.Level);
        Assert.Empty(s.Engine.Errors);
    }

    [Fact]
    public void Two_attackers_due_at_the_tower_line_in_the_same_step_lose_the_stage_once_and_the_second_stops_short()
    {
        float tower = GameSceneContent.TowerZ;
        using var s = Scenario.Start(
            u => u.Tutorial = TutorialAchievement.Merge,
            Stages.Of(Stages.Stage(0, bonus: 1, new Vector3(-1.7f, 0f, tower + 0.31f), new Vector3(1.7f, 0f, tower + 0.31f))));
        var game = s.Game;
        game.RunUntilState("_failState", maxFrames: 100);
        game.Step(30);

        // the first to cross stops every walk: the other, a step from the line, never reports
        var past = game.Attackers.Where(a => a.Position.Z <= tower).ToList();
        var other = Assert.Single(game.Attackers.Except(past));
        Assert.Single(past);
        Assert.InRange(other.Position.Z - tower, 1e-4f, (other.Speed * Scenario.FrameDelta) + 1e-4f);
        Assert.All(game.Attackers, a => Assert.False(a.IsMoving));
        Assert.Equal(IGameView.ResultKind.Fail, game.Board.Result);
        Assert.Equal(["level_started 1", "level_failed 1"], s.Reports());
        Assert.True(game.CanRetry);
        Assert.Empty(s.Engine.Errors);
    }

    [Fact]
    public void A_lost_stage_stores_the_coins_of_the_kills_before_it_and_a_kill_after_it_pays_nothing()
    {
        // the block on the root cell shoots the two grunts in the lane in turn; the third walks far off the board,
        // out of every reach, and crosses the line while the shot at the second grunt is in flight
        using var s = Scenario.Start(
            u =>
            {
                u.SetCoin(0);
                u.Tutorial = TutorialAchievement.Merge;
                u.DefenderAgentInfos = [new(6, new(2, 2))];
            },
            Stages.Of(Stages.Stage(0, bonus: 5, new Vector3(0f, 0f, 9f), new Vector3(0f, 0f, 10.8f), new Vector3(12f, 0f, 6.02f))));
        var game = s.Game;
        var (first, second) = (game.Attackers[0], game.Attackers[1]);
        var feedback = game.Board.GetComponent<BoardFeedback>()!;
        game.RunUntilState("_failState", maxFrames: 200);
        Assert.True(first.IsDead);
        Assert.False(second.IsDead, "the second grunt should outlive the loss");
        Assert.Equal((1, 1f / 3f, 1), (game.User.Coin, game.Board.Progress, feedback.Popups));
        Assert.Equal(1, s.Stored()!.Coin); // written on entering the lost stage, not only kept in memory

        game.RunUntil(() => second.IsDead, maxFrames: 30);
        game.Step(30);
        Assert.Equal((1, 1f / 3f, 1), (game.User.Coin, game.Board.Progress, feedback.Popups));
        Assert.Equal((IGameView.ResultKind.Fail, "_failState"), (game.Board.Result, game.State));
        Assert.Equal(1, s.Stored()!.Coin);
        Assert.Equal(["level_started 1", "level_failed 1"], s.Reports());
        Assert.Empty(s.Engine.Errors);
    }

    [Fact]
    public void The_gears_stop_when_a_stage_is_lost_and_turn_again_when_play_starts_anew()
    {
        // an attacker a step from the tower line arrives before the block on the root cell can stop it
        using var s = Scenario.Start(
            u =>
            {
                u.Tutorial = TutorialAchievement.Merge;
                u.DefenderAgentInfos = [new(0, new(2, 2))];
            },
            Stages.Of(Stages.Stage(0, bonus: 1, new Vector3(3.4f, 0f, 5.3f))));
        var game = s.Game;
        var gear = game.Defenders[0].Gear!;
        float Angle() => gear.LocalEulerAngles.Y;

        game.Step(3);
        float turning = Angle();
        game.Step(1);
        Assert.NotEqual(turning, Angle());

        game.RunUntilState("_failState", maxFrames: 300);
        float stopped = Angle();
        game.Step(10);
        Assert.Equal(stopped, Angle());

        // the stage is drawn again while the gears stand; they turn once play starts a frame later
        game.ClickRetry();
        Assert.Equal("_prepareState", game.State);
        Assert.Equal(stopped, Angle());
        game.RunUntilState("_gameState", maxFrames: 2);
        game.Step(2);
        Assert.NotEqual(stopped, Angle());
        Assert.Empty(s.Engine.Errors);
    }

    [Fact]
    public void The_gears_run_on_through_a_won_stage_and_its_preparation()
    {
        using var s = Scenario.Start(
            u =>
            {
                u.Tutorial = TutorialAchievement.Merge;
                u.DefenderAgentInfos = [new(0, new(2, 2))];
            },
            Stages.Of(Stages.Stage(0, bonus: 1), Stages.Quiet().Get(0)));   // no attackers: won as soon as it starts
        var game = s.Game;
        var gear = game.Defenders[0].Gear!;
        float Angle() => gear.LocalEulerAngles.Y;

        game.RunUntilState("_successState", maxFrames: 5);
        float won = Angle();
        game.RunUntilState("_prepareState", maxFrames: 200);
        float prepared = Angle();
        Assert.NotEqual(won, prepared);
        game.RunUntilState("_gameState", maxFrames: 2);
        Assert.NotEqual(prepared, Angle());
    }
}
