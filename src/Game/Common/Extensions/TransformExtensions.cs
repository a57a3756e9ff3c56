/*
 * Edits a transform one or two axes at a time, and also clears its children, resets it and
 * converts it to and from a matrix. The partial setters and the adders read a channel's vector,
 * change the named components, assign the vector back and hand on the same transform. No state is
 * kept here, so a later call in a chain reads what an earlier one wrote, and order matters when
 * both touch the same axis. ToMatrix4x4 and SetMatrix4x4 are a pair: both use world position and
 * rotation with local scale. No method checks its transform for null, so a null fails at the first
 * member access.
 */
using System.Numerics;
using Volkari.Engine;

namespace PlinthCommon.Extensions;

/// <summary>
/// Per-axis access to a transform's world and local position, world and local euler angles and local scale.
/// Setters and adders write the whole channel back and return the transform for chaining. Angles read back
/// are the engine's euler decomposition, so a single-axis angle setter writes the other two axes as read.
/// </summary>
public static class TransformExtensions
{
    // ---- world position ----

    public static Transform SetX(this Transform transform, float x)
    {
        // Vector3 is a struct, so v is a copy and changing it leaves the transform untouched.
        var v = transform.Position;
        v.X = x;
        // Without this assignment the edit would be lost; Y and Z go back exactly as they were
        // read.
        transform.Position = v;
        return transform;
    }

    public static Transform SetY(this Transform transform, float y)
    {
        var v = transform.Position;
        v.Y = y;
        transform.Position = v;
        return transform;
    }

    public static Transform SetZ(this Transform transform, float z)
    {
        var v = transform.Position;
        v.Z = z;
        transform.Position = v;
        return transform;
    }

    /// <summary>
    /// Reads the world value; LocalX gives the one relative to the parent.
    /// </summary>
    public static float X(this Transform transform) => transform.Position.X;

    public static float Y(this Transform transform) => transform.Position.Y;

    public static float Z(this Transform transform) => transform.Position.Z;

    /// <summary>
    /// Offsets along the world X axis whatever the transform's rotation: from (1, 5, 0), adding 2
    /// gives (3, 5, 0). A negative x moves it back.
    /// </summary>
    public static Transform AddX(this Transform transform, float x)
    {
        var v = transform.Position;
        v.X += x;
        transform.Position = v;
        return transform;
    }

    public static Transform AddY(this Transform transform, float y)
    {
        var v = transform.Position;
        v.Y += y;
        transform.Position = v;
        return transform;
    }

    public static Transform AddZ(this Transform transform, float z)
    {
        var v = transform.Position;
        v.Z += z;
        transform.Position = v;
        return transform;
    }

    /// <summary>
    /// Both axes land in a single position write, where SetX followed by SetY would make two and
    /// pass through a halfway position. Z stays as read.
    /// </summary>
    public static Transform SetXY(this Transform transform, float x, float y)
    {
        var v = transform.Position;
        v.X = x;
        v.Y = y;
        transform.Position = v;
        return transform;
    }

    public static Transform SetXZ(this Transform transform, float x, float z)
    {
        var v = transform.Position;
        v.X = x;
        v.Z = z;
        transform.Position = v;
        return transform;
    }

    public static Transform SetYZ(this Transform transform, float y, float z)
    {
        var v = transform.Position;
        v.Y = y;
        v.Z = z;
        transform.Position = v;
        return transform;
    }

    /// <summary>
    /// Replaces the whole position, so unlike the partial setters it has no need to read the old
    /// value first.
    /// </summary>
    public static Transform Set(this Transform transform, float x, float y, float z)
    {
        transform.Position = new Vector3(x, y, z);
        return transform;
    }

    // ---- local position ----

    public static Transform SetLocalX(this Transform transform, float x)
    {
        // Works on the position relative to the parent, so the same number can mean a different
        // place than it does in SetX.
        var v = transform.LocalPosition;
        v.X = x;
        transform.LocalPosition = v;
        return transform;
    }

    public static Transform SetLocalY(this Transform transform, float y)
    {
        var v = transform.LocalPosition;
        v.Y = y;
        transform.LocalPosition = v;
        return transform;
    }

    public static Transform SetLocalZ(this Transform transform, float z)
    {
        var v = transform.LocalPosition;
        v.Z = z;
        transform.LocalPosition = v;
        return transform;
    }

    public static float LocalX(this Transform transform) => transform.LocalPosition.X;

    public static float LocalY(this Transform transform) => transform.LocalPosition.Y;

    public static float LocalZ(this Transform transform) => transform.LocalPosition.Z;

    /// <summary>
    /// The offset is added to the parent-relative position, so it follows the parent's axes rather
    /// than the world's, as AddX does.
    /// </summary>
    public static Transform AddLocalX(this Transform transform, float x)
    {
        var v = transform.LocalPosition;
        v.X += x;
        transform.LocalPosition = v;
        return transform;
    }

    public static Transform AddLocalY(this Transform transform, float y)
    {
        var v = transform.LocalPosition;
        v.Y += y;
        transform.LocalPosition = v;
        return transform;
    }

