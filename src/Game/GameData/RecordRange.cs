using System.Globalization;
using System.Text;

namespace PlinthCommon.Domain;

/// <summary>
/// What play can make of a stored record's numbers. A read brings a value outside that range to its nearest
/// end and notes the change (the records' own <c>KeepInPlayableRange</c> say which ends); the sums that play
/// makes stop at the integer limits instead of wrapping round to the other sign.
/// </summary>
internal static class RecordRange
{
    /// <summary><paramref name="a"/> + <paramref name="b"/>, held at <see cref="int.MaxValue"/> or <see cref="int.MinValue"/>.</summary>
    public static int Add(int a, long b)
    {
        long sum = a + b;
        return sum > int.MaxValue ? int.MaxValue : sum < int.MinValue ? int.MinValue : (int)sum;
    }

    /// <summary><paramref name="value"/> held to [<paramref name="min"/>, <paramref name="max"/>]; a change is noted under <paramref name="member"/>.</summary>
    public static int Within(int value, int min, int max, string member, StringBuilder changes)
    {
        int kept = Math.Clamp(value, min, max);
        if (kept != value)
        {
            Note(changes, member, value.ToString(CultureInfo.InvariantCulture), kept.ToString(CultureInfo.InvariantCulture));
        }

        return kept;
    }

    public static void Note(StringBuilder changes, string member, string stored, string used)
    {
        if (changes.Length > 0)
        {
            changes.Append(", ");
        }

        changes.Append(member).Append(' ').Append(stored).Append(" -> ").Append(used);
    }
}
