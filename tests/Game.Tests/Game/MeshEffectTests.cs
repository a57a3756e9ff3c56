/*
 * Tests how MeshEffect flashes a mesh by raising and lowering the emission of its materials, and
 * what it leaves behind when a flash ends, overlaps another, is cancelled or loses its object.
 * Fixture builds a cube with two materials that start in opposite emission states, so a restore to
 * one fixed state would fail on one of them. With a 0.1 s rise and a 0.2 s fall, a flash takes 5 +
 * 10 frames of 0.02 s, and the step counts follow from that. The TestEngine must exist before the
 * Fixture, which creates scene objects without being handed one.
 */
using System.Globalization;
using PlinthCommon.PlinthCommon.Scripts.Extensions;
using Volkari.Engine.Rendering;
using Volkari.Engine.Storage;
using Volkari.Game.Infrastructure;
using Volkari.Game.Presentation;

namespace Volkari.Game.Tests.Game;

[Collection("Engine")]
public class MeshEffectTests
{
    private static readonly Color Glow = new(0.2f, 0.4f, 0.6f, 1f);
    /// <summary>
    /// Has to match the _emission colour in the settings JSON below, since the expected peak is
    /// computed from it.
    /// </summary>
    private static readonly Color Flash = new(1f, 1f, 1f, 1f);

    /// <summary>A mesh with one material whose emission keyword is off and one whose keyword is on.</summary>
    private sealed class Fixture
    {
        public Fixture(float rise = 0.1f, float fall = 0.2f)
        {
            // The invariant culture writes 0.1 with a dot whatever the machine's locale; a decimal
            // comma would break the JSON.
            Settings = RecordJson.FromJson<EffectSettings>(
                """{"_flash":{"_duration":RISE,"_duration2":FALL,"_color":{"r":1,"g":1,"b":1,"a":1},"_emission":{"r":1,"g":1,"b":1,"a":1}}}"""
                    .Replace("RISE", rise.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
                    .Replace("FALL", fall.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal))!;
            var obj = Primitives.Create(PrimitiveType.Cube, "part");
            // Kept inactive during the setup, so MeshEffect wakes only at SetActive(true), when
            // the materials are on the renderer and Configure has supplied the renderer and
            // settings.
            obj.SetActive(false);
            var renderer = obj.GetComponent<MeshRenderer>()!;
            Plain = new Material("plain");
            Lit = new Material("lit");
            Lit.SetEmissionEnable(true);
            Lit.SetColor(Shader.EmissionColorId, Glow);
            Lit.SetTexture(Shader.EmissionMapId, new Texture2D(2, 2));
            // This order fixes the indices used in the tests: 0 is the plain material, 1 the lit
            // one.
            renderer.SharedMaterials = [Plain, Lit];
            Effect = obj.AddComponent<MeshEffect>();
            Effect.Configure(meshRenderer: renderer, effectSettings: Settings);
            obj.SetActive(true);
        }

        public EffectSettings Settings { get; }

        public Material Plain { get; }

        public Material Lit { get; }

        public MeshEffect Effect { get; }

        /// <summary>The renderer's own copies, in its order: plain, lit.</summary>
        public Material this[int i] => Effect.DefaultMaterials[i];

        public Color Emission(int i) => this[i].GetColor(Shader.EmissionColorId);

        /// <summary>
        /// Colours and keywords must be back at their defaults, but the emission map is not given
        /// back: the lit material starts with one and must end with none.
        /// </summary>
        public void AssertRestored()
        {
            Assert.Equal(Color.Black, Emission(0));
            Assert.Equal(Glow, Emission(1));
            Assert.False(this[0].IsEmissionEnabled());
            Assert.True(this[1].IsEmissionEnabled());
            Assert.Null(this[0].GetTexture(Shader.EmissionMapId));
            Assert.Null(this[1].GetTexture(Shader.EmissionMapId));
        }
    }

    /// <summary>
    /// Four decimals absorb the float rounding of the interpolation.
    /// </summary>
    private static void AssertNear(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 4);
        Assert.Equal(expected.G, actual.G, 4);
        Assert.Equal(expected.B, actual.B, 4);
        Assert.Equal(expected.A, actual.A, 4);
    }

    /// <summary>
    /// Gives the expected mix of default d and flash e at t, for example 0.2 + 0.95 x (1 - 0.2) =
    /// 0.96 for the red of Glow.
    /// </summary>
    private static Color Lerp(Color d, Color e, float t) =>
        new(d.R + (t * (e.R - d.R)), d.G + (t * (e.G - d.G)), d.B + (t * (e.B - d.B)), d.A + (t * (e.A - d.A)));

    [Fact]
    public void A_flash_glows_every_material_up_to_95_percent_and_ends_in_the_defaults_without_emission_maps()
    {
        using var engine = new TestEngine(frameDelta: 0.02f);
        var f = new Fixture(rise: 0.1f, fall: 0.2f);
        Assert.NotSame(f.Plain, f[0]); // the renderer draws with copies of its own from wake on
        Assert.Equal(Glow, f.Emission(1));

        var flash = f.Effect.PlayFlashAsync(CancellationToken.None).AsTask();
        Assert.True(f[0].IsEmissionEnabled()); // switched on at once, the map dropped at once
        Assert.Null(f[1].GetTexture(Shader.EmissionMapId));

        engine.Step(1);
        Assert.InRange(f.Emission(0).R, 0.01f, 0.94f);
        Assert.InRange(f.Emission(1).R, Glow.R + 0.01f, 0.94f);

        engine.Step(4); // the end of the rising phase
        AssertNear(Lerp(Color.Black, Flash, 0.95f), f.Emission(0));
        AssertNear(Lerp(Glow, Flash, 0.95f), f.Emission(1));

        // This is frame 10 of 15, halfway through the fall: the colour is on its way down and the
        // keyword has to stay on until the end.
        engine.Step(5);
        Assert.False(flash.IsCompleted);
        Assert.True(f[0].IsEmissionEnabled());
        Assert.InRange(f.Emission(0).R, 0.05f, 0.95f);

        engine.Step(5);
        Assert.True(flash.IsCompletedSuccessfully);
        f.AssertRestored();
        Assert.Empty(engine.Errors);
    }

