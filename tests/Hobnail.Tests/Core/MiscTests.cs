namespace Hobnail.Tests.Core;

public class MiscTests
{
    [Theory]
    [InlineData(0f, "0")]
    [InlineData(999f, "999")]
    [InlineData(1234f, "1 234")]
    [InlineData(999999f, "999 999")]
    [InlineData(1234.5f, "1 235")]
    [InlineData(-1500f, "-1 500")]
    [InlineData(1000000f, "1 M")]
    [InlineData(1500000f, "1.5 M")]
    [InlineData(1234567f, "1.235 M")]
    [InlineData(2500000000f, "2.5 B")]
    [InlineData(1e15f, "1 Q")]
    [InlineData(1e18f, "1000 Q")]
    [InlineData(999999552f, "1000 M")]
    [InlineData(999999.5f, "1 000 000")]
    public void Money(float input, string expected) => Assert.Equal(expected, Misc.toMoney(input));

    [Theory]
    [InlineData(12.34f, "12.3")]
    [InlineData(0.25f, "0.2")]
    [InlineData(0.75f, "0.8")]
    [InlineData(1234.56f, "1234.6")]
    [InlineData(0f, "0.0")]
    public void Damage(float input, string expected) => Assert.Equal(expected, Misc.toDamage(input));

    [Theory]
    [InlineData(0f, false, "0:00")]
    [InlineData(5f, false, "0:05")]
    [InlineData(65f, false, "1:05")]
    [InlineData(3600f, false, "60:00")]
    [InlineData(-10f, false, "0:00")]
    [InlineData(125f, true, "2")]
    [InlineData(5.5f, false, "0:06")]
    // The rounded seconds carry into the minutes: a countdown passes 1:00 once, never 0:60.
    [InlineData(59.7f, false, "1:00")]
    [InlineData(59.5f, false, "1:00")]
    [InlineData(59.4f, false, "0:59")]
    [InlineData(119.6f, false, "2:00")]
    [InlineData(3599.7f, false, "60:00")]
    [InlineData(0.5f, false, "0:01")]
    [InlineData(-0.4f, false, "0:00")]
    // Whole minutes only: the partial minute is dropped, not rounded.
    [InlineData(119.7f, true, "1")]
    public void Time(float input, bool onlyMinutes, string expected)
    {
        Assert.Equal(expected, Misc.toTime(input, onlyMinutes));
        if (input == MathF.Floor(input))
        {
            Assert.Equal(expected, Misc.toTime((int)input, onlyMinutes));
        }
    }

    [Theory]
    [InlineData(59f, "00:00:59")]
    [InlineData(3700f, "01:01:40")]
    [InlineData(90000f, "25:00:00")]
    [InlineData(59.7f, "00:01:00")]
    [InlineData(3599.7f, "01:00:00")]
    [InlineData(3659.5f, "01:01:00")]
    [InlineData(86399.6f, "24:00:00")]
    [InlineData(3540.4f, "00:59:00")]
    [InlineData(-5f, "00:00:00")]
    public void TimeDays(float input, string expected) => Assert.Equal(expected, Misc.toTimeDays(input));

    // The tests run with invariant globalization, where no named culture exists; a copy of the
    // invariant culture with a comma for the decimal point and a dot between thousands stands in
    // for a German desktop, and it runs on every machine.
    [Fact]
    public void TextsDoNotDependOnTheCurrentCulture()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        var german = (System.Globalization.CultureInfo)System.Globalization.CultureInfo.InvariantCulture.Clone();
        german.NumberFormat.NumberDecimalSeparator = ",";
        german.NumberFormat.NumberGroupSeparator = ".";
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = german;
            // The stand-in really changes how a number is written.
            Assert.Equal("1,5", 1.5f.ToString());
            Assert.Equal("1.5 M", Misc.toMoney(1500000f));
            Assert.Equal("12.3", Misc.toDamage(12.34f));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }
}
