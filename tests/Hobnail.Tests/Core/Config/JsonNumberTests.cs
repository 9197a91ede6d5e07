namespace Hobnail.Tests.Core;

public class JsonNumberTests
{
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

    [Theory]
    // Plain decimals take a short way; the nearest float either way, ties to the even one.
    [InlineData("0.15", 0.15f)]
    [InlineData("-2.9", -2.9f)]
    [InlineData("3600", 3600f)]
    [InlineData("232973.16", 232973.16f)]
    [InlineData("0.0000000001", 1e-10f)]
    [InlineData("96083822.9", 96083824f)]
    // 2^24 + 1 lies halfway between 16777216 and 16777218.
    [InlineData("16777217", 16777216f)]
    [InlineData("16777219", 16777220f)]
    // 1 + 2^-24, written out: halfway between 1 and the next float.
    [InlineData("1.000000059604644775390625", 1f)]
    [InlineData("1.0000000596046448", 1.00000012f)]
    [InlineData("9007199254740993", 9007199254740992f)]
    [InlineData("0.10000000000000000000001", 0.1f)]
    [InlineData("2.5E-3", 0.0025f)]
    [InlineData("1e3", 1000f)]
    public void ANumberReadsAsTheNearestFloat(string number, float expected)
    {
        Assert.Equal(expected, JsonValues.ParseFloat(System.Text.Encoding.ASCII.GetBytes(number)));
    }

    [Theory]
    [InlineData("-0")]
    [InlineData("-0.0")]
    [InlineData("-0.000000000000000000000000001")]
    public void ANegativeZeroKeepsItsSign(string number)
    {
        Assert.True(float.IsNegative(JsonValues.ParseFloat(System.Text.Encoding.ASCII.GetBytes(number))));
    }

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
