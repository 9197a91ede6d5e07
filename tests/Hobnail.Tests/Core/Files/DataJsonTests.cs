/*
 * Checks which JSON DataJson.Parse accepts: a refusal returns null with a reason, and plain data
 * returns a document with a null problem. The calls here pass a depth limit of 8, which the ten
 * nested arrays exceed. Input goes in as bytes, so broken UTF-8 can be tested as well as broken
 * syntax.
 */
using System.Text;

namespace Hobnail.Tests.Core;

/// <summary>The small files' JSON: plain data passes, the forms readers disagree on are refused whole.</summary>
public sealed class DataJsonTests
{
    /// <summary>
    /// Byte positions count from zero and point at the opening quote of the offending string: five
    /// bytes precede the value in the "a" case, hence byte 5. A line break in a member name is
    /// reported as a question mark, which keeps the reason on one line.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1,\"a\":2}", "has the member \"a\" twice in one object")]
    [InlineData("{\"w\":{\"x\":1,\"y\":2,\"x\":3}}", "has the member \"x\" twice in one object")]
    [InlineData("[{\"id\":1},{\"id\":2,\"id\":2}]", "has the member \"id\" twice in one object")]
    // The same name written two ways is still one name.
    [InlineData("{\"a\":1,\"\\u0061\":2}", "has the member \"a\" twice in one object")]
    [InlineData("{\"line\\nbreak\":1,\"line\\nbreak\":2}", "has the member \"line?break\" twice in one object")]
    [InlineData("{\"a\":\"\\ud800\"}", "a string holds a lone surrogate at byte 5")]
    [InlineData("{\"\\udc00\":1}", "a string holds a lone surrogate at byte 1")]
    [InlineData("[\"ok\",\"\\ud800\\u0041\"]", "a string holds a lone surrogate at byte 6")]
    [InlineData("[[[[[[[[[[1]]]]]]]]]]", "is not valid JSON")]
    [InlineData("{\"a\":1", "is not valid JSON")]
    [InlineData("{\"a\":1} {}", "is not valid JSON")]
    [InlineData("{\"a\":1,}", "is not valid JSON")]
    [InlineData("{/* note */\"a\":1}", "is not valid JSON")]
    [InlineData("", "is not valid JSON")]
    public void AHostileFormIsRefusedWholeWithItsReason(string text, string reason)
    {
        Assert.Null(DataJson.Parse(Encoding.UTF8.GetBytes(text), 8, out var problem));
        Assert.NotNull(problem);
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void InvalidUtf8IsRefused()
    {
        // 0xC3 starts a two-byte UTF-8 sequence, and the closing quote can't be its second byte.
        Assert.Null(DataJson.Parse(new byte[] { (byte)'"', 0xC3, (byte)'"' }, 8, out var problem));
        Assert.StartsWith("is not valid JSON", problem);
    }

    /// <summary>
    /// A name may recur at another depth or in a sibling object, a leading byte order mark is
    /// accepted, and two surrogate escapes that form a pair are valid.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":{\"a\":{\"a\":1}}}", "a")]
    [InlineData("\uFEFF{\"a\":1}", "a")]
    [InlineData("{\"pair\":\"\\ud83d\\ude00\",\"b\":[{\"a\":1},{\"a\":2}]}", "pair")]
    public void PlainDataParses(string text, string firstMember)
    {
        using var doc = DataJson.Parse(Encoding.UTF8.GetBytes(text), 8, out var problem);
        Assert.Null(problem);
        Assert.Equal(firstMember, doc!.RootElement.EnumerateObject().First().Name);
    }
}
