using System.Numerics;
using PlinthCommon.Domain;
using Volkari.Game.Content;
using Volkari.Game.Domain;
using static Raylib_cs.Raylib;

namespace Volkari.Window.Tests;

/// <summary>The game played in the real app with real X input: a first session's purchases and merge, and a kill mid-play.</summary>
[Collection("Window")]
public sealed class GameWindowTests : IDisposable
{
    private static readonly Vector2Int Root = new(2, 2);
    private readonly TempDirectory _dir = new("volkari-game-");

    public void Dispose() => _dir.Dispose();

    [WindowFact]
    public void A_first_session_buys_connects_buys_again_and_merges_and_the_saved_record_and_the_window_show_it()
    {
        using (var app = RunningApp.Start(_dir.Path))
        {
            var user = WaitForPlay(app, playCount: 1);
            Assert.Equal((8, 5, TutorialAchievement.None, 0), (user.Coin, user.PriceStep, user.Tutorial, user.DefenderAgentInfos.Count));

            // the buy tutorial: the first block lands in front of the root cell
            app.Click(app.LocateOne("BuyButton"));
            user = WaitForStored(app, u => u.DefenderAgentInfos.Count == 1, "the first purchase");
            Assert.Equal((3, 6, TutorialAchievement.Buy), (user.Coin, user.PriceStep, user.Tutorial));
            Assert.Equal([new DefenderSerializeInfo(0, new Vector2Int(2, 1))], user.DefenderAgentInfos);

            // the connect move onto the root cell
            DragBlock(app, new Vector2Int(2, 1), Root);
            user = WaitForStored(app, u => u.Tutorial == TutorialAchievement.Connect, "the connect move");
            Assert.Equal([new DefenderSerializeInfo(0, Root)], user.DefenderAgentInfos);

            // the connected block wins the first stage; its coins pay for the second block
            user = WaitForStored(app, u => u.Level == 1 && u.PlayCount == 2, "the first stage to be won");
            Assert.True(user.Coin >= user.PriceStep, $"{user.Coin} coins after the first stage buy no block at {user.PriceStep}");
            (int coins, int price) = (user.Coin, user.PriceStep);
            app.Frames(15); // the button's watches follow the new play a frame or two later
            app.Click(app.LocateOne("BuyButton"));
            user = WaitForStored(app, u => u.DefenderAgentInfos.Count == 2, "the second purchase");
            Assert.Equal((coins - price, price + 1), (user.Coin, user.PriceStep));
            Assert.Contains(new DefenderSerializeInfo(0, new Vector2Int(0, 2)), user.DefenderAgentInfos);

            // the merge tutorial: the new block onto the one on the root cell
            DragBlock(app, new Vector2Int(0, 2), Root);
            user = WaitForStored(app, u => u.Tutorial == TutorialAchievement.Merge, "the merge");
            Assert.Equal([new DefenderSerializeInfo(1, Root)], user.DefenderAgentInfos);

            app.Frames(60);
            var shot = _dir.File("merged.png");
            app.Screenshot(shot);
            if (Environment.GetEnvironmentVariable("VOLKARI_KEEP_SCREENSHOTS") is { Length: > 0 } keep)
            {
                Directory.CreateDirectory(keep);
                File.Copy(shot, Path.Combine(keep, "app-merged.png"), overwrite: true);
            }

            AssertBlockDrawnOn(shot, app.LocateOne(FrameName(Root)), app.LocateOne(FrameName(new Vector2Int(0, 2))));
            Assert.Equal(0, app.Close());
            Assert.DoesNotContain("[Error]", app.Output);
        }

        var closed = RunningApp.SavedUser(_dir.Path)!;
        Assert.Equal((TutorialAchievement.Merge, 1, 7), (closed.Tutorial, closed.Level, closed.PriceStep));
        Assert.Equal([new DefenderSerializeInfo(1, Root)], closed.DefenderAgentInfos);
    }

    [WindowFact]
    public void A_kill_after_a_purchase_keeps_that_save_point_and_the_next_start_plays_on_from_it()
    {
        UserInfo saved;
        using (var first = RunningApp.Start(_dir.Path))
        {
            WaitForPlay(first, playCount: 1);
            first.Click(first.LocateOne("BuyButton"));
            saved = WaitForStored(first, u => u.DefenderAgentInfos.Count == 1, "the purchase");
            first.Frames(20);
            first.Kill();
        }

        // the store opens writable (the lock died with the process) and holds the purchase's save point
        var afterKill = RunningApp.SavedUser(_dir.Path)!;
        Assert.Equal((3, 6, TutorialAchievement.Buy, 1), (afterKill.Coin, afterKill.PriceStep, afterKill.Tutorial, afterKill.PlayCount));
        Assert.Equal([new DefenderSerializeInfo(0, new Vector2Int(2, 1))], afterKill.DefenderAgentInfos);

        using (var second = RunningApp.Start(_dir.Path))
        {
            // the next start counts a new play on the same record and stands the block on its saved frame
            var user = WaitForPlay(second, playCount: 2);
            Assert.Equal((saved.Coin, saved.PriceStep, saved.Tutorial, saved.Level), (user.Coin, user.PriceStep, user.Tutorial, user.Level));
            Assert.Equal(saved.DefenderAgentInfos, user.DefenderAgentInfos);
            var blocks = second.Locate(DefenderContent.TemplateName);
            Assert.Single(blocks);
            Assert.True(Vector2.Distance(blocks[0], second.LocateOne(FrameName(new Vector2Int(2, 1)))) < 5f, $"the block stands at {blocks[0]}");

            // and it plays on from there: the saved block moves onto the root cell
            DragBlock(second, new Vector2Int(2, 1), Root);
            user = WaitForStored(second, u => u.DefenderAgentInfos.Count == 1 && u.DefenderAgentInfos[0].LogicPos == Root, "the move after the restart");
            Assert.Equal((saved.Coin, saved.PriceStep), (user.Coin, user.PriceStep));
            Assert.Equal(0, second.Close());
            Assert.DoesNotContain("[Error]", second.Output);
        }
    }

