/*
 * Holds a compiled script as a tree and computes the values in it. A node owns a block of
 * statements, and options and if branches own further blocks, which is how nesting is expressed.
 * Statements carry only data, and the runner decides what each one does. Expressions and text
 * templates evaluate themselves recursively against a variable storage. A wrong operand type or a
 * division by zero adds a message to the caller's error list and gives null instead of throwing,
 * so the surrounding expression still gets a value.
 */
using System.Globalization;
using System.Text;

namespace Engine.Dialogue;

// The compiled form of a script: per node a block of statements, each knowing the line it came from. The runner
// walks it; nothing here changes after compiling.

/// <summary>One node of a compiled script: its title, its header tags and its body.</summary>
public sealed class DialogueNode
{
    internal DialogueNode(string title, int line, IReadOnlyDictionary<string, string> headers, Block body)
    {
        Title = title;
        Line = line;
        Headers = headers;
        Body = body;
    }

    public string Title { get; }

    /// <summary>The line of its "title:" header.</summary>
    public int Line { get; }

    /// <summary>Every header line but the title ("tags: chat intro").</summary>
    public IReadOnlyDictionary<string, string> Headers { get; }

    internal Block Body { get; }
}

/// <summary>
/// Keeps the list it is given without copying it. A running frame holds an index into that list, so
/// it must not change afterwards.
/// </summary>
internal sealed class Block
{
    public Block(List<Statement> statements) => Statements = statements;

    public List<Statement> Statements { get; }
}

internal abstract class Statement
{
    protected Statement(int line) => Line = line;

    /// <summary>
    /// The runner copies this into its current position before it runs the statement, which is
    /// where error messages get their line.
    /// </summary>
    public int Line { get; }
}

internal sealed class LineStatement(int line, TextTemplate text) : Statement(line)
{
    public TextTemplate Text { get; } = text;
}

internal sealed class OptionItem(int line, TextTemplate text, Expression? condition, Block body)
{
    public int Line { get; } = line;

    public TextTemplate Text { get; } = text;

    /// <summary>
    /// Null means the option has no condition and is always offered.
    /// </summary>
    public Expression? Condition { get; } = condition;

    public Block Body { get; } = body;
}

internal sealed class OptionsStatement(int line, List<OptionItem> options) : Statement(line)
{
    public List<OptionItem> Options { get; } = options;
}

/// <summary>
/// Branches are tried in list order and the first true one wins. With none true and Else null, the
/// runner simply goes on after the statement.
/// </summary>
internal sealed class IfStatement(int line, List<(Expression Condition, Block Body)> branches, Block? elseBody) : Statement(line)
{
    public List<(Expression Condition, Block Body)> Branches { get; } = branches;

    public Block? Else { get; } = elseBody;
}

/// <summary>
/// The value is worked out before it is stored, so a variable set to itself plus 1 reads its old
/// value.
/// </summary>
internal sealed class SetStatement(int line, string variable, Expression value) : Statement(line)
{
    public string Variable { get; } = variable;

    public Expression Value { get; } = value;
}

internal sealed class JumpStatement(int line, int column, string target) : Statement(line)
{
    public int Column { get; } = column;

    /// <summary>
    /// A title, not a link to a node: it is looked up each time the jump runs, and an unknown one
    /// ends the dialogue at that point.
    /// </summary>
    public string Target { get; } = target;
}

/// <summary>
/// Ends the whole dialogue, not just the block it stands in.
/// </summary>
internal sealed class StopStatement(int line) : Statement(line);

/// <summary>A command: its text (the words inside the angle brackets, with any {expressions}).</summary>
internal sealed class CommandStatement(int line, TextTemplate text) : Statement(line)
{
    public TextTemplate Text { get; } = text;
}

/// <summary>Text with {expression} parts, filled in when the runner reaches it.</summary>
internal sealed class TextTemplate
{
    /// <summary>
    /// A text such as "You have {n} coins" is kept as the literals "You have " and " coins" around
    /// one expression. An expression at either end, or two side by side, needs an empty literal to
    /// keep the counts right.
    /// </summary>
    private readonly string[] _literals;
    private readonly Expression[] _expressions;

    /// <summary>literals.Length == expressions.Length + 1: literal, expression, literal, ...</summary>
    public TextTemplate(string[] literals, Expression[] expressions)
    {
        _literals = literals;
        _expressions = expressions;
    }

    public bool IsConstant => _expressions.Length == 0;

    public string Evaluate(IVariableStorage storage, List<string> errors)
    {
        // Constant text is returned as it is, without touching the storage or building a string.
        if (_expressions.Length == 0)
        {
            return _literals[0];
        }

        var sb = new StringBuilder(_literals[0]);
        for (int i = 0; i < _expressions.Length; i++)
        {
            // Uses the text form of the value, so the number 3 reads "3" and an expression that
            // failed shows up as "null".
            sb.Append(_expressions[i].Evaluate(storage, errors).AsString);
            sb.Append(_literals[i + 1]);
        }

        return sb.ToString();
    }
}

internal abstract class Expression
{
    /// <summary>
    /// Implementations only add to errors; the caller must empty the list between evaluations.
    /// </summary>
    public abstract DialogueValue Evaluate(IVariableStorage storage, List<string> errors);
}

