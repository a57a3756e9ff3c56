/*
 * Drives whole games through a scripted player and checks where they end. Two tests go through
 * Playthrough, which takes a seed and supplies the player; the others build a chosen board with
 * Scenario and wrap its game in a ScriptedPlayer. That player is then run either by calling Act
 * until it returns false, or by PlayStage, which handles the retries. Outcomes are read from the
 * player's counters, the live game and the stored record.
 */
using System.Numerics;
using Volkari.Game.Domain;
using Volkari.Game.Testing;

namespace Volkari.Game.Tests.Scene;

/// <summary>The scripted player on the shipped stages from a first start, in short: the first stages only.</summary>
[Collection("Engine")]
public class ScriptedPlayerTests
{
    private const int ShortRun = 3;

    [Fact]
    public void From_a_first_start_the_player_learns_both_tutorials_and_clears_the_first_stages_at_once_with_every_block_powered()
    {
        using var run = Playthrough.Start(seed: 7);
        var game = run.Game;

        // With maxTries at 1 a lost stage gets no second attempt, so a single loss fails the test.
        var results = run.Player.Play(ShortRun, maxTries: 1);

        Assert.Equal(Enumerable.Range(1, ShortRun), results.Select(r => r.Stage));
        Assert.All(results, r => Assert.True(r.WonFirstTry, $"stage {r.Stage} took {r.Tries} tries"));
        Assert.Equal(TutorialAchievement.Merge, game.User.Tutorial);
        // Level counts from zero while results number stages from one: after winning stages 1, 2
        // and 3 it stands at 3.
        Assert.Equal(ShortRun, game.User.Level);
        Assert.True(run.Player.Purchases >= 2 && run.Player.Merges >= 1, $"{run.Player.Purchases} purchases, {run.Player.Merges} merges");
        Assert.NotEmpty(game.Defenders);

        // the chain reaches every block: the gear step has powered them all
        game.Step(2);
        Assert.Contains(game.Defenders, d => d.LogicPos == ScriptedPlayer.Root);
        Assert.All(game.Defenders, d => Assert.True(d.Active, $"the block on {d.LogicPos} is not powered"));
        Assert.Equal(game.Defenders.Count, game.SavedBoard.Count);
        Assert.Empty(run.Engine.Errors);
    }

    [Fact]
    public void On_a_scattered_board_the_player_merges_the_pairs_and_brings_every_loose_block_to_the_chain_through_the_pointer()
    {
        using var s = Scenario.Start(u =>
        {
            u.Tutorial = TutorialAchievement.Merge;
            // Zero coins rule out purchases, so the final block can only come from merging the
            // five placed here.
            u.SetCoin(0);
            u.DefenderAgentInfos =
            [
                new(0, new Vector2Int(0, 0)), new(0, new Vector2Int(4, 0)), new(1, new Vector2Int(4, 2)),
                new(2, new Vector2Int(1, 0)), new(3, new Vector2Int(3, 1)),
            ];
        });
        var game = s.Game;
        game.Step(1);
        var player = new ScriptedPlayer(game);
        int acts = 0;
        while (player.Act())
        {
            // Bounds the loop: the twentieth successful act fails the test instead of letting it
            // hang.
            Assert.True(++acts < 20, "the player never settles");
        }

        // 0+0 -> 1, then 1+1 -> 2, then 2+2 -> 3, then 3+3 -> 4: one block of level 4, on the root cell
        Assert.Equal([(4, ScriptedPlayer.Root)], game.Defenders.Select(d => (d.Level, d.LogicPos)));
        Assert.Equal(4, player.Merges);
        Assert.Equal(1, player.Moves);
        Assert.Equal(0, player.Purchases);
        Assert.Equal([new DefenderSerializeInfo(4, ScriptedPlayer.Root)], s.Stored()!.DefenderAgentInfos);
    }

    [Fact]
    public void Loose_blocks_of_different_levels_go_to_free_cells_next_to_the_chain_front_row_first()
    {
        using var s = Scenario.Start(u =>
        {
            u.Tutorial = TutorialAchievement.Merge;
            u.SetCoin(0);
            // Three different levels leave no pair to merge, and without coins nothing can be
            // bought, so only moves remain.
            u.DefenderAgentInfos = [new(3, ScriptedPlayer.Root), new(0, new Vector2Int(0, 0)), new(1, new Vector2Int(4, 0))];
        });
        var game = s.Game;
        game.Step(1);
        var player = new ScriptedPlayer(game);
        while (player.Act())
        {
            Assert.True(player.Moves < 5, "the player never settles");
        }

        // The comparison is ordered: blocks must be listed as they were in the record, with the
        // root block unmoved.
        Assert.Equal(
            [(3, ScriptedPlayer.Root), (0, new Vector2Int(3, 2)), (1, new Vector2Int(1, 2))],
            game.Defenders.Select(d => (d.Level, d.LogicPos)));
        game.Step(2);
        Assert.All(game.Defenders, d => Assert.True(d.Active));
    }

    [Fact]
    public void A_stage_it_cannot_hold_is_retried_through_the_fail_view_until_the_tries_run_out()
    {
        // no block and no coins: the grunt walks through
        var stages = Stages.Of(Stages.Stage(0, bonus: 5, new Vector3(0f, 0f, 15f)));
        using var s = Scenario.Start(u =>
        {
            u.Tutorial = TutorialAchievement.Merge;
            u.SetCoin(0);
        }, stages);
        var game = s.Game;

        var result = new ScriptedPlayer(game).PlayStage(maxTries: 2);

        // Stage is 1 here while the stored Level below stays 0, since a loss does not advance it;
        // PlayCount reaches 2, one for each try.
        Assert.Equal((1, false, false, 2, 0f), (result.Stage, result.Cleared, result.WonFirstTry, result.Tries, result.Closest));
        Assert.InRange(result.GameSeconds, 2 * 9.5, 2 * 10.5);   // 10 units at 1 unit a second, twice
        Assert.Equal("_failState", game.State);
        Assert.Equal((0, 2), (s.Stored()!.Level, s.Stored()!.PlayCount));
        Assert.Empty(s.Engine.Errors);
    }

    [Fact]
    public void One_seed_plays_the_same_game_twice()
    {
        List<StageResult> Play()
        {
            // The run is disposed when Play returns, so the second game starts only after the
            // first is gone.
            using var run = Playthrough.Start(seed: 3);
            return run.Player.Play(2, maxTries: 2);
        }

        // Boxed tuples compare by value, so two runs match only if all six figures agree,
        // including the exact game time.
        static object Shown(StageResult r) => (r.Stage, r.Tries, r.Coins, r.Blocks, r.TopLevel, r.GameSeconds);
        Assert.Equal(Play().Select(Shown), Play().Select(Shown));
    }
}
