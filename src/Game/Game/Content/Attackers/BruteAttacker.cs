/*
 * Supplies the heavy kind's measurements and meshes: the shared builder finds this class by its
 * name, places pivots and sizes the hit capsule from the rig, then has the model hung on those
 * pivots, which the shared clips swing.
 */
using System.Numerics;
using Volkari.Engine.Rendering;

namespace Volkari.Game.Content.Attackers;

/// <summary>The heavy, slow attacker: a broad hunched ogre with big fists and a small head.</summary>
internal sealed class BruteAttacker : AttackerKindContent
{
    /// <summary>
    /// Compared exactly with the kind's name in the asset; without a match the content check throws
    /// before a template is registered.
    /// </summary>
    public override string Name => "Brute";

    /// <summary>
    /// Height 1.65 exceeds twice the radius, so the capsule keeps it, centred at 0.825, and the
    /// health bar hangs at 2.0.
    /// </summary>
    public override AttackerRig Rig { get; } = new(
        HipHeight: 0.44f, HipSpread: 0.3f, ShoulderHeight: 1.16f, ShoulderSpread: 0.62f, HeadHeight: 1.3f, Radius: 0.6f, Height: 1.65f);

    public override void BuildModel(AttackerModel m)
    {
        var l = m.Looks;
        m.Part("Torso", m.Upper, PrimitiveType.Cube, new Vector3(0f, 0.92f, 0f), new Vector3(1.05f, 0.8f, 0.72f), l.Body);
        m.Part("Belly", m.Upper, PrimitiveType.Sphere, new Vector3(0f, 0.8f, 0.22f), new Vector3(0.82f, 0.62f, 0.52f), l.Accent);
        m.Part("Head", m.Head, PrimitiveType.Sphere, new Vector3(0f, 0.08f, 0.14f), new Vector3(0.4f), l.Body);
        m.Part("Visor", m.Head, PrimitiveType.Cube, new Vector3(0f, 0.11f, 0.32f), new Vector3(0.28f, 0.07f, 0.05f), l.Detail);
        m.Part("ArmL", m.ArmL, PrimitiveType.Capsule, new Vector3(0f, -0.3f, 0f), new Vector3(0.3f, 0.66f, 0.3f), l.Body);
        m.Part("ArmR", m.ArmR, PrimitiveType.Capsule, new Vector3(0f, -0.3f, 0f), new Vector3(0.3f, 0.66f, 0.3f), l.Body);
        m.Part("FistL", m.ArmL, PrimitiveType.Cube, new Vector3(0f, -0.66f, 0.04f), new Vector3(0.36f), l.Accent);
        m.Part("FistR", m.ArmR, PrimitiveType.Cube, new Vector3(0f, -0.66f, 0.04f), new Vector3(0.36f), l.Accent);
        // Positions are relative to the hip pivot: 0.44 - 0.21 - 0.22 leaves the sole 0.01 above
        // ground, so a new hip height needs new leg numbers.
        m.Part("LegL", m.LegL, PrimitiveType.Cylinder, new Vector3(0f, -0.21f, 0f), new Vector3(0.34f, 0.44f, 0.34f), l.Accent);
        m.Part("LegR", m.LegR, PrimitiveType.Cylinder, new Vector3(0f, -0.21f, 0f), new Vector3(0.34f, 0.44f, 0.34f), l.Accent);
    }
}
