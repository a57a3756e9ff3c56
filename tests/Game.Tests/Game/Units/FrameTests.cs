/*
 * Checks a board cell's frame: its highlight switch, its text and its positions. The frame sits
 * under a board moved to z = 1, so world and local positions differ, and Configure must give it
 * the cell and highlight before anything else is used.
 */
using System.Numerics;
using Volkari.Game.Presentation;

namespace Volkari.Game.Tests.Game.Units;

[Collection("Engine")]
public class FrameTests
{
    [Fact]
    public void Every_select_sets_the_highlight_and_the_text_names_the_object_and_its_cell()
    {
        using var engine = new TestEngine();
        var board = new SceneObject("Board");
        board.Transform.Position = new Vector3(0f, 0f, 1f);
        var obj = new SceneObject("Frame", board.Transform);
        var highlight = new SceneObject("Highlight", obj.Transform);
        var frame = obj.AddComponent<Frame>();
        frame.Configure(new Vector2Int(3, 1), highlight);

        // off although it was never switched on: the set applies the value whatever was stored
        frame.Selected = false;
        Assert.False(highlight.ActiveSelf);
        frame.Selected = true;
        frame.Selected = true;
        Assert.True(highlight.ActiveSelf);
        // Switched off behind the frame's back while Selected is still true; a setter that skipped
        // equal values would leave it off.
        highlight.SetActive(false);
        frame.Selected = true;
        Assert.True(highlight.ActiveSelf);

        Assert.Equal("Frame, LogicPosition: (3, 1)", frame.ToString());
        obj.Name = "Frame (3, 1)";
        frame.Position = new Vector3(1.7f, 0f, 2.7f);
        Assert.Equal("Frame (3, 1), LogicPosition: (3, 1)", frame.ToString());
        // The board's offset is subtracted: world z 2.7 minus 1 gives local 1.7.
        Assert.Equal(new Vector3(1.7f, 0f, 1.7f), frame.LocalPos);
        Assert.Equal(new Vector2Int(3, 1), ((IBlock)frame).LogicPos);
    }
}
