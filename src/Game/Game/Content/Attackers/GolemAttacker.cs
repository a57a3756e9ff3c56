/*
 * Supplies the boulder-shaped kind's measurements and meshes, which the shared builder turns into
 * a template by creating the pivots from the rig first and then adding the parts below them.
 */
using System.Numerics;
using Volkari.Engine.Rendering;

namespace Volkari.Game.Content.Attackers;

/// <summary>A walking boulder with a glowing core, slow and very tough.</summary>
internal sealed class GolemAttacker : AttackerKindContent
{
    public override string Name => "Golem";

    /// <summary>
    /// The radius also sizes the boss ring: 0.66 * 1.9 + 0.15 gives about 1.4.
    /// </summary>
    public override AttackerRig Rig { get; } = new(
        HipHeight: 0.48f, HipSpread: 0.3f, ShoulderHeight: 1.22f, ShoulderSpread: 0.68f, HeadHeight: 1.46f, Radius: 0.66f, Height: 1.85f);

    public override void BuildModel(AttackerModel m)
    {
        var l = m.Looks;
        m.Part("Boulder", m.Upper, PrimitiveType.Sphere, new Vector3(0f, 1.0f, 0f), new Vector3(1.22f, 1.02f, 0.96f), l.Body);
        // Reaches z 0.55 against the boulder's 0.48, so the core shows at the front instead of
        // being buried.
        m.Part("Core", m.Upper, PrimitiveType.Sphere, new Vector3(0f, 1.02f, 0.4f), new Vector3(0.3f), l.Detail);
        // The tilt belongs to this mesh alone; the eyes hang on the pivot beside it and stay
        // level.
        m.Part("Head", m.Head, PrimitiveType.Cube, new Vector3(0f, 0.1f, 0.06f), new Vector3(0.46f, 0.36f, 0.42f), l.Accent, new Vector3(0f, 14f, 8f));
        m.Part("Eyes", m.Head, PrimitiveType.Cube, new Vector3(0f, 0.13f, 0.28f), new Vector3(0.3f, 0.06f, 0.04f), l.Detail);
        // The lean is set on the part because the clips write the arm pivot's own rotation and
        // would replace it there; the right arm mirrors the sign.
        m.Part("ArmL", m.ArmL, PrimitiveType.Cube, new Vector3(0f, -0.34f, 0f), new Vector3(0.34f, 0.7f, 0.34f), l.Accent, new Vector3(0f, 0f, -6f));
        m.Part("ArmR", m.ArmR, PrimitiveType.Cube, new Vector3(0f, -0.34f, 0f), new Vector3(0.34f, 0.7f, 0.34f), l.Accent, new Vector3(0f, 0f, 6f));
        m.Part("FistL", m.ArmL, PrimitiveType.Sphere, new Vector3(0f, -0.74f, 0.02f), new Vector3(0.46f), l.Body);
        m.Part("FistR", m.ArmR, PrimitiveType.Sphere, new Vector3(0f, -0.74f, 0.02f), new Vector3(0.46f), l.Body);
        m.Part("LegL", m.LegL, PrimitiveType.Cube, new Vector3(0f, -0.23f, 0f), new Vector3(0.4f, 0.46f, 0.4f), l.Accent);
        m.Part("LegR", m.LegR, PrimitiveType.Cube, new Vector3(0f, -0.23f, 0f), new Vector3(0.4f, 0.46f, 0.4f), l.Accent);
    }
}
