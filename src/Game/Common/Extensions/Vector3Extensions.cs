using System.Numerics;

namespace PlinthCommon.Extensions;

public static class Vector3Extensions
{
    public static Vector3 Abs(this Vector3 v) => Vector3.Abs(v);

    /// <summary>The mean of the vectors; an empty sequence gives three NaN components (0 / 0).</summary>
    public static Vector3 Center(this IEnumerable<Vector3> vectors)
    {
        ArgumentNullException.ThrowIfNull(vectors);
        float x = 0f, y = 0f, z = 0f;
        int count = 0;
        foreach (var v in vectors)
        {
            x += v.X;
            y += v.Y;
            z += v.Z;
            count++;
        }

        float n = count;
        return new Vector3(x / n, y / n, z / n);
    }
}
