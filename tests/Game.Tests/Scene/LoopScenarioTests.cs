/*
 * Checks buying, the passage from one stage to the next, and what a restart or a damaged record
 * leaves of the game. A test seeds a record and, where it matters, a stage list through Scenario,
 * clicks and steps frames, then compares the running game with the record on disk. An untouched
 * record begins with 8 coins and a price of 5, and a purchase raises the price by one; many
 * expected numbers follow from that. Stages with distant attackers keep fights from disturbing the
 * results.
 */
using System.Numerics;
using Volkari.Game.Domain;

namespace Volkari.Game.Tests.Scene;

/// <summary>The buy rule, the stage loop and what survives a restart, played through the pointer.</summary>
[Collection("Engine")]
public class LoopScenarioTests
{
    /// <summary>
    /// Fills the board row by row with blocks of level 0, five to a row: index 7 lands on (2, 1).
    /// Fifteen blocks take up the three rows completely.
    /// </summary>
    private static List<DefenderSerializeInfo> Blocks(int count) =>
        Enumerable.Range(0, count).Select(i => new DefenderSerializeInfo(0, new Vector2Int(i % 5, i / 5))).ToList();

    /// <summary>
    /// Two pairs around the two limits: coins equal to the price are enough and one fewer is not;
    /// with 14 blocks there is room for one more and with 15 there is none.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 0, true)]
    [InlineData(4, 5, 0, false)]
    [InlineData(100, 5, 14, true)]
    [InlineData(100, 5, 15, false)]
    public void The_buy_button_takes_clicks_while_the_coins_reach_the_price_and_the_board_has_room(int coins, int price, int blocks, bool enabled)
    {
        using var s = Scenario.Start(u =>
        {
            u.SetCoin(coins);
            u.PriceStep = price;
            u.Tutorial = TutorialAchievement.Merge;
            u.DefenderAgentInfos = Blocks(blocks);
        });
        var game = s.Game;
        game.Step(1);
        Assert.Equal(enabled, game.Scene.Hud.Buy.Interactable);
        Assert.Equal(enabled ? 1f : 0.5f, game.Scene.Hud.BuyGroup.Alpha);

        // Also clicks when the button is disabled, in which case blocks, coins and price must stay
        // as they were.
        game.ClickBuy();
        Assert.Equal(blocks + (enabled ? 1 : 0), game.Defenders.Count);
        Assert.Equal(enabled ? coins - price : coins, game.User.Coin);
        Assert.Equal(enabled ? price + 1 : price, game.User.PriceStep);
        if (enabled)
        {
            var stored = s.Stored()!;
            // Read straight after the click, so the purchase must already be on disk with coins,
            // price and block together.
            Assert.Equal((coins - price, price + 1, blocks + 1), (stored.Coin, stored.PriceStep, stored.DefenderAgentInfos.Count));
        }

        // the fifteenth block fills the board: the button turns off in the next frame
        game.Step(12);
        // Works the rule out again from the current state: the 5-coin case now has 0 coins against
        // a price of 6, and the 14-block case has a full board, so both end disabled.
        Assert.Equal(game.Defenders.Count < 15 && game.User.Coin >= game.User.PriceStep, game.Scene.Hud.Buy.Interactable);
    }

    /// <summary>
    /// At 0.02 s a frame, 5 frames are 0.1 s and 13 are 0.26 s, so the throttle must end somewhere
    /// between the two.
    /// </summary>
    [Theory]
    [InlineData(5, 1)]   // 0.1 s apart: the second falls in the throttle
    [InlineData(13, 2)]  // 0.26 s apart
    public void Two_clicks_on_the_buy_button(int framesApart, int purchases)
    {
        using var s = Scenario.Start(u =>
        {
            u.SetCoin(100);
            u.Tutorial = TutorialAchievement.Merge;
        });
        var game = s.Game;
        game.Step(1);
        game.Pointer.Click(game.BuyButtonPoint);
        game.Step(framesApart);
        game.Pointer.Click(game.BuyButtonPoint);
        game.Step(3);
        Assert.Equal(purchases, game.Defenders.Count);
        Assert.Equal(5 + purchases, game.User.PriceStep);
    }

