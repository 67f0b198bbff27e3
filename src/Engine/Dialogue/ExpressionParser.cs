/*
 * Turns a stretch of a source line into an Expression tree by recursive descent, with one method
 * per precedence level from or (loosest) through and, comparison, sum, product and unary to a
 * single value. Each level asks the next tighter one for its operands and folds its own operators
 * in a loop, so they group to the left. The methods share one cursor, _pos, and leave it just past
 * what they consumed. Parse is the way in and checks that the whole stretch was used up.
 */
using System.Globalization;
using System.Text;

namespace Engine.Dialogue;

/// <summary>
/// Reads one expression of a script: numbers, "texts", true, false, null, $variables, parentheses, not/!,
/// unary minus, * / %, + -, comparisons, and/&&, or/||. A problem throws a <see cref="DialogueSyntaxException"/>
/// with the column where it was found; the compiler turns it into an error line.
/// </summary>
internal sealed class ExpressionParser
{
    private readonly string _text;
    /// <summary>
    /// Exclusive limit, which can lie before the end of _text: reads are checked against it, not
    /// against the text's length.
    /// </summary>
    private readonly int _end;
    /// <summary>
    /// Added to the zero-based cursor so that columns count from 1: a problem at index 4 of the
    /// line is reported at column 5.
    /// </summary>
    private readonly int _columnBase;
    private int _pos;

    /// <param name="text">The whole source line.</param>
    /// <param name="start">Index of the expression's first character in <paramref name="text"/>.</param>
    /// <param name="end">Index just past its last character.</param>
    private ExpressionParser(string text, int start, int end)
    {
        _text = text;
        _pos = start;
        _end = end;
        _columnBase = 1;
    }

    /// <summary>Parses text[start..end) as exactly one expression.</summary>
    public static Expression Parse(string text, int start, int end)
    {
        var p = new ExpressionParser(text, start, end);
        p.SkipBlanks();
        if (p._pos >= p._end)
        {
            throw p.Error("expected an expression, found nothing");
        }

        var e = p.ParseOr();
        p.SkipBlanks();
        // The levels return at the first thing that is not their operator, so leftovers surface
        // here: "1 2" stops at the 2, and "1)" at the stray parenthesis.
        if (p._pos < p._end)
        {
            throw p.Error($"expected an operator or the end of the expression, found {p.DescribeHere()}");
        }

        return e;
    }

    private Expression ParseOr()
    {
        var left = ParseAnd();
        while (true)
        {
            if (TakeWord("or") || TakeSymbol("||"))
            {
                // The right operand comes from the tighter level, so "$a or $b and $c" groups as
                // $a or ($b and $c). Both spellings build the same node, named "or".
                left = new BinaryExpression(BinaryOperator.Or, "or", left, ParseAnd());
            }
            else
            {
                return left;
            }
        }
    }

    private Expression ParseAnd()
    {
        var left = ParseComparison();
        while (true)
        {
            if (TakeWord("and") || TakeSymbol("&&"))
            {
                left = new BinaryExpression(BinaryOperator.And, "and", left, ParseComparison());
            }
            else
            {
                return left;
            }
        }
    }

    private Expression ParseComparison()
    {
        var left = ParseSum();
        while (true)
        {
            // Two-character symbols are tried before their one-character beginnings; otherwise
            // "<=" would be taken as "<" and leave a "=" behind.
            SkipBlanks();
            (BinaryOperator op, string symbol)? found =
                TakeSymbol("==") ? (BinaryOperator.Equal, "==") :
                TakeSymbol("!=") ? (BinaryOperator.NotEqual, "!=") :
                TakeSymbol("<=") ? (BinaryOperator.LessOrEqual, "<=") :
                TakeSymbol(">=") ? (BinaryOperator.GreaterOrEqual, ">=") :
                TakeSymbol("<") ? (BinaryOperator.Less, "<") :
                TakeSymbol(">") ? (BinaryOperator.Greater, ">") :
                null;
            if (found is null)
            {
                // "==" was already tried, so a '=' here is a single one.
                if (Peek() == '=')
                {
                    throw Error("expected '==' to compare (a single '=' only sets, in <<set>>)");
                }

                return left;
            }

            // The comparisons share one rank and can be chained: "1 < 2 == true" groups as (1 < 2)
            // == true.
            left = new BinaryExpression(found.Value.op, found.Value.symbol, left, ParseSum());
        }
    }

