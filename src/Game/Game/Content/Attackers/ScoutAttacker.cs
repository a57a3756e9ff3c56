/*
 * Describes a small attacker whose single sphere serves as both torso and head: the Head joint
 * carries only the eye and antenna. Rig therefore puts the head height, 0.66, at the centre of
 * that sphere, and moving one without the other would pull the face off the body.
 */
using System.Numerics;
using Volkari.Engine.Rendering;

namespace Volkari.Game.Content.Attackers;

/// <summary>The light, fast attacker: a round one-eyed hopper on long thin legs, with an antenna.</summary>
internal sealed class ScoutAttacker : AttackerKindContent
{
    public override string Name => "Scout";

    public override AttackerRig Rig { get; } = new(
        HipHeight: 0.46f, HipSpread: 0.12f, ShoulderHeight: 0.64f, ShoulderSpread: 0.26f, HeadHeight: 0.66f, Radius: 0.28f, Height: 1.05f);

    public override void BuildModel(AttackerModel m)
    {
        var l = m.Looks;
        m.Part("Body", m.Upper, PrimitiveType.Sphere, new Vector3(0f, 0.66f, 0f), new Vector3(0.52f, 0.48f, 0.52f), l.Body);
        m.Part("Eye", m.Head, PrimitiveType.Sphere, new Vector3(0f, 0.03f, 0.21f), new Vector3(0.26f, 0.26f, 0.14f), l.Detail);
        m.Part("Antenna", m.Head, PrimitiveType.Cylinder, new Vector3(0.05f, 0.32f, -0.05f), new Vector3(0.035f, 0.28f, 0.035f), l.Accent, new Vector3(0f, 0f, -15f));
        // Sits on the antenna's upper end. Half its length is 0.14, and the roll of -15 degrees
        // shifts that end by about 0.04 in x and 0.14 in y, from (0.05, 0.32) to about (0.09,
        // 0.46). Change the antenna and this has to be worked out again.
        m.Part("Tip", m.Head, PrimitiveType.Sphere, new Vector3(0.09f, 0.47f, -0.05f), new Vector3(0.09f), l.Detail);
        m.Part("ArmL", m.ArmL, PrimitiveType.Capsule, new Vector3(0f, -0.1f, 0f), new Vector3(0.08f, 0.24f, 0.08f), l.Accent);
        m.Part("ArmR", m.ArmR, PrimitiveType.Capsule, new Vector3(0f, -0.1f, 0f), new Vector3(0.08f, 0.24f, 0.08f), l.Accent);
        m.Part("LegL", m.LegL, PrimitiveType.Cylinder, new Vector3(0f, -0.22f, 0f), new Vector3(0.07f, 0.44f, 0.07f), l.Accent);
        m.Part("LegR", m.LegR, PrimitiveType.Cylinder, new Vector3(0f, -0.22f, 0f), new Vector3(0.07f, 0.44f, 0.07f), l.Accent);
        // Shares the leg's joint, so foot and leg swing as one. Its underside is at -0.465 (-0.43
        // - 0.07 / 2), which matches HipHeight 0.46 to within a centimetre.
        m.Part("FootL", m.LegL, PrimitiveType.Sphere, new Vector3(0f, -0.43f, 0.04f), new Vector3(0.14f, 0.07f, 0.2f), l.Body);
        m.Part("FootR", m.LegR, PrimitiveType.Sphere, new Vector3(0f, -0.43f, 0.04f), new Vector3(0.14f, 0.07f, 0.2f), l.Body);
    }
}
