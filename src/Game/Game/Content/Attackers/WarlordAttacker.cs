/*
 * Describes the attacker with the largest Rig measures of the kinds in this folder, with limb and
 * torso sizes scaled up to suit. Armour is split by how it should move: shoulder pieces belong to
 * the upper body, while the weapon belongs to the right arm.
 */
using System.Numerics;
using Volkari.Engine.Rendering;

namespace Volkari.Game.Content.Attackers;

/// <summary>The strongest kind: a crowned, armoured chief with gold pauldrons and a mace.</summary>
internal sealed class WarlordAttacker : AttackerKindContent
{
    public override string Name => "Warlord";

    public override AttackerRig Rig { get; } = new(
        HipHeight: 0.5f, HipSpread: 0.2f, ShoulderHeight: 1.06f, ShoulderSpread: 0.46f, HeadHeight: 1.26f, Radius: 0.48f, Height: 1.8f);

    public override void BuildModel(AttackerModel m)
    {
        var l = m.Looks;
        m.Part("Torso", m.Upper, PrimitiveType.Capsule, new Vector3(0f, 0.86f, 0f), new Vector3(0.78f, 0.78f, 0.56f), l.Body);
        // Hung on Upper, not on the arm, so it stays in place while the arm swings beneath it. Its
        // centre, 0.42 out and 1.08 up, is close to the rig's shoulder at 0.46 and 1.06, which
        // hides the joint.
        m.Part("PauldronL", m.Upper, PrimitiveType.Sphere, new Vector3(-0.42f, 1.08f, 0f), new Vector3(0.36f, 0.28f, 0.36f), l.Accent);
        m.Part("PauldronR", m.Upper, PrimitiveType.Sphere, new Vector3(0.42f, 1.08f, 0f), new Vector3(0.36f, 0.28f, 0.36f), l.Accent);
        m.Part("Head", m.Head, PrimitiveType.Sphere, new Vector3(0f, 0.13f, 0f), new Vector3(0.44f), l.Body);
        // Spans 0.26 to 0.42 in height, while the head's top is at 0.35 (0.13 + 0.44 / 2), so the
        // crown wraps the skull instead of floating above it.
        m.Part("Crown", m.Head, PrimitiveType.Cylinder, new Vector3(0f, 0.34f, 0f), new Vector3(0.38f, 0.16f, 0.38f), l.Accent);
        m.Part("Eyes", m.Head, PrimitiveType.Cube, new Vector3(0f, 0.16f, 0.2f), new Vector3(0.26f, 0.06f, 0.05f), l.Detail);
        m.Part("ArmL", m.ArmL, PrimitiveType.Capsule, new Vector3(0f, -0.24f, 0f), new Vector3(0.2f, 0.5f, 0.2f), l.Body);
        m.Part("ArmR", m.ArmR, PrimitiveType.Capsule, new Vector3(0f, -0.24f, 0f), new Vector3(0.2f, 0.5f, 0.2f), l.Body);
        // The ball's top, -0.41 (-0.58 + 0.34 / 2), is above the arm's end at -0.49, so the two
        // overlap and no handle is needed.
        m.Part("Mace", m.ArmR, PrimitiveType.Sphere, new Vector3(0f, -0.58f, 0.12f), new Vector3(0.34f), l.Accent);
        m.Part("LegL", m.LegL, PrimitiveType.Cylinder, new Vector3(0f, -0.24f, 0f), new Vector3(0.23f, 0.48f, 0.23f), l.Accent);
        m.Part("LegR", m.LegR, PrimitiveType.Cylinder, new Vector3(0f, -0.24f, 0f), new Vector3(0.23f, 0.48f, 0.23f), l.Accent);
    }
}