    private Expression ParseSum()
    {
        var left = ParseProduct();
        while (true)
        {
            SkipBlanks();
            if (TakeSymbol("+"))
            {
                left = new BinaryExpression(BinaryOperator.Add, "+", left, ParseProduct());
            }
            else if (TakeSymbol("-"))
            {
                // Taking just a product on the right keeps subtraction left-grouped: "10 - 3 - 2"
                // is (10 - 3) - 2, not 10 - (3 - 2).
                left = new BinaryExpression(BinaryOperator.Subtract, "-", left, ParseProduct());
            }
            else
            {
                return left;
            }
        }
    }

    private Expression ParseProduct()
    {
        var left = ParseUnary();
        while (true)
        {
            SkipBlanks();
            if (TakeSymbol("*"))
            {
                left = new BinaryExpression(BinaryOperator.Multiply, "*", left, ParseUnary());
            }
            else if (TakeSymbol("/"))
            {
                left = new BinaryExpression(BinaryOperator.Divide, "/", left, ParseUnary());
            }
            else if (TakeSymbol("%"))
            {
                left = new BinaryExpression(BinaryOperator.Remainder, "%", left, ParseUnary());
            }
            else
            {
                return left;
            }
        }
    }

    /// <summary>
    /// Prefix operators bind tighter than every binary one, so "not $a == 1" groups as (not $a) ==
    /// 1. Calling itself for the operand lets prefixes stack, as in "not not $a" or "--1".
    /// </summary>
    private Expression ParseUnary()
    {
        SkipBlanks();
        // A '!' that begins "!=" is not taken as a negation; it falls through to ParsePrimary,
        // which reports it as a missing value.
        if (TakeWord("not") || (Peek() == '!' && PeekAt(1) != '=' && TakeSymbol("!")))
        {
            return new UnaryExpression(UnaryOperator.Not, ParseUnary());
        }

        if (TakeSymbol("-"))
        {
            return new UnaryExpression(UnaryOperator.Negate, ParseUnary());
        }

        return ParsePrimary();
    }

    private Expression ParsePrimary()
    {
        SkipBlanks();
        if (_pos >= _end)
        {
            throw Error("expected a value (a number, a \"text\", true, false, null or a $variable), found the end of the expression");
        }

        char c = _text[_pos];
        if (c == '(')
        {
            _pos++;
            // Restarts at the loosest level, so any expression may stand inside. No node is made
            // for the parentheses; the tree's shape keeps the grouping.
            var inner = ParseOr();
            SkipBlanks();
            if (!TakeSymbol(")"))
            {
                throw Error($"expected ')' to close the '(', found {DescribeHere()}");
            }

            return inner;
        }

        if (c == '$')
        {
            int start = _pos;
            _pos++;
            while (_pos < _end && IsNameChar(_text[_pos]))
            {
                _pos++;
            }

            if (_pos == start + 1)
            {
                _pos = start;
                throw Error("expected a variable name after '$'");
            }

            // The slice keeps the leading '$', the form in which variable storages expect names.
            return new VariableExpression(_text[start.._pos]);
        }

        if (c == '"')
        {
            return new LiteralExpression(DialogueValue.FromString(ReadString()));
        }

        if (char.IsAsciiDigit(c) || (c == '.' && char.IsAsciiDigit(PeekAt(1))))
        {
            int start = _pos;
            // Takes every digit and dot in one go, so "1.2.3" is reported as one bad number.
            // Exponents are not read: "1e5" stops after the 1.
            while (_pos < _end && (char.IsAsciiDigit(_text[_pos]) || _text[_pos] == '.'))
            {
                _pos++;
            }

            var digits = _text.AsSpan(start, _pos - start);
            // The invariant culture keeps '.' as the decimal point on every machine. Too many
            // digits can parse successfully as infinity, hence the second test.
            if (!float.TryParse(digits, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float number) ||
                float.IsInfinity(number))
            {
                _pos = start;
                throw Error($"expected a number, found '{digits}'");
            }

            return new LiteralExpression(DialogueValue.FromNumber(number));
        }

        // Words match case-sensitively, so "True" ends in the unknown word error below.
        if (TakeWord("true"))
        {
            return new LiteralExpression(DialogueValue.FromBool(true));
        }

        if (TakeWord("false"))
        {
            return new LiteralExpression(DialogueValue.FromBool(false));
        }

        if (TakeWord("null"))
        {
            return new LiteralExpression(DialogueValue.Null);
        }

        if (char.IsLetter(c) || c == '_')
        {
            throw Error($"expected a value, found the word '{ReadWordAhead()}' (variables start with '$', texts are in \"quotes\")");
        }

        throw Error($"expected a value (a number, a \"text\", true, false, null or a $variable), found {DescribeHere()}");
    }