    public static Transform AddLocalZ(this Transform transform, float z)
    {
        var v = transform.LocalPosition;
        v.Z += z;
        transform.LocalPosition = v;
        return transform;
    }

    /// <summary>
    /// One read and one write for the pair; local Z is carried over unchanged.
    /// </summary>
    public static Transform SetLocalXY(this Transform transform, float x, float y)
    {
        var v = transform.LocalPosition;
        v.X = x;
        v.Y = y;
        transform.LocalPosition = v;
        return transform;
    }

    public static Transform SetLocalXZ(this Transform transform, float x, float z)
    {
        var v = transform.LocalPosition;
        v.X = x;
        v.Z = z;
        transform.LocalPosition = v;
        return transform;
    }

    public static Transform SetLocalYZ(this Transform transform, float y, float z)
    {
        var v = transform.LocalPosition;
        v.Y = y;
        v.Z = z;
        transform.LocalPosition = v;
        return transform;
    }

    /// <summary>
    /// Overwrites all three local components, so nothing is read beforehand.
    /// </summary>
    public static Transform SetLocal(this Transform transform, float x, float y, float z)
    {
        transform.LocalPosition = new Vector3(x, y, z);
        return transform;
    }

    // ---- world euler angles in degrees ----

    public static Transform SetEulerAngleX(this Transform transform, float x)
    {
        // The three angles read here are one of several triples that describe the same
        // orientation, so they may differ from the numbers last assigned. Y and Z are then written
        // from this reading, not from what a caller set earlier.
        var v = transform.EulerAngles;
        v.X = x;
        transform.EulerAngles = v;
        return transform;
    }

    public static Transform SetEulerAngleY(this Transform transform, float y)
    {
        var v = transform.EulerAngles;
        v.Y = y;
        transform.EulerAngles = v;
        return transform;
    }

    public static Transform SetEulerAngleZ(this Transform transform, float z)
    {
        var v = transform.EulerAngles;
        v.Z = z;
        transform.EulerAngles = v;
        return transform;
    }

    /// <summary>
    /// May differ from the angle last written, since it comes from the decomposition; keep your own
    /// value if you need to compare or accumulate exactly.
    /// </summary>
    public static float EulerAngleX(this Transform transform) => transform.EulerAngles.X;

    public static float EulerAngleY(this Transform transform) => transform.EulerAngles.Y;

    public static float EulerAngleZ(this Transform transform) => transform.EulerAngles.Z;

    /// <summary>
    /// Adds to the decomposed X angle, which is not the same as turning about the X axis when the
    /// other angles are not zero. The sum is not wrapped here: 350 plus 20 is written as 370.
    /// </summary>
    public static Transform AddEulerAngleX(this Transform transform, float x)
    {
        var v = transform.EulerAngles;
        v.X += x;
        transform.EulerAngles = v;
        return transform;
    }

    public static Transform AddEulerAngleY(this Transform transform, float y)
    {
        var v = transform.EulerAngles;
        v.Y += y;
        transform.EulerAngles = v;
        return transform;
    }

    /// <summary>
    /// Repeated calls build on whatever Z reads back as each time, not on a running total kept
    /// here.
    /// </summary>
    public static Transform AddEulerAngleZ(this Transform transform, float z)
    {
        var v = transform.EulerAngles;
        v.Z += z;
        transform.EulerAngles = v;
        return transform;
    }

    // ---- local euler angles in degrees ----

    public static Transform SetLocalEulerAngleX(this Transform transform, float x)
    {
        // Same steps as SetEulerAngleX, but on the rotation relative to the parent, so a later
        // turn of the parent still carries this object along.
        var v = transform.LocalEulerAngles;
        v.X = x;
        transform.LocalEulerAngles = v;
        return transform;
    }

    public static Transform SetLocalEulerAngleY(this Transform transform, float y)
    {
        var v = transform.LocalEulerAngles;
        v.Y = y;
        transform.LocalEulerAngles = v;
        return transform;
    }

    public static Transform SetLocalEulerAngleZ(this Transform transform, float z)
    {
        var v = transform.LocalEulerAngles;
        v.Z = z;
        transform.LocalEulerAngles = v;
        return transform;
    }

    public static float LocalEulerAngleX(this Transform transform) => transform.LocalEulerAngles.X;

    public static float LocalEulerAngleY(this Transform transform) => transform.LocalEulerAngles.Y;

    public static float LocalEulerAngleZ(this Transform transform) => transform.LocalEulerAngles.Z;

    /// <summary>
    /// The sum is taken on the parent-relative angles and is again written without wrapping.
    /// </summary>
    public static Transform AddLocalEulerAngleX(this Transform transform, float x)
    {
        var v = transform.LocalEulerAngles;
        v.X += x;
        transform.LocalEulerAngles = v;
        return transform;
    }

    public static Transform AddLocalEulerAngleY(this Transform transform, float y)
    {
        var v = transform.LocalEulerAngles;
        v.Y += y;
        transform.LocalEulerAngles = v;
        return transform;
    }

    public static Transform AddLocalEulerAngleZ(this Transform transform, float z)
    {
        var v = transform.LocalEulerAngles;
        v.Z += z;
        transform.LocalEulerAngles = v;
        return transform;
    }

