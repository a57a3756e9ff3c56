using System.Numerics;
using Volkari.Engine.Animation;

namespace Volkari.Game.Content;

/// <summary>
/// The one animator controller every attacker kind shares. It drives named pivots that each kind's model
/// provides: "Model" (the death: topple, sink, shrink), "Model/Upper" (bob and sway), "Model/Upper/Head",
/// "Model/Upper/ArmL", "Model/Upper/ArmR", "Model/LegL" and "Model/LegR" (swings). Only rotations of the
/// limbs and the offset of "Model/Upper" are animated, so each kind places its pivots where it likes.
/// </summary>
internal static class AttackerAnimation
{
    public const string Model = "Model";
    public const string Upper = "Model/Upper";
    public const string Head = "Model/Upper/Head";
    public const string ArmL = "Model/Upper/ArmL";
    public const string ArmR = "Model/Upper/ArmR";
    public const string LegL = "Model/LegL";
    public const string LegR = "Model/LegR";

    public const string IdleState = "Idle";
    public const string WalkState = "Walk";
    public const string DeadState = "Dead";

    /// <summary>Seconds of one stride cycle at MoveSpeed 1.</summary>
    public const float WalkCycle = 0.8f;

    /// <summary>Seconds of the death clip: the collider goes off halfway, the object at the end.</summary>
    public const float DeathLength = 1.1f;

    private const int Samples = 16;

    private static readonly Lazy<AnimatorController> Shared = new(Build);

    public static AnimatorController Controller => Shared.Value;

    private static AnimatorController Build()
    {
        var controller = new AnimatorController("Attacker")
            .AddFloat("MoveSpeed")
            .AddFloat("CycleOffset")
            .AddBool("IsDead");

        // idle first: the walk is entered only once MoveSpeed is up, so it starts at the offset written with it
        var idle = controller.AddState(IdleState, IdleClip());
        var walk = controller.AddState(WalkState, WalkClip());
        walk.SpeedParameter = "MoveSpeed";
        walk.CycleOffsetParameter = "CycleOffset";
        var dead = controller.AddState(DeadState, DeathClip());

        controller.AddAnyStateTransition(dead).When("IsDead", AnimatorConditionMode.If);
        controller.AddTransition(idle, walk).When("MoveSpeed", AnimatorConditionMode.Greater, 0.01f);
        controller.AddTransition(walk, idle).When("MoveSpeed", AnimatorConditionMode.Less, 0.01f);
        return controller;
    }

    private static AnimationClip WalkClip()
    {
        var clip = new AnimationClip(WalkState, WalkCycle, loop: true);
        clip.AddCurve(LegL, TransformChannel.LocalEulerAngles, Swing(WalkCycle, 30f, 0f));
        clip.AddCurve(LegR, TransformChannel.LocalEulerAngles, Swing(WalkCycle, 30f, 0.5f));
        clip.AddCurve(ArmL, TransformChannel.LocalEulerAngles, Swing(WalkCycle, 24f, 0.5f));
        clip.AddCurve(ArmR, TransformChannel.LocalEulerAngles, Swing(WalkCycle, 24f, 0f));
        clip.AddCurve(Head, TransformChannel.LocalEulerAngles, Keys(WalkCycle, p => new Vector3(4f * MathF.Sin(4f * MathF.PI * p), 0f, 0f)));

        // two bobs per stride, and a sway from foot to foot
        clip.AddCurve(Upper, TransformChannel.LocalPosition, Keys(WalkCycle, p => new Vector3(0f, 0.07f * MathF.Abs(MathF.Sin(2f * MathF.PI * p)), 0f)));
        clip.AddCurve(Upper, TransformChannel.LocalEulerAngles, Keys(WalkCycle, p => new Vector3(0f, 6f * MathF.Sin(2f * MathF.PI * p), 4f * MathF.Sin(2f * MathF.PI * p))));
        clip.AddCurve(Model, TransformChannel.LocalEulerAngles, Still(WalkCycle, Vector3.Zero));
        return clip;
    }

