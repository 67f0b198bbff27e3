/*
 * Checks the dialogue compiler on script text alone, without a world or files; the path passed in
 * only labels the errors. One theory gives it scripts with a single mistake and checks the message
 * and exact position. The two tests after it cover several mistakes in one file and a script that
 * must compile. Compile returns its errors in the result along with the nodes, so no test expects
 * an exception.
 */
using Engine.Dialogue;

namespace Engine.Tests.Dialogue;

public sealed class DialogueCompilerTests
{
    // Each script has exactly one mistake: where it is reported and what the message expects.
    [Theory]
    [InlineData("title: Start\n---\n<<set $a = 1\n===", 3, 13, "expected '>>' to close the command")]
    [InlineData("title: Start\n---\n<<jump Nowhere>>\n===", 3, 8, "no node titled 'Nowhere'")]
    [InlineData("title: Start\n---\n<<if $a > >>\nhi\n<<endif>>\n===", 3, 11, "expected a value")]
    [InlineData("title: Start\n---\n<<if $a>>\nhi\n===", 3, 1, "expected <<endif>> to close the <<if>> of line 3")]
    [InlineData("title: Start\n---\nhi\n<<endif>>\n===", 4, 1, "without an <<if>>")]
    [InlineData("title: Start\n---\n<<set a = 1>>\n===", 3, 7, "expected a $variable after <<set")]
    [InlineData("title: Start\n---\n<<set $a 1>>\n===", 3, 10, "expected '=' or 'to' after $a")]
    [InlineData("title: Start\n---\n<<if $a = 1>>\nx\n<<endif>>\n===", 3, 9, "expected '=='")]
    [InlineData("title: Start\n---\nYou have {$coins coins\n===", 3, 10, "expected '}'")]
    [InlineData("title: Start\n---\n<<set $a = \"open>>\n===", 3, 12, "expected '\"' to close the text")]
    [InlineData("title: Start\n---\n-> \n===", 3, 3, "expected the option's text")]
    [InlineData("title: Start\n---\n<<set $a = 1>> extra\n===", 3, 15, "expected the end of the line after the command's '>>'")]
    [InlineData("Start\n---\nhi\n===", 1, 1, "expected a header line such as 'title: Start'")]
    [InlineData("title: Start\nhello\n---\nhi\n===", 2, 1, "expected a header line")]
    [InlineData("title: My Node\n---\nhi\n===", 1, 7, "expected a node title")]
    [InlineData("title: A\n---\nhi\n===\ntitle: A\n---\nho\n===", 5, 1, "a node titled 'A' is already in this file (line 1)")]
    [InlineData("title: Start\n---\n<<if $a>>\nx\n<<else>>\ny\n<<elseif $b>>\n<<endif>>\n===", 7, 1, "expected <<endif>> after the <<else>>")]
    [InlineData("", 1, 1, "found an empty file")]
    [InlineData("title: Start\n---\n<<if greeting>>\nx\n<<endif>>\n===", 3, 6, "found the word 'greeting'")]
    public void A_mistake_is_reported_with_its_line_column_and_what_was_expected(string script, int line, int column, string expected)
    {
        // Lines and columns count from 1. An unclosed "<<set $a = 1" has 12 characters and is
        // reported at column 13, just past its end, whereas an unclosed quote, brace or <<if>> is
        // reported where it was opened.
        var result = DialogueCompiler.Compile("dialogue/Test.dialogue", script);

        // Exactly one error is allowed, so the compiler must recover without adding follow-on
        // messages for the same mistake.
        var error = Assert.Single(result.Errors);
        Assert.Equal("dialogue/Test.dialogue", error.File);
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        Assert.Equal((line, column), (error.Line, error.Column));
        // One mistake anywhere means that no nodes are returned, not even the sound ones.
        Assert.Empty(result.Nodes);
    }

    [Fact]
    public void Every_mistake_of_a_file_is_reported_and_the_error_line_names_file_line_and_column()
    {
        var result = DialogueCompiler.Compile("dialogue/Test.dialogue",
            "title: Start\n---\n<<set $a = >>\nok line\n<<jump Gone>>\n<<wait 1\n===");

        Assert.Equal(3, result.Errors.Count);
        // The lines are sorted first, so the test doesn't depend on the order in which errors are
        // found, for instance an unknown jump target after a later syntax error.
        Assert.Equal([3, 5, 6], result.Errors.Select(e => e.Line).Order());
        // The text stops before the column number, so only the form of the line is fixed here; the
        // theory above checks exact columns.
        Assert.StartsWith("dialogue/Test.dialogue: line 3, column ", result.Errors.First(e => e.Line == 3).ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_well_formed_script_compiles_its_nodes_with_headers_comments_and_a_missing_final_end_marker()
    {
        var result = DialogueCompiler.Compile("a.dialogue", """
            // who texts whom
            title: Start
            tags: intro chat
            ---
            Mia: Hi {$name}! // not part of the line
            -> Player: Hey <<if $met>>
                <<jump Second>>
            -> Player: Who's this?
            Mia: "http://x"
            ===
            title: Second
            ---
            <<set $met to true>>
            """);

        // The joined errors are the failure message, so a broken script shows its reasons at once.
        Assert.True(result.Succeeded, string.Join("\n", result.Errors));
        Assert.Equal(["Second", "Start"], result.Nodes.Keys.Order());
        Assert.Equal("intro chat", result.Nodes["Start"].Headers["tags"]);
        Assert.Equal(2, result.Nodes["Start"].Line);
    }
}
