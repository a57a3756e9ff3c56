using System.Numerics;

namespace PlinthCommon.Scripts.Utils;

public static class Vector3Utils
{
    /// <summary>Distance in the XY plane; z is ignored.</summary>
    public static float DistanceXY(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X;
        float dy = a.Y - b.Y;
        return (float)Math.Sqrt(((double)dx * dx) + ((double)dy * dy));
    }
}
