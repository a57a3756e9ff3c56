/*
 * Describes an attacker whose gear hangs on the same joints as its limbs, so shield and blade
 * follow the arms without any code of their own. The measures in Rig and the offsets in BuildModel
 * are tuned to each other. Accent covers the armour and limbs here, which leaves Body for the
 * tabard, crest and shield.
 */
using System.Numerics;
using Volkari.Engine.Rendering;

namespace Volkari.Game.Content.Attackers;

/// <summary>The armoured attacker: a helmeted soldier with a tall shield and a blade.</summary>
internal sealed class KnightAttacker : AttackerKindContent
{
    public override string Name => "Knight";

    public override AttackerRig Rig { get; } = new(
        HipHeight: 0.45f, HipSpread: 0.17f, ShoulderHeight: 0.9f, ShoulderSpread: 0.37f, HeadHeight: 1.06f, Radius: 0.4f, Height: 1.5f);

    public override void BuildModel(AttackerModel m)
    {
        var l = m.Looks;
        m.Part("Torso", m.Upper, PrimitiveType.Cube, new Vector3(0f, 0.72f, 0f), new Vector3(0.62f, 0.56f, 0.42f), l.Accent);
        // The torso's front face is at z 0.21 (0.42 / 2). The tabard spans 0.205 to 0.235, so it
        // is slightly sunk in and still stands proud; moved back by 0.025 it would share that face
        // and flicker.
        m.Part("Tabard", m.Upper, PrimitiveType.Cube, new Vector3(0f, 0.64f, 0.22f), new Vector3(0.34f, 0.62f, 0.03f), l.Body);
        m.Part("Helmet", m.Head, PrimitiveType.Cylinder, new Vector3(0f, 0.16f, 0f), new Vector3(0.44f, 0.42f, 0.44f), l.Accent);
        m.Part("Visor", m.Head, PrimitiveType.Cube, new Vector3(0f, 0.18f, 0.21f), new Vector3(0.32f, 0.07f, 0.04f), l.Detail);
        m.Part("Crest", m.Head, PrimitiveType.Cube, new Vector3(0f, 0.42f, -0.02f), new Vector3(0.07f, 0.14f, 0.4f), l.Body);
        m.Part("ArmL", m.ArmL, PrimitiveType.Capsule, new Vector3(0f, -0.2f, 0f), new Vector3(0.15f, 0.44f, 0.15f), l.Accent);
        // Parented to the arm rather than the torso, so its offset is measured from the shoulder
        // joint and moves with it.
        m.Part("Shield", m.ArmL, PrimitiveType.Cube, new Vector3(-0.04f, -0.28f, 0.16f), new Vector3(0.5f, 0.62f, 0.08f), l.Body, new Vector3(0f, -20f, 0f));
        m.Part("ArmR", m.ArmR, PrimitiveType.Capsule, new Vector3(0f, -0.2f, 0f), new Vector3(0.15f, 0.44f, 0.15f), l.Accent);
        // The arm ends at -0.42 (-0.2 - 0.44 / 2), the height of the blade, which runs forward
        // from there: z -0.02 to 0.54.
        m.Part("Blade", m.ArmR, PrimitiveType.Cube, new Vector3(0f, -0.42f, 0.26f), new Vector3(0.05f, 0.07f, 0.56f), l.Detail);
        m.Part("LegL", m.LegL, PrimitiveType.Cylinder, new Vector3(0f, -0.21f, 0f), new Vector3(0.19f, 0.43f, 0.19f), l.Accent);
        m.Part("LegR", m.LegR, PrimitiveType.Cylinder, new Vector3(0f, -0.21f, 0f), new Vector3(0.19f, 0.43f, 0.19f), l.Accent);
    }
}