    // ---- local scale ----

    public static Transform SetLocalScaleX(this Transform transform, float scale)
    {
        // The value is a factor relative to the parent and is stored without any limit; zero
        // flattens the axis and a negative value mirrors it.
        var v = transform.LocalScale;
        v.X = scale;
        transform.LocalScale = v;
        return transform;
    }

    public static Transform SetLocalScaleY(this Transform transform, float scale)
    {
        var v = transform.LocalScale;
        v.Y = scale;
        transform.LocalScale = v;
        return transform;
    }

    public static Transform SetLocalScaleZ(this Transform transform, float scale)
    {
        var v = transform.LocalScale;
        v.Z = scale;
        transform.LocalScale = v;
        return transform;
    }

    /// <summary>
    /// The local factor only; scaling inherited from parents is not included.
    /// </summary>
    public static float LocalScaleX(this Transform transform) => transform.LocalScale.X;

    public static float LocalScaleY(this Transform transform) => transform.LocalScale.Y;

    public static float LocalScaleZ(this Transform transform) => transform.LocalScale.Z;

    /// <summary>
    /// Adds to the factor rather than multiplying by it: a scale of 1.5 with 0.5 added becomes 2,
    /// not 0.75.
    /// </summary>
    public static Transform AddLocalScaleX(this Transform transform, float scale)
    {
        var v = transform.LocalScale;
        v.X += scale;
        transform.LocalScale = v;
        return transform;
    }

    public static Transform AddLocalScaleY(this Transform transform, float scale)
    {
        var v = transform.LocalScale;
        v.Y += scale;
        transform.LocalScale = v;
        return transform;
    }

    /// <summary>
    /// Nothing stops the sum at zero: from 0.5, adding -0.5 gives 0 and adding -1 gives -0.5.
    /// </summary>
    public static Transform AddLocalScaleZ(this Transform transform, float scale)
    {
        var v = transform.LocalScale;
        v.Z += scale;
        transform.LocalScale = v;
        return transform;
    }
    // ---- whole transform ----

    /// <summary>Destroys every child's object at the end of the frame, last child first.</summary>
    public static void DestroyChildren(this Transform transform)
    {
        // The count is read once, at the start, and no children means no iterations. Because
        // destruction waits for the end of the frame, the children still exist when this method
        // returns.
        for (int i = transform.ChildCount - 1; i >= 0; i--)
        {
            SceneObject.Destroy(transform.GetChild(i).SceneObject);
        }
    }

    /// <summary>Destroys every child's object at once, last child first.</summary>
    public static void DestroyImmediateChildren(this Transform transform)
    {
        // Going backwards matters because each destroyed child leaves the list during the loop.
        // With three children the indices 2, 1, 0 all stay valid; counting up to 3 would remove
        // the first, skip the second as it slid to index 0, and then run past the end.
        for (int i = transform.ChildCount - 1; i >= 0; i--)
        {
            SceneObject.DestroyImmediate(transform.GetChild(i).SceneObject);
        }
    }

    /// <summary>
    /// Aligns the transform with its parent, so the world position becomes zero only when the
    /// parent's own placement allows it. Returns nothing, so it can only end a chain.
    /// </summary>
    public static void ResetLocal(this Transform t)
    {
        t.LocalPosition = Vector3.Zero;
        // Identity is needed here because a default Quaternion is all zeros, which is not a
        // rotation.
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
    }

    /// <summary>Translation-rotation-scale from the world position, the world rotation and the LOCAL scale.</summary>
    public static Matrix4x4 ToMatrix4x4(this Transform transform) =>
        Matrix4x4.CreateScale(transform.LocalScale)
        * Matrix4x4.CreateFromQuaternion(transform.Rotation)
        * Matrix4x4.CreateTranslation(transform.Position);

    /// <summary>
    /// World position from the matrix's translation, world rotation from its rotation, local scale from the
    /// lengths of its axes (an approximation: skew is lost and negative scale comes back positive).
    /// </summary>
    public static void SetMatrix4x4(this Transform transform, Matrix4x4 matrix)
    {
        // row-vector convention: rows 1 to 3 are the images of the unit axes, row 4 the translation
        var right = new Vector3(matrix.M11, matrix.M12, matrix.M13);
        // Like right, this row still carries its axis's scale in its length, which is why the rows
        // are not normalized before the lengths are taken below.
        var up = new Vector3(matrix.M21, matrix.M22, matrix.M23);
        var forward = new Vector3(matrix.M31, matrix.M32, matrix.M33);
        transform.Position = matrix.Translation;
        // Only the forward and up rows shape the rotation; the right row contributes nothing but
        // its length, so a mirrored X axis leaves no trace.
        transform.Rotation = Rotations.LookRotation(forward, up);
        // A row of (0, 3, 4) gives a scale of 5, and a scale of -2 comes back as 2. The lengths go
        // in as local scale with no division by the parent's scale, matching what ToMatrix4x4
        // reads.
        transform.LocalScale = new Vector3(right.Length(), up.Length(), forward.Length());
    }
}