    [WindowFact]
    public void A_tap_shorter_than_a_frame_buys_and_a_double_tap_on_the_block_leaves_it_on_its_frame()
    {
        using var app = RunningApp.Start(_dir.Path);
        WaitForPlay(app, playCount: 1);

        app.Tap(app.LocateOne("BuyButton"));
        var user = WaitForStored(app, u => u.DefenderAgentInfos.Count == 1, "the purchase by a tap");
        Assert.Equal((3, 6, TutorialAchievement.Buy), (user.Coin, user.PriceStep, user.Tutorial));
        var cell = new Vector2Int(2, 1);
        Assert.Equal([new DefenderSerializeInfo(0, cell)], user.DefenderAgentInfos);

        int logged = app.Output.Length;
        var onFrame = app.LocateOne(FrameName(cell));
        app.Tap(onFrame, count: 2);
        Assert.False(app.Pointer().Down, "the engine let go after the second release");

        // nothing drags the block now: the pointer moves over the root cell and the block stays
        app.MoveTo(app.LocateOne(FrameName(Root)));
        app.Frames(10);
        var blocks = app.Locate(DefenderContent.TemplateName);
        Assert.Single(blocks);
        Assert.True(Vector2.Distance(blocks[0], onFrame) < 5f, $"the block stands at {blocks[0]}, its frame at {onFrame}");
        Assert.Equal(user.DefenderAgentInfos, RunningApp.StoredUser(_dir.Path)!.DefenderAgentInfos);
        Assert.Equal(TutorialAchievement.Buy, RunningApp.StoredUser(_dir.Path)!.Tutorial);

        // a development build logs the board's states: the tap picked the block up and put it back
        if (app.Output.Contains("GameScene state = ", StringComparison.Ordinal))
        {
            var afterTap = app.Output[logged..];
            Assert.Contains("BlockMergeService state = _dragState", afterTap);
            const string board = "BlockMergeService state = ";
            var last = afterTap[(afterTap.LastIndexOf(board, StringComparison.Ordinal) + board.Length)..];
            Assert.StartsWith("_waitInputState", last);
        }

        Assert.Equal(0, app.Close());
        Assert.DoesNotContain("[Error]", app.Output);
    }

    private static string FrameName(Vector2Int cell) => $"Frame ({cell.X}, {cell.Y})";

    /// <summary>
    /// Presses on the block standing on <paramref name="from"/> and lets go over <paramref name="to"/>: a frame's
    /// point is the centre of its tile top, where blocks stand, so the sight line to it crosses the block.
    /// </summary>
    private static void DragBlock(RunningApp app, Vector2Int from, Vector2Int to) =>
        app.Drag(app.LocateOne(FrameName(from)), app.LocateOne(FrameName(to)));

    /// <summary>Waits for the play with this count to begin (its first save) and for the fade-in to end.</summary>
    private static UserInfo WaitForPlay(RunningApp app, int playCount)
    {
        var user = WaitForStored(app, u => u.PlayCount == playCount, $"play {playCount} to begin");
        app.Frames((int)MathF.Ceiling(GameSceneContent.FadeInSeconds / RunningApp.FrameDelta) + 2);
        return user;
    }

    private static UserInfo WaitForStored(RunningApp app, Func<UserInfo, bool> condition, string what)
    {
        UserInfo? user = null;
        app.FramesUntil(() => (user = RunningApp.StoredUser(app.DataHome)) is { } u && condition(u), what);
        return user!;
    }

    /// <summary>
    /// The merged block shows on the root cell: around its point most pixels differ from the bare tile colour
    /// that the frame the block came from shows again.
    /// </summary>
    private static void AssertBlockDrawnOn(string shot, Vector2 blockCell, Vector2 emptyCell)
    {
        var image = LoadImage(shot);
        try
        {
            Assert.Equal((540, 960), (image.Width, image.Height));
            var tile = GetImageColor(image, (int)emptyCell.X, (int)emptyCell.Y);
            Assert.True(tile.R > 150 && tile.G > 150 && tile.B > 140, $"the empty tile was {tile}");
            float onBlock = ShareUnlike(image, blockCell, tile);
            float onEmpty = ShareUnlike(image, emptyCell, tile);
            Assert.True(onBlock > 0.6f && onEmpty < 0.1f, $"pixels unlike a bare tile: {onBlock:P0} on the root cell, {onEmpty:P0} on the emptied one");
        }
        finally
        {
            UnloadImage(image);
        }
    }

    // the block's body rises above its frame's point on the screen: look at the square just above it
    private static float ShareUnlike(Raylib_cs.Image image, Vector2 cell, Raylib_cs.Color tile)
    {
        int unlike = 0, all = 0;
        for (int y = (int)cell.Y - 18; y < (int)cell.Y; y++)
        {
            for (int x = (int)cell.X - 12; x < (int)cell.X + 12; x++)
            {
                var c = GetImageColor(image, x, y);
                all++;
                if (Math.Abs(c.R - tile.R) + Math.Abs(c.G - tile.G) + Math.Abs(c.B - tile.B) > 60)
                {
                    unlike++;
                }
            }
        }

        return unlike / (float)all;
    }
}
