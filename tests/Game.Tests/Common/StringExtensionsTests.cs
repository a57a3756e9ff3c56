/*
 * Checks FormatCurrency, which reads text in the current culture and returns it rounded to a whole
 * number with that culture's group separators. The two theories set CultureInfo.CurrentCulture for
 * the call and restore it in a finally block, so a failed assertion does not leave a changed
 * culture behind.
 */
using System.Globalization;
using PlinthCommon.Extensions;

namespace Volkari.Game.Tests.Common;

public class StringExtensionsTests
{
    /// <summary>
    /// Halves round away from zero: 2.5 gives 3 and -2.5 gives -3, where rounding to even would
    /// give 2 and -2.
    /// </summary>
    [Theory]
    [InlineData("en-US", "1234567", "1,234,567")]
    [InlineData("en-US", "999.5", "1,000")]
    [InlineData("en-US", "2.5", "3")]
    [InlineData("en-US", "-2.5", "-3")]
    [InlineData("en-US", " 1,234.49 ", "1,234")]
    [InlineData("en-US", "12-", "-12")]
    [InlineData("en-US", "", "")]
    [InlineData("de-DE", "1234567,5", "1.234.568")]
    [InlineData("de-DE", "1.234", "1.234")]
    public void FormatCurrency_regroups_in_the_current_culture(string culture, string input, string expected)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            Assert.Equal(expected, input.FormatCurrency());
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// The row of nines is a well-formed number but lies beyond decimal's range, so overflow must
    /// surface as the same ArgumentException as malformed text.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("1e3")]
    [InlineData("(5)")]
    [InlineData("$5")]
    [InlineData("99999999999999999999999999999999")]
    public void FormatCurrency_rejects_what_is_not_a_plain_number(string input)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
            var ex = Assert.Throws<ArgumentException>(() => input.FormatCurrency());
            Assert.Equal("value", ex.ParamName);
            Assert.StartsWith("Input string is not a valid decimal value.", ex.Message);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void FormatCurrency_returns_missing_text_unchanged()
    {
        string? missing = null;
        Assert.Null(missing.FormatCurrency());
    }
}
