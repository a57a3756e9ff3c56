using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace PlinthCommon.Extensions;

public static class StringExtensions
{
    // white space, either sign position, group separators and a decimal point; no currency, parentheses or exponent
    private const NumberStyles CurrencyInput =
        NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite
        | NumberStyles.AllowLeadingSign | NumberStyles.AllowTrailingSign
        | NumberStyles.AllowThousands | NumberStyles.AllowDecimalPoint;

    /// <summary>Regroups a number text in the current culture without fractional digits (halves away from zero).
    /// Null or empty text comes back unchanged.</summary>
    [return: NotNullIfNotNull(nameof(value))]
    public static string? FormatCurrency(this string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            return value;
        }

        var culture = CultureInfo.CurrentCulture;
        if (!decimal.TryParse(value, CurrencyInput, culture, out var number))
        {
            throw new ArgumentException("Input string is not a valid decimal value.", nameof(value));
        }

        // decimal formatting rounds a trailing half away from zero
        return number.ToString("#,##0", culture);
    }
}
