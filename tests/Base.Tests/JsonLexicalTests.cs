/*
 * Pins the token recognisers of LexicalAnalysis one by one through a table of texts. A row names a
 * recogniser, Pick turns the name into the method, and the test compares the returned token and
 * the end position. An accepted token comes back with the index just past it. A refusal returns an
 * empty string, with end at the position where the scan stopped, or -1 when the text ran out
 * first.
 */
using Base.ZephyrJson;

namespace Base.Tests;

public class JsonLexicalTests
{
    /// <summary>
    /// The recognisers have an out parameter, which the Func types cannot express.
    /// </summary>
    public delegate string Recogniser(string text, int begin, out int end);

    /// <summary>
    /// Attribute arguments must be constants, so the rows carry names instead of delegates. A
    /// misspelt name throws rather than testing the wrong recogniser.
    /// </summary>
    private static Recogniser Pick(string name) => name switch
    {
        "white" => LexicalAnalysis.isSpecialSymbol,
        "comment" => LexicalAnalysis.isComment,
        "string" => LexicalAnalysis.isString,
        "identifier" => LexicalAnalysis.isIdentifier,
        "keyword" => LexicalAnalysis.isKeyword,
        "notkeyword" => LexicalAnalysis.IsNotKeywordIdentifer,
        "digit" => LexicalAnalysis.isDigit,
        _ => throw new ArgumentException(name),
    };

    // recogniser, text, start, recognised text ("" when refused), end (-1 when not set)
    [Theory]
    [InlineData("white", " \t\r\n\f\b\0x", 0, " \t\r\n\f\b\0", 7)]
    [InlineData("white", "   ", 0, "", -1)]              // runs out of text before acceptance
    [InlineData("white", "x ", 0, "", 0)]
    [InlineData("white", "\u00a0x", 0, "", 0)]          // only the seven listed characters are white space
    [InlineData("comment", "/* a */x", 0, "/* a */", 7)]
    [InlineData("comment", "/**/", 0, "/**/", 4)]
    [InlineData("comment", "/***/ */", 0, "/***/ */", 8)] // star-star-slash does not close
    [InlineData("comment", "/* ***/", 0, "/* ***/", 7)]
    [InlineData("comment", "// c\nx", 0, "// c\n", 5)]
    [InlineData("comment", "// c", 0, "", -1)]            // a line comment must end with a line feed
    [InlineData("comment", "/x", 0, "", 1)]
    [InlineData("string", "\"a b\\\"c", 0, "\"a b\\\"", 6)]
    [InlineData("string", "\"\",", 0, "\"\"", 2)]
    [InlineData("string", "\"abc\"", 0, "", -1)]         // the token that ends the text is not recognised
    [InlineData("string", "x\"a\" ", 1, "\"a\"", 4)]
    [InlineData("identifier", "_a1:", 0, "_a1", 3)]
    [InlineData("identifier", "1a ", 0, "", 0)]
    [InlineData("keyword", "true,", 0, "true", 4)]
    [InlineData("keyword", "trueish,", 0, "", 7)]
    [InlineData("notkeyword", "trueish,", 0, "trueish", 7)]
    [InlineData("notkeyword", "null,", 0, "", 4)]
    [InlineData("digit", "-12.5e+3,", 0, "-12.5e+3", 8)]
    [InlineData("digit", "007}", 0, "007", 3)]
    [InlineData("digit", "1.}", 0, "1.", 2)]
    [InlineData("digit", ".}", 0, ".", 1)]
    [InlineData("digit", "-.}", 0, "-.", 2)]
    [InlineData("digit", "1e-5}", 0, "", 2)]
    [InlineData("digit", "-}", 0, "", 1)]
    [InlineData("digit", "1E5E", 0, "1E5", 3)]
    [InlineData("digit", "12", 0, "", -1)]
    public void RecognisersFollowTheirTables(string recogniser, string text, int start, string token, int end)
    {
        Assert.Equal(token, Pick(recogniser)(text, start, out int actualEnd));
        // The end is checked for refusals too: "1e-5}" stops at index 2, on the minus, while "12"
        // gives -1 because nothing follows to finish the number.
        Assert.Equal(end, actualEnd);
    }

    [Fact]
    public void StartPastTheEndRecognisesNothing()
    {
        // Start 2 equals the length of the text, so there is no character to read.
        Assert.Equal("", LexicalAnalysis.isDigit("1 ", 2, out int end));
        Assert.Equal(-1, end);
    }
}
