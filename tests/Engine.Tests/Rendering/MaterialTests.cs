/*
 * Checks material ownership, property lookup and texture pixels. A renderer's Material property
 * makes a private copy on first read and destroys it with its object, while SharedMaterial stays
 * common to the renderers that use it. Properties can be reached by name or by the id that
 * Shader.IdOf returns for that name.
 */
using Volkari.Engine.Rendering;

namespace Volkari.Engine.Tests.Rendering;

[Collection("Engine")]
public class MaterialTests
{
    [Fact]
    public void Reading_per_instance_materials_copies_them_once_and_leaves_the_shared_one_alone()
    {
        using var engine = new TestEngine();
        var shared = new Material("Red") { Color = Color.Red };
        shared.EnableKeyword("_EMISSION");
        var a = Primitives.Create(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
        var b = Primitives.Create(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // This read makes the copy, so it must come before the edits; going through SharedMaterial
        // would change b as well.
        var mine = a.Material;
        Assert.NotSame(shared, mine);
        Assert.Same(mine, a.Material);
        Assert.Same(mine, a.Materials[0]);
        // The copy takes the enabled keywords along with it.
        Assert.True(mine.IsKeywordEnabled("_EMISSION"));
        mine.Color = Color.Blue;
        mine.DisableKeyword("_EMISSION");

        Assert.Equal(Color.Red, shared.Color);
        Assert.True(shared.IsKeywordEnabled("_EMISSION"));
        Assert.Same(shared, b.SharedMaterial);

        SceneObject.DestroyImmediate(a.SceneObject);
        Assert.True(mine.IsDestroyed);
        Assert.False(shared.IsDestroyed);
    }

    [Fact]
    public void Properties_by_name_and_by_id_are_the_same_and_missing_ones_read_as_zero()
    {
        var m = new Material();
        int id = Shader.IdOf("_EmissionColor");
        Assert.Equal(id, Shader.EmissionColorId);
        m.SetColor("_EmissionColor", Color.Green);
        Assert.Equal(Color.Green, m.GetColor(id));
        Assert.Equal(Color.White, m.Color);
        // The property exists before any texture has been set on it.
        Assert.True(m.HasProperty("_EmissionMap"));
        Assert.False(m.HasProperty("_Nothing"));
        Assert.Equal(Color.Clear, m.GetColor("_Nothing"));

        var tex = new Texture2D(2, 1);
        m.SetTexture("_EmissionMap", tex);
        Assert.Same(tex, m.GetTexture(Shader.EmissionMapId));
        tex.Dispose();
        // A disposed texture reads as null without being cleared from the material first.
        Assert.Null(m.GetTexture(Shader.EmissionMapId));
    }

    [Fact]
    public void Texture_pixels_round_trip_and_a_wrong_count_is_refused()
    {
        var tex = new Texture2D(2, 2);
        tex.SetPixels([Color.Red, Color.Green, Color.Blue, Color.Black]);
        // Pixels run row by row, so (0, 1) in a texture 2 wide is index 1 * 2 + 0 = 2, the blue
        // one.
        Assert.Equal(Color.Blue, tex.GetPixel(0, 1));
        Assert.Throws<ArgumentException>(() => tex.SetPixels([Color.Red]));
        Assert.Throws<ArgumentOutOfRangeException>(() => tex.GetPixel(2, 0));
        Assert.Equal(Color.Red, tex.GetPixel(0, 0));
        int v = tex.Version;
        tex.Apply();
        Assert.Equal(v + 1, tex.Version);
    }
}