    private static AnimationClip IdleClip()
    {
        const float length = 1.6f;
        var clip = new AnimationClip(IdleState, length, loop: true);
        clip.AddCurve(Upper, TransformChannel.LocalPosition, Keys(length, p => new Vector3(0f, 0.025f * (1f - MathF.Cos(2f * MathF.PI * p)), 0f)));
        clip.AddCurve(Upper, TransformChannel.LocalEulerAngles, Still(length, Vector3.Zero));
        clip.AddCurve(LegL, TransformChannel.LocalEulerAngles, Still(length, Vector3.Zero));
        clip.AddCurve(LegR, TransformChannel.LocalEulerAngles, Still(length, Vector3.Zero));
        clip.AddCurve(ArmL, TransformChannel.LocalEulerAngles, Keys(length, p => new Vector3(0f, 0f, 4f * MathF.Sin(2f * MathF.PI * p))));
        clip.AddCurve(ArmR, TransformChannel.LocalEulerAngles, Keys(length, p => new Vector3(0f, 0f, -4f * MathF.Sin(2f * MathF.PI * p))));
        clip.AddCurve(Head, TransformChannel.LocalEulerAngles, Still(length, Vector3.Zero));
        return clip;
    }

    private static AnimationClip DeathClip()
    {
        const float l = DeathLength;
        var clip = new AnimationClip(DeadState, l, loop: false);

        // a jolt, then over backwards by halfway; the sinking and shrinking fill the second half
        clip.AddCurve(Model, TransformChannel.LocalEulerAngles,
            new Vector3Keyframe(0f, Vector3.Zero),
            new Vector3Keyframe(0.1f * l, new Vector3(12f, 0f, 0f)),
            new Vector3Keyframe(0.45f * l, new Vector3(-88f, 0f, 0f)),
            new Vector3Keyframe(0.55f * l, new Vector3(-80f, 0f, 0f)),
            new Vector3Keyframe(l, new Vector3(-90f, 0f, 0f)));
        clip.AddCurve(Model, TransformChannel.LocalPosition,
            new Vector3Keyframe(0f, Vector3.Zero),
            new Vector3Keyframe(0.1f * l, new Vector3(0f, 0.15f, 0f)),
            new Vector3Keyframe(0.5f * l, new Vector3(0f, 0.2f, 0f)),
            new Vector3Keyframe(l, new Vector3(0f, -0.45f, 0f)));
        clip.AddCurve(Model, TransformChannel.LocalScale,
            new Vector3Keyframe(0f, Vector3.One),
            new Vector3Keyframe(0.1f * l, new Vector3(1.12f, 0.88f, 1.12f)),
            new Vector3Keyframe(0.5f * l, Vector3.One),
            new Vector3Keyframe(l, new Vector3(0.05f)));
        clip.AddCurve(ArmL, TransformChannel.LocalEulerAngles, new Vector3Keyframe(0f, Vector3.Zero), new Vector3Keyframe(0.4f * l, new Vector3(-150f, 0f, -20f)));
        clip.AddCurve(ArmR, TransformChannel.LocalEulerAngles, new Vector3Keyframe(0f, Vector3.Zero), new Vector3Keyframe(0.4f * l, new Vector3(-150f, 0f, 20f)));
        clip.AddCurve(LegL, TransformChannel.LocalEulerAngles, new Vector3Keyframe(0f, Vector3.Zero), new Vector3Keyframe(0.45f * l, new Vector3(-30f, 0f, 0f)));
        clip.AddCurve(LegR, TransformChannel.LocalEulerAngles, new Vector3Keyframe(0f, Vector3.Zero), new Vector3Keyframe(0.45f * l, new Vector3(-10f, 0f, 0f)));
        clip.AddCurve(Upper, TransformChannel.LocalPosition, new Vector3Keyframe(0f, Vector3.Zero));
        clip.AddCurve(Upper, TransformChannel.LocalEulerAngles, new Vector3Keyframe(0f, Vector3.Zero));
        return clip;
    }

    /// <summary>A pitch swing forward and back, <paramref name="phase"/> of a cycle late.</summary>
    private static Vector3Keyframe[] Swing(float length, float degrees, float phase) =>
        Keys(length, p => new Vector3(degrees * MathF.Sin(2f * MathF.PI * (p + phase)), 0f, 0f));

    private static Vector3Keyframe[] Keys(float length, Func<float, Vector3> at)
    {
        var keys = new Vector3Keyframe[Samples + 1];
        for (int i = 0; i <= Samples; i++)
        {
            float p = i / (float)Samples;
            keys[i] = new Vector3Keyframe(p * length, at(p));
        }

        return keys;
    }

    private static Vector3Keyframe[] Still(float length, Vector3 value) =>
        [new Vector3Keyframe(0f, value), new Vector3Keyframe(length, value)];
}
