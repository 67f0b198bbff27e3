/*
 * Checks that control characters in outside text are escaped before they reach a log line or a
 * script error message.
 */
using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests.Core;

public sealed class LogTextTests
{
    /// <summary>
    /// Line feed, carriage return and tab get short escapes; other control characters become \x and
    /// two hex digits, so U+0085 gives \x85.
    /// </summary>
    [Theory]
    [InlineData("plain words", "plain words")]
    [InlineData("two\nlines", "two\\nlines")]
    [InlineData("\u001b[31mred", "\\x1B[31mred")]
    [InlineData("tab\there\r", "tab\\there\\r")]
    [InlineData("del\u007f and c1\u0085", "del\\x7F and c1\\x85")]
    [InlineData("é and ✓ stay", "é and ✓ stay")]
    public void Control_characters_from_outside_text_are_written_as_escapes(string text, string logged) =>
        Assert.Equal(logged, LogText.Escape(text));

    /// <summary>
    /// The rejected text holds a raw escape and a carriage return, neither of which may survive in
    /// the message.
    /// </summary>
    [Fact]
    public void A_script_word_cannot_start_a_fake_line_of_the_log()
    {
        Assert.False(InputScript.TryParse("key \u001b[2Jnope\r[error] fake 1 2", "s.txt", out _, out string error));
        Assert.DoesNotContain('\u001b', error);
        Assert.DoesNotContain('\r', error);
        Assert.StartsWith("s.txt line 1: ", error, StringComparison.Ordinal);
    }
}
