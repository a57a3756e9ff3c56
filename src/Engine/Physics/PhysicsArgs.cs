/*
 * Throws on NaN, infinite or out-of-range input, so callers run these checks before storing a
 * value or passing it to the solver.
 */
using System.Numerics;

namespace Volkari.Engine.Physics;

/// <summary>The argument checks the physics components and queries share.</summary>
internal static class PhysicsArgs
{
    public static void RequireFinite(Vector3 v, string name)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
        {
            throw new ArgumentOutOfRangeException(name, v, $"{name} must be finite.");
        }
    }

    public static void RequireNonNegative(float value, string name)
    {
        // NaN < 0 is false, so the sign test alone would let NaN through; 0 passes.
        if (!float.IsFinite(value) || value < 0)
        {
            throw new ArgumentOutOfRangeException(name, value, $"{name} must be finite and zero or positive.");
        }
    }
}