    [Fact]
    public void Overlapping_flashes_write_on_until_the_last_ends_and_leave_the_defaults()
    {
        using var engine = new TestEngine(frameDelta: 0.02f);
        var f = new Fixture(rise: 0.1f, fall: 0.2f);
        var first = f.Effect.PlayFlashAsync(CancellationToken.None).AsTask();
        engine.Step(4);
        var second = f.Effect.PlayFlashAsync(CancellationToken.None).AsTask();
        // Now at frame 15, where the first flash ends; the second began at frame 4 and runs to
        // frame 19.
        engine.Step(11);

        // the first has ended and restored; the second still writes, seen on the material whose keyword is on
        Assert.True(first.IsCompletedSuccessfully);
        Assert.False(second.IsCompleted);
        // The first flash's restore has switched this keyword off although the second flash is
        // still running.
        Assert.False(f[0].IsEmissionEnabled());
        engine.Step(1);
        Assert.NotEqual(Glow, f.Emission(1));

        engine.Step(4);
        Assert.True(second.IsCompletedSuccessfully);
        // The second flash began on materials that were already glowing, yet it must end in the
        // same defaults, so these cannot be the colours found at its start.
        f.AssertRestored();
    }

    /// <summary>
    /// The rise ends at frame 5, so 2 frames (0.04 s) cancel inside it, and 8 frames (0.16 s)
    /// cancel 0.06 s into the fall.
    /// </summary>
    [Theory]
    [InlineData(2, false)] // rising: stops where it stands, nothing restored
    [InlineData(8, true)]  // falling: stops, then restores
    public void A_cancelled_flash_restores_only_when_cancelled_in_its_falling_phase(int frames, bool restored)
    {
        using var engine = new TestEngine(frameDelta: 0.02f);
        var f = new Fixture(rise: 0.1f, fall: 0.2f);
        using var cts = new CancellationTokenSource();
        var flash = f.Effect.PlayFlashAsync(cts.Token).AsTask();
        engine.Step(frames);
        var glowing = f.Emission(0);
        cts.Cancel();

        // No step lies between Cancel and this check, so the task has to end on the cancellation
        // itself and not on the next frame.
        Assert.True(flash.IsCanceled);
        if (restored)
        {
            f.AssertRestored();
        }
        else
        {
            Assert.Equal(glowing, f.Emission(0));
            Assert.InRange(glowing.R, 0.01f, 0.94f);
            Assert.True(f[0].IsEmissionEnabled());
        }

        engine.Step(20); // killed tweens write nothing more
        Assert.Equal(restored ? Color.Black : glowing, f.Emission(0));
        Assert.Empty(engine.Errors);
    }

    [Fact]
    public void A_flash_whose_token_is_already_cancelled_ends_as_one_cancelled_when_its_rise_starts()
    {
        using var engine = new TestEngine(frameDelta: 0.02f);
        var f = new Fixture();
        // Shows that the map is there beforehand, so its absence further down is the flash's
        // doing.
        Assert.NotNull(f[1].GetTexture(Shader.EmissionMapId));

        var flash = f.Effect.PlayFlashAsync(new CancellationToken(canceled: true));
        engine.Step(20);

        // keywords on and maps gone, as at the start of any flash; no colour written and nothing restored
        Assert.True(flash.IsCanceled);
        Assert.Equal((Color.Black, Glow), (f.Emission(0), f.Emission(1)));
        // The colours equal the defaults here, so the plain material's keyword, still on, is what
        // tells this state from a restored one.
        Assert.Equal((true, true), (f[0].IsEmissionEnabled(), f[1].IsEmissionEnabled()));
        Assert.Null(f[1].GetTexture(Shader.EmissionMapId));
        Assert.Empty(engine.Errors);

        // a later flash on a live token runs as usual and restores
        var next = f.Effect.PlayFlashAsync(CancellationToken.None).AsTask();
        // These 20 frames cover the 15 of a flash. The cancelled flash left the plain material's
        // keyword on, so finding it off afterwards shows that a flash does not take its defaults
        // from the state it starts in.
        engine.Step(20);
        Assert.True(next.IsCompletedSuccessfully);
        f.AssertRestored();
    }

    [Fact]
    public void A_flash_started_by_the_component_itself_ends_quietly_when_its_object_is_destroyed()
    {
        using var engine = new TestEngine(frameDelta: 0.02f);
        var f = new Fixture();
        f.Effect.PlayFlash();
        // Two of the five rising frames have run, so the destroy below catches the flash before
        // its falling phase.
        engine.Step(2);
        SceneObject.Destroy(f.Effect.SceneObject);
        engine.Step(20);
        // The caller holds no task or token for this flash, so a cancellation that escaped the
        // component could show up only as an engine error.
        Assert.Empty(engine.Errors);
        Assert.True(f[0].IsEmissionEnabled()); // cancelled while rising: left as it was
    }
}