    private string ReadString()
    {
        int start = _pos;
        _pos++; // the opening quote
        var sb = new StringBuilder();
        while (_pos < _end)
        {
            char c = _text[_pos++];
            if (c == '"')
            {
                return sb.ToString();
            }

            // A backslash makes the next character literal, so \" does not close the text; only \n
            // becomes something else, a line break.
            if (c == '\\' && _pos < _end)
            {
                char e = _text[_pos++];
                sb.Append(e switch
                {
                    'n' => '\n',
                    _ => e,
                });
                continue;
            }

            sb.Append(c);
        }

        // Back to the opening quote, so the error's column shows where the unclosed text began.
        _pos = start;
        throw Error("expected '\"' to close the text, found the end of the expression");
    }

    private static bool IsNameChar(char c) => char.IsLetterOrDigit(c) || c == '_' || c == '.';

    /// <summary>
    /// Skips blanks even when the symbol is absent, but otherwise moves the cursor only on a match.
    /// </summary>
    private bool TakeSymbol(string symbol)
    {
        SkipBlanks();
        if (_pos + symbol.Length <= _end && string.CompareOrdinal(_text, _pos, symbol, 0, symbol.Length) == 0)
        {
            _pos += symbol.Length;
            return true;
        }

        return false;
    }

    private bool TakeWord(string word)
    {
        SkipBlanks();
        int after = _pos + word.Length;
        // The character after the word must not continue a name: "or" is refused at the start of
        // "order" but accepted in "or(".
        if (after <= _end && string.CompareOrdinal(_text, _pos, word, 0, word.Length) == 0 &&
            (after == _end || !IsNameChar(_text[after])))
        {
            _pos = after;
            return true;
        }

        return false;
    }

    /// <summary>
    /// Leaves the cursor alone, so the error raised with this word points at its first letter.
    /// </summary>
    private string ReadWordAhead()
    {
        int e = _pos;
        while (e < _end && IsNameChar(_text[e]))
        {
            e++;
        }

        return _text[_pos..e];
    }

    private void SkipBlanks()
    {
        while (_pos < _end && (_text[_pos] == ' ' || _text[_pos] == '\t'))
        {
            _pos++;
        }
    }

    /// <summary>
    /// Returns '\0' at the end, which matches no operator or digit, so callers need no bounds
    /// check.
    /// </summary>
    private char Peek() => _pos < _end ? _text[_pos] : '\0';

    private char PeekAt(int offset) => _pos + offset < _end ? _text[_pos + offset] : '\0';

    private string DescribeHere() => _pos >= _end ? "the end of the expression" : $"'{_text[_pos]}'";

    /// <summary>
    /// Builds the exception without throwing it. The column is the cursor's place at this moment,
    /// so callers move _pos back first when the problem started earlier.
    /// </summary>
    private DialogueSyntaxException Error(string message) => new(_pos + _columnBase, message);
}
