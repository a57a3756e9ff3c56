/*
 * Supplies the name, joint measures and body shapes of one attacker kind. Rig gives the joint
 * heights and spreads, and BuildModel hangs primitives on the model's joints at offsets that fit
 * those measures, so the two have to change together. Surface looks come from the model, which
 * leaves only the shapes fixed here.
 */
using System.Numerics;
using Volkari.Engine.Rendering;

namespace Volkari.Game.Content.Attackers;

/// <summary>The basic attacker: a stocky horned imp with a belt.</summary>
internal sealed class GruntAttacker : AttackerKindContent
{
    public override string Name => "Grunt";

    public override AttackerRig Rig { get; } = new(
        HipHeight: 0.42f, HipSpread: 0.16f, ShoulderHeight: 0.84f, ShoulderSpread: 0.34f, HeadHeight: 1.02f, Radius: 0.36f, Height: 1.4f);

    public override void BuildModel(AttackerModel m)
    {
        var l = m.Looks;
        // Offsets under Upper are body heights: 0.7 lies between the hip at 0.42 and the shoulder
        // at 0.84. Head and limb parts use small offsets from their own joint.
        m.Part("Torso", m.Upper, PrimitiveType.Capsule, new Vector3(0f, 0.7f, 0f), new Vector3(0.58f, 0.66f, 0.46f), l.Body);
        m.Part("Belt", m.Upper, PrimitiveType.Cylinder, new Vector3(0f, 0.5f, 0f), new Vector3(0.52f, 0.1f, 0.42f), l.Accent);
        m.Part("Head", m.Head, PrimitiveType.Sphere, new Vector3(0f, 0.14f, 0f), new Vector3(0.5f), l.Body);
        m.Part("Eyes", m.Head, PrimitiveType.Cube, new Vector3(0f, 0.18f, 0.22f), new Vector3(0.28f, 0.08f, 0.06f), l.Detail);
        // The horns mirror each other in both x and roll, so a change to one needs the opposite
        // sign on the other.
        m.Part("HornL", m.Head, PrimitiveType.Capsule, new Vector3(-0.16f, 0.38f, 0f), new Vector3(0.08f, 0.22f, 0.08f), l.Accent, new Vector3(0f, 0f, 28f));
        m.Part("HornR", m.Head, PrimitiveType.Capsule, new Vector3(0.16f, 0.38f, 0f), new Vector3(0.08f, 0.22f, 0.08f), l.Accent, new Vector3(0f, 0f, -28f));
        m.Part("ArmL", m.ArmL, PrimitiveType.Capsule, new Vector3(0f, -0.2f, 0f), new Vector3(0.15f, 0.44f, 0.15f), l.Accent);
        m.Part("ArmR", m.ArmR, PrimitiveType.Capsule, new Vector3(0f, -0.2f, 0f), new Vector3(0.15f, 0.44f, 0.15f), l.Accent);
        // Half of HipHeight 0.42 is 0.21, so a leg 0.42 long hung from the hip just reaches the
        // ground.
        m.Part("LegL", m.LegL, PrimitiveType.Cylinder, new Vector3(0f, -0.21f, 0f), new Vector3(0.18f, 0.42f, 0.18f), l.Accent);
        m.Part("LegR", m.LegR, PrimitiveType.Cylinder, new Vector3(0f, -0.21f, 0f), new Vector3(0.18f, 0.42f, 0.18f), l.Accent);
    }
}
