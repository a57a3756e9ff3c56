using Volkari.Engine;

namespace PlinthCommon.PlinthCommon.Scripts.Extensions;

public static class Vector2IntExtensions
{
    /// <summary>True for the same cell and its four orthogonal neighbours; diagonals are not neighbours.</summary>
    public static bool IsNeighbor(this Vector2Int vector, Vector2Int other)
    {
        // widened so cells near the int range cannot wrap into neighbours
        long dx = (long)vector.X - other.X;
        long dy = (long)vector.Y - other.Y;
        return (dy == 0 && dx is >= -1 and <= 1) || (dx == 0 && dy is >= -1 and <= 1);
    }
}
