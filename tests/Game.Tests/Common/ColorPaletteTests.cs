/*
 * Tests a palette that hands out random colours and avoids repeating the one it gave last. Every
 * test runs inside a TestEngine because the palette draws from the engine's generator, whose
 * DrawCount shows how much work a pick took. The cases go from two colours, through a palette
 * where chance nearly always repeats, to palettes with no alternative or no colour, and end with
 * loading one from JSON.
 */
using PlinthCommon;

namespace Volkari.Game.Tests.Common;

[Collection("Engine")]
public class ColorPaletteTests
{
    private static readonly Color A = new(1, 0, 0);
    private static readonly Color B = new(0, 0, 1);

    [Fact]
    public void Two_colours_alternate_from_the_second_call_on()
    {
        using var engine = new TestEngine();
        var palette = new ColorPalette([A, B]);
        var previous = palette.StageColor();
        for (int i = 0; i < 20; i++)
        {
            var next = palette.StageColor();
            Assert.NotEqual(previous, next);
            previous = next;
        }
    }

    [Fact]
    public void Consecutive_picks_differ_even_when_chance_keeps_finding_the_last_colour()
    {
        using var engine = new TestEngine();
        // most redraws hit A again, so the bound on redraws is reached regularly
        var colors = Enumerable.Repeat(A, 200).Append(B).ToArray();
        var palette = new ColorPalette(colors);
        var previous = palette.StageColor();
        for (int i = 0; i < 30; i++)
        {
            var next = palette.StageColor();
            Assert.False(next.ApproximatelyEquals(previous));
            previous = next;
        }

        // 31 calls were made, one before the loop and 30 in it, and each may use one first draw
        // plus MaxRedraws more.
        Assert.True(engine.Context.Random.DrawCount <= 31 * (ColorPalette.MaxRedraws + 1));
    }

    [Fact]
    public void Palettes_without_another_colour_end_and_repeat_the_last_colour()
    {
        using var engine = new TestEngine();
        var single = new ColorPalette([A]);
        Assert.Equal(A, single.StageColor());
        Assert.Equal(A, single.StageColor());

        // equal by the engine's colour equality, though not bit for bit
        var nearlySame = new Color(1, 1e-6f, 0);
        var equal = new ColorPalette([A, nearlySame]);
        var first = equal.StageColor();
        // Counting starts after the first pick, so the five calls below may use one draw each at
        // most: with no different colour to find, redrawing would be wasted.
        long draws = engine.Context.Random.DrawCount;
        for (int i = 0; i < 5; i++)
        {
            Assert.True(equal.StageColor().ApproximatelyEquals(first));
        }

        Assert.True(engine.Context.Random.DrawCount - draws <= 5);
    }

    [Fact]
    public void Empty_palette_reports_the_list_error()
    {
        using var engine = new TestEngine();
        var ex = Assert.Throws<IndexOutOfRangeException>(() => new ColorPalette().StageColor());
        Assert.Equal("List is Empty", ex.Message);
    }

    [Fact]
    public void Palette_asset_loads_its_colours_by_name()
    {
        // The random folder name keeps runs at the same time apart.
        var dir = Path.Combine(Path.GetTempPath(), "palette-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(
                Path.Combine(dir, "ColorPalette.json"),
                """{"_stageColors":[{"r":1,"g":0,"b":0,"a":1},{"r":0,"g":0,"b":1,"a":1}]}""");
            // The engine is declared inside the try block, so it is disposed before the finally
            // block deletes its asset folder.
            using var engine = new TestEngine(new EngineOptions { AssetsDirectory = dir });
            var palette = engine.Context.Assets.Load<ColorPalette>("ColorPalette");
            Assert.NotNull(palette);
            Assert.Equal([A, B], palette.StageColors);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
