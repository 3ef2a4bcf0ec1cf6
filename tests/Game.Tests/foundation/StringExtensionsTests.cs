/*
 * Checks two string extensions, one that cuts text to a maximum length and one that drops emoji,
 * against fixed inputs.
 */
namespace Kerbside.Game.Tests.Foundation;

public class StringExtensionsTests
{
    [Theory]
    [InlineData("hello", 3, "hel")]
    [InlineData("hello", 5, "hello")]
    [InlineData("hello", 9, "hello")]
    [InlineData("", 2, "")]
    public void Truncate_keeps_at_most_the_length(string text, int max, string expected) => Assert.Equal(expected, text.Truncate(max));

    /// <summary>
    /// The spaces around a removed emoji stay, so "go", car, "fast" keeps two spaces.
    /// </summary>
    [Theory]
    [InlineData("plain text äöü 中文", "plain text äöü 中文")]
    [InlineData("go \U0001F697 fast", "go  fast")]
    [InlineData("\U0001F600\U0001F600", "")]
    public void StripEmojis_removes_everything_outside_the_basic_plane(string text, string expected) => Assert.Equal(expected, text.StripEmojis());
}
