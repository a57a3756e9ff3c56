/*
 * Copies this object's current world position and rotation, each with its own weight, to one goal
 * of the animator passed in; later movement reaches that animator only through another
 * UpdateAnimatorIK call.
 */
using Volkari.Engine;
using Volkari.Engine.Animation;

namespace PlinthCommon;

/// <summary>Hands its own world pose to one IK goal of an animator.</summary>
public sealed class IKTarget : Component
{
    private float _positionWeight = 1f;
    /// <summary>
    /// Starts at 0, so until it is set the goal gets the rotation with zero weight.
    /// </summary>
    private float _rotationWeight;
    private IKGoal _type;

    /// <summary>Set by content builders; kept in [0, 1].</summary>
    internal float PositionWeight
    {
        get => _positionWeight;
        set => _positionWeight = Weight(value);
    }

    internal float RotationWeight
    {
        get => _rotationWeight;
        set => _rotationWeight = Weight(value);
    }

    internal IKGoal Type
    {
        get => _type;
        set => _type = value;
    }

    public void UpdateAnimatorIK(Animator animator)
    {
        ArgumentNullException.ThrowIfNull(animator);
        animator.SetGoalPositionWeight(_type, _positionWeight);
        animator.SetGoalRotationWeight(_type, _rotationWeight);
        animator.SetGoalPosition(_type, Transform.Position);
        animator.SetGoalRotation(_type, Transform.Rotation);
    }

    /// <summary>
    /// Math.Clamp would let NaN through, so it throws before the setter assigns and the old weight
    /// stays; 1.5 becomes 1.
    /// </summary>
    private static float Weight(float value) =>
        float.IsNaN(value) ? throw new ArgumentException("A weight cannot be NaN.", nameof(value)) : Math.Clamp(value, 0f, 1f);
}