internal sealed class LiteralExpression(DialogueValue value) : Expression
{
    public override DialogueValue Evaluate(IVariableStorage storage, List<string> errors) => value;
}

internal sealed class VariableExpression(string name) : Expression
{
    public string Name { get; } = name;

    /// <summary>
    /// What an unset variable yields is up to the storage; no error is added here.
    /// </summary>
    public override DialogueValue Evaluate(IVariableStorage storage, List<string> errors) => storage.GetValue(Name);
}

internal enum UnaryOperator
{
    Not,
    Negate,
}

internal sealed class UnaryExpression(UnaryOperator op, Expression operand) : Expression
{
    public override DialogueValue Evaluate(IVariableStorage storage, List<string> errors)
    {
        var v = operand.Evaluate(storage, errors);
        // Takes any type by its truth value, so "not" of null, 0 or an empty text is true.
        if (op == UnaryOperator.Not)
        {
            return DialogueValue.FromBool(!v.AsBool);
        }

        // No conversion is made: the text "5" is an error here, although AsNumber could read it.
        if (v.Type != DialogueValueType.Number)
        {
            errors.Add($"'-' needs a number, found {Describe(v)}");
            return DialogueValue.Null;
        }

        return DialogueValue.FromNumber(-v.AsNumber);
    }

    /// <summary>
    /// Names the type along with the value, so an error tells the number 5 from the text "5".
    /// BinaryExpression uses it too.
    /// </summary>
    internal static string Describe(DialogueValue v) => v.Type switch
    {
        DialogueValueType.Number => $"the number {v.AsString}",
        DialogueValueType.Bool => $"the truth value {v.AsString}",
        DialogueValueType.Null => "null",
        _ => $"the text \"{v.AsString}\"",
    };
}

internal enum BinaryOperator
{
    Or,
    And,
    Equal,
    NotEqual,
    Less,
    LessOrEqual,
    Greater,
    GreaterOrEqual,
    Add,
    Subtract,
    Multiply,
    Divide,
    Remainder,
}

/// <summary>
/// The symbol serves only the error messages; op alone selects the calculation.
/// </summary>
internal sealed class BinaryExpression(BinaryOperator op, string symbol, Expression left, Expression right) : Expression
{
    public override DialogueValue Evaluate(IVariableStorage storage, List<string> errors)
    {
        var a = left.Evaluate(storage, errors);

        // and / or look at the right side only when they need it.
        if (op == BinaryOperator.And)
        {
            // The result is a truth value, not one of the operands: 3 and "x" gives true. When the
            // left side settles it, the right side is not evaluated and adds no errors.
            return DialogueValue.FromBool(a.AsBool && right.Evaluate(storage, errors).AsBool);
        }

        if (op == BinaryOperator.Or)
        {
            return DialogueValue.FromBool(a.AsBool || right.Evaluate(storage, errors).AsBool);
        }

        var b = right.Evaluate(storage, errors);
        // These cases come before the number check because they accept other types. Equality
        // compares any two values, and adding joins as soon as one side is text: "Coins: " + 3
        // gives "Coins: 3".
        switch (op)
        {
            case BinaryOperator.Equal:
                return DialogueValue.FromBool(AreEqual(a, b));
            case BinaryOperator.NotEqual:
                return DialogueValue.FromBool(!AreEqual(a, b));
            case BinaryOperator.Add when a.Type == DialogueValueType.String || b.Type == DialogueValueType.String:
                return DialogueValue.FromString(a.AsString + b.AsString);
        }

        // From here on both sides must be real numbers; true + 1 is an error, as truth values are
        // not counted as 1.
        if (a.Type != DialogueValueType.Number || b.Type != DialogueValueType.Number)
        {
            errors.Add($"'{symbol}' needs two numbers, found {UnaryExpression.Describe(a)} and {UnaryExpression.Describe(b)}");
            return DialogueValue.Null;
        }

        float x = a.AsNumber, y = b.AsNumber;
        switch (op)
        {
            case BinaryOperator.Less:
                return DialogueValue.FromBool(x < y);
            case BinaryOperator.LessOrEqual:
                return DialogueValue.FromBool(x <= y);
            case BinaryOperator.Greater:
                return DialogueValue.FromBool(x > y);
            case BinaryOperator.GreaterOrEqual:
                return DialogueValue.FromBool(x >= y);
            case BinaryOperator.Add:
                return DialogueValue.FromNumber(x + y);
            case BinaryOperator.Subtract:
                return DialogueValue.FromNumber(x - y);
            case BinaryOperator.Multiply:
                return DialogueValue.FromNumber(x * y);
        }

        // Only Divide and Remainder get this far. Float division by zero would give infinity or
        // NaN without throwing, so it is caught here and reported.
        if (y == 0f)
        {
            errors.Add($"'{symbol}' by zero ({x.ToString(CultureInfo.InvariantCulture)} {symbol} 0)");
            return DialogueValue.Null;
        }

        // Division keeps the fraction, so 7 / 2 is 3.5. The remainder takes the sign of the left
        // side: -7 % 3 is -1.
        return DialogueValue.FromNumber(op == BinaryOperator.Divide ? x / y : x % y);
    }

    // Numbers compare by value; a truth value and a number never equal each other, nor do null and 0.
    private static bool AreEqual(DialogueValue a, DialogueValue b) => a.Equals(b);
}
