/*
 * Tests a component that passes its own transform to an animator as an inverse kinematics goal.
 * UpdateAnimatorIK is called directly, so no frame is stepped, and the results are read back from
 * the animator. One test follows the order and values of the calls through the IKGoalChanged
 * event, the other covers the default settings and the range of the weights.
 */
using System.Numerics;
using PlinthCommon;
using Volkari.Engine.Animation;

namespace Volkari.Game.Tests.Common;

[Collection("Engine")]
public class IKTargetTests
{
    [Fact]
    public void UpdateAnimatorIK_sets_both_weights_then_the_world_pose_of_its_goal()
    {
        using var engine = new TestEngine();
        var animator = new SceneObject("unit").AddComponent<Animator>();
        var holder = new SceneObject("holder");
        holder.Transform.Position = new Vector3(0, 1, 0);
        holder.Transform.Rotation = Rotations.FromEuler(0, 90, 0);
        var handle = new SceneObject("handle", holder.Transform);
        // Two units along the holder's z, which a yaw of 90 degrees turns to world +X, give the
        // world position (2, 1, 0). The local position (0, 0, 2) is far from that, so passing
        // local values would fail.
        handle.Transform.LocalPosition = new Vector3(0, 0, 2);
        var target = handle.AddComponent<IKTarget>();
        target.Type = IKGoal.RightHand;
        target.PositionWeight = 0.25f;
        target.RotationWeight = 0.75f;
        var calls = new List<(IKGoal, IKGoalChannel)>();
        // Subscribed after the target is set up and before the update, so the list holds just what
        // the update causes, in order.
        animator.IKGoalChanged += (_, goal, channel) => calls.Add((goal, channel));

        target.UpdateAnimatorIK(animator);

        Assert.Equal(
            [
                (IKGoal.RightHand, IKGoalChannel.PositionWeight),
                (IKGoal.RightHand, IKGoalChannel.RotationWeight),
                (IKGoal.RightHand, IKGoalChannel.Position),
                (IKGoal.RightHand, IKGoalChannel.Rotation),
            ],
            calls);
        Assert.Equal(0.25f, animator.GetGoalPositionWeight(IKGoal.RightHand));
        Assert.Equal(0.75f, animator.GetGoalRotationWeight(IKGoal.RightHand));
        Assert.True(Vector3.Distance(new Vector3(2, 1, 0), animator.GetGoalPosition(IKGoal.RightHand)) < 1e-4f);
        Assert.True(Rotations.Angle(handle.Transform.Rotation, animator.GetGoalRotation(IKGoal.RightHand)) < 0.01f);
        // A goal other than the target's own must stay untouched.
        Assert.Equal(0f, animator.GetGoalPositionWeight(IKGoal.LeftHand));
    }

    [Fact]
    public void Defaults_give_full_position_weight_and_no_rotation_weight_and_weights_stay_in_range()
    {
        using var engine = new TestEngine();
        var animator = new SceneObject("unit").AddComponent<Animator>();
        var target = new SceneObject("foot").AddComponent<IKTarget>();

        target.UpdateAnimatorIK(animator);

        Assert.Equal(IKGoal.LeftFoot, target.Type);
        Assert.Equal(1f, animator.GetGoalPositionWeight(IKGoal.LeftFoot));
        Assert.Equal(0f, animator.GetGoalRotationWeight(IKGoal.LeftFoot));
        // The setters clamp to 0 to 1: 3 is stored as 1 and -2 as 0, as the values read back show.
        target.PositionWeight = 3f;
        target.RotationWeight = -2f;
        Assert.Equal((1f, 0f), (target.PositionWeight, target.RotationWeight));
    }
}
