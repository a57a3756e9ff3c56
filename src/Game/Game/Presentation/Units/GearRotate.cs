/*
 * Derives the rotation from GearService's shared angle at each physics step instead of
 * accumulating its own, so gears stay in phase.
 */
using PlinthCommon.Extensions;
using Volkari.Engine;

namespace Volkari.Game.Presentation;

/// <summary>A decorative gear: turns its transform to the shared gear angle at every physics step.</summary>
public sealed class GearRotate : Component
{
    public const float AngleOffset = 22.5f;

    /// <summary>
    /// Null until the first physics step falls back to the component's own transform.
    /// </summary>
    private Transform? _transform;
    private bool _isReverse;
    private bool _isAngleOffset;

    internal void Configure(Transform? transform = null, bool isReverse = false, bool isAngleOffset = false)
    {
        _transform = transform;
        _isReverse = isReverse;
        _isAngleOffset = isAngleOffset;
    }

    protected override void OnPhysicsStep()
    {
        float a = (float)GearService.CurrentGearAngle;
        if (_isReverse)
        {
            a = -a;
        }

        // Added after the negation, so the shift stays positive: 30 becomes 52.5, or -7.5 when
        // reversed.
        if (_isAngleOffset)
        {
            a += AngleOffset;
        }

        (_transform ??= Transform).SetLocalEulerAngleY(a);
    }
}
