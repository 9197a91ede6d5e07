/*
 * Checks the test for numbers that a float can't hold, first on single JSON numbers and then on
 * whole documents, both given as bytes.
 */
namespace Hobnail.Tests.Core;

public class JsonNumberTests
{
    /// <summary>
    /// Size depends on digits and exponent together: 0.1e39 is 1e38 and passes, while 100e37 is
    /// 1e39 and fails. The exponent 99999999999 doesn't fit an int, yet must still count as huge,
    /// or as a value near zero when negative.
    /// </summary>
    [Theory]
    // The largest float is 3.40282347e38; a text reading beyond it (after rounding) is infinity.
    [InlineData("0", true)]
    [InlineData("-0", true)]
    [InlineData("0.000", true)]
    [InlineData("12345678901234567890", true)]
    [InlineData("99999999999999999999999999999999999999", true)]
    [InlineData("999999999999999999999999999999999999999", false)]
    [InlineData("340282346638528859811704183484516925440", true)]
    [InlineData("3.4028235e38", true)]
    [InlineData("3.40282357e38", false)]
    [InlineData("-3.4028236e38", false)]
    [InlineData("3.5e38", false)]
    [InlineData("1e38", true)]
    [InlineData("1e39", false)]
    [InlineData("0.00000000000000000000000000000000000000001e77", true)]
    [InlineData("0.1e39", true)]
    [InlineData("0.1e40", false)]
    [InlineData("1e-99999999999", true)]
    [InlineData("1e99999999999", false)]
    [InlineData("1E+38", true)]
    [InlineData("100e37", false)]
    public void AJsonNumberIsFiniteWhenItReadsAsAFiniteFloat(string number, bool finite)
    {
        Assert.Equal(finite, JsonValues.IsFiniteFloat(System.Text.Encoding.ASCII.GetBytes(number)));
    }

    /// <summary>
    /// Digits inside strings and member names don't count, so finding where a string ends matters.
    /// An escaped quote doesn't end it, but in the second row the backslash is itself escaped, so
    /// the next quote does and 1e400 is checked.
    /// </summary>
    [Theory]
    [InlineData("[1, \"1e400 in a text\", {\"k\\\"e\": 2}]", true)]
    [InlineData("[1, \"a\\\\\", 1e400]", false)]
    [InlineData("{\"1e400\": -1e39}", false)]
    [InlineData("{\"x\": [true, false, null, -12.5e3]}", true)]
    public void EveryNumberOutsideTextsIsChecked(string json, bool finite)
    {
        Assert.Equal(finite, JsonValues.AllNumbersFinite(System.Text.Encoding.UTF8.GetBytes(json)));
    }
}