    /// <summary>
    /// Tutorial purchases aim at a fixed cell, (2, 1) in state None and (0, 2) in state Connect.
    /// With that cell occupied the block lands elsewhere: None still advances to Buy, but Connect
    /// stays, since no block was placed for the merge.
    /// </summary>
    [Theory]
    [InlineData(TutorialAchievement.None, 2, 1)]
    [InlineData(TutorialAchievement.Connect, 0, 2)]
    public void A_purchase_whose_tutorial_cell_is_taken_goes_to_a_free_frame_and_starts_no_merge_hint(TutorialAchievement tutorial, int x, int y)
    {
        var taken = new Vector2Int(x, y);
        using var s = Scenario.Start(u =>
        {
            u.SetCoin(10);
            u.Tutorial = tutorial;
            u.DefenderAgentInfos = [new(0, taken)];
        });
        var game = s.Game;
        game.Step(1);
        game.ClickBuy();
        game.Step(1);
        Assert.Equal(2, game.Defenders.Count);
        Assert.NotEqual(taken, game.Defenders[1].LogicPos);
        Assert.Equal(5, game.User.Coin);
        Assert.Equal(tutorial == TutorialAchievement.None ? TutorialAchievement.Buy : TutorialAchievement.Connect, s.Stored()!.Tutorial);
        Assert.False(game.Scene.Tutorial.MergeText.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_stage_without_attackers_is_won_at_once_pays_its_bonus_and_leads_to_the_next_level()
    {
        // The first stage has no attackers and so is won without a fight; the second has two
        // distant ones that keep the game in play.
        var stages = Stages.Of(Stages.Stage(0, bonus: 7), Stages.Quiet().Get(0));
        using var s = Scenario.Start(u => u.Tutorial = TutorialAchievement.Merge, stages);
        var game = s.Game;
        game.Step(1);
        Assert.Equal("_gameState", game.State);
        game.Step(1);
        Assert.Equal("_successState", game.State);
        Assert.True(game.Scene.Success.SceneObject.ActiveSelf);

        // The default 8 coins plus the bonus of 7. The level on disk is still 0 at this point and
        // advances only by the time the game prepares the next stage.
        game.RunUntil(() => game.User.Coin == 15, maxFrames: 150);    // the bonus, when the first coin lands
        Assert.Equal(0, s.Stored()!.Level);
        game.RunUntilState("_prepareState", maxFrames: 150);           // the view's fade-out has ended
        var stored = s.Stored()!;
        Assert.Equal((1, 15), (stored.Level, stored.Coin));
        Assert.False(game.Scene.Success.SceneObject.ActiveSelf);
        Assert.Equal(0f, game.Scene.Hud.ProgressValue);
        Assert.Equal(2, game.Attackers.Count);
        game.Step(1);
        Assert.Equal("_gameState", game.State);
        // The count rises when a stage starts, so the second stage makes it two within one run.
        Assert.Equal(2, s.Stored()!.PlayCount);
        Assert.Empty(s.Engine.Errors);
    }

    /// <summary>
    /// Three purchases at 5, 6 and 7 leave 22 of the 40 coins and a price of 8. Restart saves
    /// nothing itself, so whatever comes back was written by the purchases and the drag.
    /// </summary>
    [Fact]
    public void A_restart_finds_the_coins_price_level_tutorial_state_and_board_again()
    {
        using var s = Scenario.Start(u =>
        {
            u.SetCoin(40);
            u.Level = 3;
            u.Tutorial = TutorialAchievement.Merge;
        }, Stages.Quiet(count: 5));
        var game = s.Game;
        game.Step(1);
        game.ClickBuy();
        // The pause keeps the next click clear of the purchase throttle, which would otherwise
        // swallow it.
        game.Step(10);
        game.ClickBuy();
        game.Step(10);
        game.ClickBuy();
        var cells = game.Defenders.Select(d => d.LogicPos).ToList();
        // Takes the first empty cell, row by row, because the cells chosen for the purchases are
        // not fixed here.
        var free = Enumerable.Range(0, 15).Select(i => new Vector2Int(i % 5, i / 5)).First(c => !cells.Contains(c));
        game.Drag(cells[0], free);
        var expected = game.Defenders.Select(d => (d.Level, d.LogicPos)).ToList();
        Assert.Equal(3, expected.Count);

        s.Restart();
        // Restart opens a new game driver, so the old reference must be replaced before anything
        // is read.
        game = s.Game;
        Assert.Equal(expected, game.Defenders.Select(d => (d.Level, d.LogicPos)));
        Assert.Equal((40 - 5 - 6 - 7, 8, 3, TutorialAchievement.Merge), (game.User.Coin, game.User.PriceStep, game.User.Level, game.User.Tutorial));
        Assert.Equal(((40 - 5 - 6 - 7)).ToString(System.Globalization.CultureInfo.InvariantCulture), game.Scene.Hud.CoinText.Content);
        game.Step(1);
        Assert.Equal("8", game.Scene.Hud.PriceText.Content);
        Assert.False(game.Scene.Tutorial.SceneObject.ActiveSelf);
        Assert.Equal(2, s.Stored()!.PlayCount);
    }

    [Fact]
    public void An_unreadable_stored_record_is_kept_aside_and_the_game_starts_from_a_new_one()
    {
        // Broken in two ways: the coin value is text, and the JSON stops before its objects are
        // closed.
        const string damaged = "{\"_userInfo\":{\"_coin\":\"lots\"";
        using var s = Scenario.StartOverStoredText(damaged);
        var game = s.Game;
        Assert.Equal((8, 5, TutorialAchievement.None), (game.User.Coin, game.User.PriceStep, game.User.Tutorial));
        // The text is kept unchanged under a second key, so the new record that replaces it does
        // not destroy it.
        Assert.Equal(damaged, s.Engine.Context.Preferences.GetString("UserInfoRepository.unreadable"));
        Assert.Contains(s.Engine.Warnings, w => w.Message.Contains("UserInfoRepository.unreadable", StringComparison.Ordinal));
        game.Step(1);
        Assert.Equal("_gameState", game.State);
        Assert.Equal(1, s.Stored()!.PlayCount);
        Assert.Empty(s.Engine.Errors);
    }

    /// <summary>
    /// The stage is the level modulo the three stages: level 4 gives stage 1 and level 8 gives
    /// stage 2. A stage holds one attacker more than its index, so the number of attackers tells
    /// which one was loaded.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(4, 2)]
    [InlineData(8, 3)]
    public void The_stored_level_picks_its_stage_cycling_through_the_list(int level, int attackers)
    {
        var far = Enumerable.Range(0, 3).Select(i => new Vector3(i - 1f, 0f, 60f + i)).ToArray();
        var stages = Stages.Of(Stages.Stage(0, 1, far[..1]), Stages.Stage(1, 1, far[..2]), Stages.Stage(2, 1, far));
        using var s = Scenario.Start(u => u.Level = level, stages);
        Assert.Equal(attackers, s.Game.Attackers.Count);
        s.Game.Step(1);
        // The report carries the running level counted from one, not the stage index: level 8 is
        // reported as 9.
        Assert.Contains($"level_started {level + 1}", s.Reports());
    }
}
