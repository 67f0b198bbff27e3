/*
 * Parses a script line by line by recursive descent. Compile splits the text and strips comments,
 * then a State cuts the lines into nodes, parses each body into a Block, and checks the jumps once
 * the titles are known. The body methods share one cursor, _i, over _body: ParseInto picks a
 * method by how a line begins, and ParseOptions and ParseIf call ParseInto again for nested
 * content. A method that cannot build its piece adds an error and returns null, so its caller
 * drops the piece and reads on. Positions are indices into the raw line, so error columns match
 * the file.
 */
namespace Engine.Dialogue;

/// <summary>
/// Turns a dialogue script (the format of FORMAT.md in this folder) into its nodes. Every problem is an error
/// with the file, line and column and what was expected; the compiler reads on after one, so a writer sees all of
/// a file's mistakes at once. A script with any error yields no nodes.
/// </summary>
public static class DialogueCompiler
{
    /// <summary>
    /// Indentation a tab adds when depths are compared. It is a fixed amount, not a tab stop: a
    /// space and then a tab give 1 + 4 = 5.
    /// </summary>
    private const int TabWidth = 4;

    /// <summary>
    /// A null text is read as an empty script, which gives the "empty file" error; a null file name
    /// throws.
    /// </summary>
    public static DialogueCompilation Compile(string file, string text)
    {
        ArgumentNullException.ThrowIfNull(file);
        var state = new State(file, SplitLines(text ?? string.Empty));
        state.ReadNodes();
        // Must follow ReadNodes: a jump may name a node further down the script, so no target can
        // be judged until Nodes is full.
        state.CheckJumps();
        return new DialogueCompilation(
            state.Errors.Count == 0 ? state.Nodes : new Dictionary<string, DialogueNode>(StringComparer.Ordinal),
            state.Errors);
    }

    private static string[] SplitLines(string text)
    {
        // Splitting on '\n' and trimming '\r' takes both styles of line ending. No line is
        // removed, even one that held only a comment, so index + 1 stays the line number.
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            lines[i] = StripComment(lines[i].TrimEnd('\r'));
        }

        return lines;
    }

    // "//" starts a comment, except inside a "quoted text".
    private static string StripComment(string line)
    {
        // Starts afresh on each line, so an unclosed quote shields only the rest of its own line.
        bool quoted = false;
        for (int i = 0; i < line.Length - 1; i++)
        {
            char c = line[i];
            if (c == '\\')
            {
                // Steps over the escaped character, so \" neither opens nor closes a quotation.
                i++;
            }
            else if (c == '"')
            {
                quoted = !quoted;
            }
            else if (!quoted && c == '/' && line[i + 1] == '/')
            {
                // Only the end of the line is cut, so the columns of what remains do not shift.
                return line[..i].TrimEnd();
            }
        }

        return line;
    }

    /// <summary>
    /// One non-blank line of a node's body. Number is 1-based, Start is the index in Raw of the
    /// first character after the indentation, and Indent is the depth with tabs widened. A line
    /// that begins with one tab has Start 1, Column 2 and Indent 4, so Indent must not be used to
    /// index Raw.
    /// </summary>
    private readonly record struct BodyLine(int Number, int Indent, int Start, string Raw)
    {
        public string Content => Raw[Start..].TrimEnd();

        public int Column => Start + 1;
    }

    /// <summary>
    /// Holds what one Compile call changes. _body, _i and _node are set again for each node, while
    /// Nodes, Errors and _jumps build up over the whole script.
    /// </summary>
    private sealed class State(string file, string[] lines)
    {
        /// <summary>
        /// Each jump with the title of the node it stands in, which is needed only for CheckJumps'
        /// message.
        /// </summary>
        private readonly List<(JumpStatement Jump, string Node)> _jumps = new();
        private List<BodyLine> _body = new();
        /// <summary>
        /// Index in _body of the next unread line. Whoever handles a line must move it on, or the
        /// loops of ParseInto and ParseNodeBody would not end.
        /// </summary>
        private int _i;
        private string _node = string.Empty;

        /// <summary>
        /// Ordinal keys make titles case-sensitive: a jump to "shop" does not find "Shop".
        /// </summary>
        public Dictionary<string, DialogueNode> Nodes { get; } = new(StringComparer.Ordinal);

        /// <summary>
        /// In the order found, not sorted by line: jump errors come after the rest.
        /// </summary>
        public List<DialogueCompileError> Errors { get; } = new();

        public void ReadNodes()
        {
            // Both inner loops move this one index. The first stops just past '---' and the second
            // just past '===', so each turn of the outer loop begins at the next node's headers.
            int lineIndex = 0;
            while (lineIndex < lines.Length)
            {
                // Headers up to "---".
                string? title = null;
                int titleLine = 0;
                // Stays 0 until a non-blank line is seen, which tells trailing blank lines from a
                // node that was begun.
                int firstHeaderLine = 0;
                var headers = new Dictionary<string, string>(StringComparer.Ordinal);
                bool started = false;
                // Set when a header line could not be read. That line may have been meant as the
                // title, so the missing-title error is then held back.
                bool headerError = false;
                for (; lineIndex < lines.Length; lineIndex++)
                {
                    string raw = lines[lineIndex];
                    string trimmed = raw.Trim();
                    int number = lineIndex + 1;
                    if (trimmed.Length == 0)
                    {
                        continue;
                    }

                    int column = raw.Length - raw.TrimStart().Length + 1;
                    if (firstHeaderLine == 0)
                    {
                        firstHeaderLine = number;
                    }

                    if (trimmed == "---")
                    {
                        lineIndex++;
                        started = true;
                        break;
                    }

                    if (trimmed == "===")
                    {
                        Error(number, column, "expected a node's headers ('title: Name', then '---'), found '===' outside a node");
                        continue;
                    }

                    // Splits at the first colon, so a value may contain more: "tags: a:b" gives
                    // the key "tags" and the value "a:b". A line that begins with a colon has no
                    // key and is refused.
                    int colon = trimmed.IndexOf(':', StringComparison.Ordinal);
                    string key = colon > 0 ? trimmed[..colon].Trim() : string.Empty;
                    if (colon <= 0 || !IsName(key))
                    {
                        Error(number, column, $"expected a header line such as 'title: Start', or '---' to begin the node's body, found '{trimmed}'");
                        headerError = true;
                        continue;
                    }

                    string value = trimmed[(colon + 1)..].Trim();
                    if (key == "title")
                    {
                        if (!IsName(value))
                        {
                            // Points just after the colon: for "title: 9x" at the margin, 1 + 5 +
                            // 1 = 7.
                            Error(number, column + colon + 1,
                                $"expected a node title of letters, digits and '_', found '{value}'");
                            headerError = true;
                            continue;
                        }

                        title = value;
                        titleLine = number;
                    }
                    else if (!headers.TryAdd(key, value))
                    {
                        Error(number, column, $"the header '{key}' is given twice in this node");
                    }
                }

                if (!started)
                {
                    // Headers without their '---' are an error. If only blank lines were left,
                    // this is the normal end of the script, unless neither a node nor an error
                    // came before it.
                    if (firstHeaderLine != 0)
                    {
                        Error(lines.Length, 1, "expected '---' to begin the node's body, found the end of the file");
                    }
                    else if (Nodes.Count == 0 && Errors.Count == 0)
                    {
                        Error(1, 1, "expected a node ('title: Start', '---', its lines, '==='), found an empty file");
                    }

                    return;
                }

                if (title is null && !headerError)
                {
                    Error(firstHeaderLine, 1, "expected a 'title:' header before '---'");
                }

                // The body, up to "===" (or the end of the file).
                _body = new List<BodyLine>();
                for (; lineIndex < lines.Length; lineIndex++)
                {
                    string raw = lines[lineIndex];
                    if (raw.Trim() == "===")
                    {
                        lineIndex++;
                        break;
                    }

                    if (raw.Trim() == "---")
                    {
                        // The body is not ended here. The next node's headers have already gone in
                        // as lines of text, and reading goes on to the next '==='.
                        Error(lineIndex + 1, 1, "expected '===' to end the node before the next one begins, found '---'");
                        continue;
                    }

                    if (raw.Trim().Length > 0)
                    {
                        // Blank lines are left out, so they neither end an option's content nor
                        // split a list of options.
                        _body.Add(MakeBodyLine(lineIndex + 1, raw));
                    }
                }

                // A body without a usable title is still parsed to find its errors, but it is not
                // stored; "?" stands for the title in jump errors.
                _node = title ?? "?";
                _i = 0;
                var block = ParseNodeBody();
                if (title is not null)
                {
                    if (Nodes.ContainsKey(title))
                    {
                        // The first node with a title stays. The later one has been parsed for its
                        // errors and is dropped.
                        Error(titleLine, 1, $"a node titled '{title}' is already in this file (line {Nodes[title].Line})");
                    }
                    else
                    {
                        Nodes.Add(title, new DialogueNode(title, titleLine, headers, block));
                    }
                }
            }
        }

        public void CheckJumps()
        {
            foreach (var (jump, node) in _jumps)
            {
                if (!Nodes.ContainsKey(jump.Target))
                {
                    Error(jump.Line, jump.Column, $"<<jump {jump.Target}>> in node '{node}': there is no node titled '{jump.Target}' in this file");
                }
            }
        }

        private static BodyLine MakeBodyLine(int number, string raw)
        {
            int indent = 0, start = 0;
            while (start < raw.Length && (raw[start] == ' ' || raw[start] == '\t'))
            {
                indent += raw[start] == '\t' ? TabWidth : 1;
                start++;
            }

            return new BodyLine(number, indent, start, raw);
        }

        /// <summary>
        /// Loops because ParseInto also stops at an &lt;&lt;elseif&gt;&gt;, &lt;&lt;else&gt;&gt; or
        /// &lt;&lt;endif&gt;&gt;. One that comes back this far belongs to no open
        /// &lt;&lt;if&gt;&gt;, so it is reported and stepped over, and parsing resumes into the
        /// same list.
        /// </summary>
        private Block ParseNodeBody()
        {
            var statements = new List<Statement>();
            while (true)
            {
                // An indent is at least 0, so with -1 no line is too shallow.
                ParseInto(statements, parentIndent: -1);
                if (_i >= _body.Count)
                {
                    return new Block(statements);
                }

                // A stray <<elseif>>, <<else>> or <<endif>>.
                var line = _body[_i];
                Error(line.Number, line.Column, $"found {line.Content} without an <<if>> before it");
                _i++;
            }
        }

        /// <summary>
        /// Reads statements until the end of the body, a line not deeper than <paramref name="parentIndent"/> (the
        /// end of an option's content), or an &lt;&lt;elseif&gt;&gt;, &lt;&lt;else&gt;&gt; or &lt;&lt;endif&gt;&gt;,
        /// which is left for the caller.
        /// </summary>
        private void ParseInto(List<Statement> statements, int parentIndent)
        {
            while (_i < _body.Count)
            {
                var line = _body[_i];
                // For an option at indent 4, a line at 4 or less ends its content and a line at 5
                // belongs to it. The line is not consumed, since an outer block has to read it.
                if (line.Indent <= parentIndent)
                {
                    return;
                }

                string content = line.Content;
                if (content.StartsWith("->", StringComparison.Ordinal))
                {
                    // Passing this line's own indent means ParseOptions consumes at least this
                    // line, so the loop moves on.
                    statements.Add(ParseOptions(line.Indent));
                    continue;
                }

                if (content.StartsWith("<<", StringComparison.Ordinal))
                {
                    string name = CommandName(content);
                    if (name is "elseif" or "else" or "endif")
                    {
                        return;
                    }

                    var s = ParseCommandLine(line, name, parentIndent);
                    if (s is not null)
                    {
                        statements.Add(s);
                    }

                    // A null statement has already been reported, and the cursor has moved on
                    // either way.
                    continue;
                }

                _i++;
                var text = ParseTemplate(line.Raw, line.Start, line.Raw.TrimEnd().Length, line.Number);
                if (text is not null)
                {
                    statements.Add(new LineStatement(line.Number, text));
                }
            }
        }

        /// <summary>
        /// Gathers consecutive options at exactly this indent into one statement. Deeper lines go
        /// to the option above them through ParseInto, where a deeper '-&gt;' starts a nested list.
        /// The list ends at a shallower line or at one that is not an option.
        /// </summary>
        private OptionsStatement ParseOptions(int indent)
        {
            var first = _body[_i];
            var options = new List<OptionItem>();
            while (_i < _body.Count && _body[_i].Indent == indent && _body[_i].Content.StartsWith("->", StringComparison.Ordinal))
            {
                var line = _body[_i];
                _i++;
                string raw = line.Raw.TrimEnd();
                int textStart = line.Start + 2;
                int textEnd = raw.Length;
                Expression? condition = null;
                // A trailing <<if ...>> is the option's condition and is cut from the text;
                // another trailing command stays in it. In "-> Buy it <<if $rich>>" at the margin,
                // open is 10, and the trimming below leaves indices 3 to 9, "Buy it".
                if (raw.EndsWith(">>", StringComparison.Ordinal))
                {
                    int open = raw.LastIndexOf("<<", StringComparison.Ordinal);
                    if (open >= textStart && CommandName(raw[open..]) == "if")
                    {
                        int exprStart = open + 2 + 2;
                        condition = ParseExpression(raw, exprStart, raw.Length - 2, line.Number);
                        textEnd = open;
                    }
                }

                while (textStart < textEnd && raw[textStart] == ' ')
                {
                    textStart++;
                }

                while (textEnd > textStart && raw[textEnd - 1] == ' ')
                {
                    textEnd--;
                }

                if (textStart >= textEnd)
                {
                    Error(line.Number, line.Column + 2, "expected the option's text after '->'");
                }

                var text = ParseTemplate(raw, textStart, textEnd, line.Number);
                var body = new List<Statement>();
                // Read even when the option's text is bad, so that errors in the content are found
                // and its lines are not taken for statements of the enclosing block.
                ParseInto(body, indent);
                if (text is not null)
                {
                    options.Add(new OptionItem(line.Number, text, condition, new Block(body)));
                }
            }

            return new OptionsStatement(first.Number, options);
        }

        /// <summary>
        /// Every path moves _i past this line, also after an error; only &lt;&lt;if&gt;&gt; reads
        /// further lines.
        /// </summary>
        private Statement? ParseCommandLine(BodyLine line, string name, int parentIndent)
        {
            string raw = line.Raw.TrimEnd();
            if (!raw.EndsWith(">>", StringComparison.Ordinal) || raw.Length - line.Start < 4)
            {
                int close = raw.IndexOf(">>", line.Start + 2, StringComparison.Ordinal);
                _i++;
                if (close >= 0)
                {
                    // close is the 0-based index of '>>', so the extra text begins at index close
                    // + 2, which is column close + 3.
                    Error(line.Number, close + 3, $"expected the end of the line after the command's '>>', found '{raw[(close + 2)..].Trim()}'");
                }
                else
                {
                    Error(line.Number, raw.Length + 1, "expected '>>' to close the command, found the end of the line");
                }

                return null;
            }

            // innerStart and innerEnd bound the text between '<<' and the final '>>'. restStart
            // skips the same spaces as CommandName and then the name, so it ends just after the
            // name.
            int innerStart = line.Start + 2;
            int innerEnd = raw.Length - 2;
            int restStart = innerStart;
            while (restStart < innerEnd && raw[restStart] == ' ')
            {
                restStart++;
            }

            restStart += name.Length;
            string rest = raw[restStart..innerEnd].Trim();
            switch (name)
            {
                case "":
                    _i++;
                    Error(line.Number, line.Column + 2, "expected a command name after '<<'");
                    return null;
                case "if":
                    return ParseIf(line, raw, restStart, innerEnd, parentIndent);
                case "set":
                    _i++;
                    return ParseSet(line, raw, restStart, innerEnd);
                case "jump":
                    _i++;
                    if (!IsName(rest))
                    {
                        Error(line.Number, restStart + 2, rest.Length == 0
                            ? "expected the title of the node to jump to"
                            : $"expected the title of the node to jump to, found '{rest}'");
                        return null;
                    }

                    // restStart is a 0-based index, so + 2 gives the 1-based column after one
                    // space: in "<<jump Shop>>" it is 6, and Shop stands at column 8.
                    var jump = new JumpStatement(line.Number, restStart + 2, rest);
                    _jumps.Add((jump, _node));
                    return jump;
                case "stop":
                    _i++;
                    if (rest.Length > 0)
                    {
                        Error(line.Number, restStart + 2, $"expected '>>' after <<stop, found '{rest}'");
                        return null;
                    }

                    return new StopStatement(line.Number);
                // Another name is not an error here. The whole inner text, name included, becomes
                // a template: "<<wait {$n}>>" has the literals "wait " and "" around one
                // expression.
                default:
                    _i++;
                    var text = ParseTemplate(raw, innerStart, innerEnd, line.Number);
                    return text is null ? null : new CommandStatement(line.Number, text);
            }
        }

        /// <summary>
        /// Reads branches up to the &lt;&lt;endif&gt;&gt;. parentIndent is that of the enclosing
        /// block, not of the &lt;&lt;if&gt;&gt;, so branch lines need no indentation of their own,
        /// but inside an option the &lt;&lt;endif&gt;&gt; must be deeper than the option's '-&gt;'.
        /// Returns null when no branch has a usable condition, which has been reported by then.
        /// </summary>
        private IfStatement? ParseIf(BodyLine ifLine, string raw, int exprStart, int exprEnd, int parentIndent)
        {
            _i++;
            var branches = new List<(Expression, Block)>();
            Block? elseBody = null;
            var condition = ParseExpression(raw, exprStart, exprEnd, ifLine.Number);
            bool sawElse = false;
            while (true)
            {
                var body = new List<Statement>();
                ParseInto(body, parentIndent);
                // condition and sawElse still describe the marker above the body just read, so the
                // body is filed before the next marker is looked at. Under a bad condition it was
                // read only for its errors.
                if (sawElse)
                {
                    elseBody = new Block(body);
                }
                else if (condition is not null)
                {
                    branches.Add((condition, new Block(body)));
                }

                // The body ran out, or this line belongs to an outer block. It is not consumed, so
                // the caller can read it.
                if (_i >= _body.Count || _body[_i].Indent <= parentIndent)
                {
                    int at = _i < _body.Count ? _body[_i].Number : ifLine.Number;
                    Error(at, 1, $"expected <<endif>> to close the <<if>> of line {ifLine.Number}, found {(_i < _body.Count ? $"'{_body[_i].Content}'" : "the end of the node")}");
                    return branches.Count > 0 ? new IfStatement(ifLine.Number, branches, elseBody) : null;
                }

                var line = _body[_i];
                string lineRaw = line.Raw.TrimEnd();
                string name = CommandName(line.Content);
                _i++;
                if (!lineRaw.EndsWith(">>", StringComparison.Ordinal))
                {
                    Error(line.Number, lineRaw.Length + 1, "expected '>>' to close the command, found the end of the line");
                    // The lines below are still read for their errors; the one just added already
                    // means that the script yields no nodes.
                    continue;
                }

                int restStart = lineRaw.IndexOf(name, line.Start, StringComparison.Ordinal) + name.Length;
                string rest = lineRaw[restStart..^2].Trim();
                if (name == "endif")
                {
                    if (rest.Length > 0)
                    {
                        Error(line.Number, restStart + 2, $"expected '>>' after <<endif, found '{rest}'");
                    }

                    return branches.Count > 0 ? new IfStatement(ifLine.Number, branches, elseBody) : null;
                }

                if (sawElse)
                {
                    Error(line.Number, line.Column, $"expected <<endif>> after the <<else>> of this <<if>>, found <<{name}>>");
                    continue;
                }

                if (name == "else")
                {
                    if (rest.Length > 0)
                    {
                        Error(line.Number, restStart + 2, $"expected '>>' after <<else (a condition needs <<elseif>>), found '{rest}'");
                    }

                    // From here on, what is read goes to elseBody, and only an <<endif>> is
                    // accepted.
                    sawElse = true;
                    continue;
                }

                // Applies to the body read on the next turn of the loop.
                condition = ParseExpression(lineRaw, restStart, lineRaw.Length - 2, line.Number);
            }
        }

        /// <summary>
        /// Takes "&lt;&lt;set $gold = 5&gt;&gt;" and "&lt;&lt;set $gold to 5&gt;&gt;". The name
        /// keeps its '$' and may contain dots.
        /// </summary>
        private SetStatement? ParseSet(BodyLine line, string raw, int start, int end)
        {
            int p = start;
            while (p < end && raw[p] == ' ')
            {
                p++;
            }

            if (p >= end || raw[p] != '$')
            {
                Error(line.Number, p + 1, $"expected a $variable after <<set, found {(p >= end ? "nothing" : $"'{raw[p..end].Trim()}'")}");
                return null;
            }

            int nameStart = p;
            p++;
            while (p < end && (char.IsLetterOrDigit(raw[p]) || raw[p] == '_' || raw[p] == '.'))
            {
                p++;
            }

            string name = raw[nameStart..p];
            if (name.Length == 1)
            {
                Error(line.Number, nameStart + 1, "expected a variable name after '$'");
                return null;
            }

            while (p < end && raw[p] == ' ')
            {
                p++;
            }

            // A doubled '=' is not taken as an assignment, so "$x == 1" is an error. "to" counts
            // only before a space or the end, so "$x total" is not read as "to" followed by "tal".
            if (p < end && raw[p] == '=' && (p + 1 >= end || raw[p + 1] != '='))
            {
                p++;
            }
            else if (p + 2 <= end && string.CompareOrdinal(raw, p, "to", 0, 2) == 0 && (p + 2 == end || raw[p + 2] == ' '))
            {
                p += 2;
            }
            else
            {
                Error(line.Number, p + 1, $"expected '=' or 'to' after {name}, found {(p >= end ? "nothing" : $"'{raw[p..end].Trim()}'")}");
                return null;
            }

            var value = ParseExpression(raw, p, end, line.Number);
            return value is null ? null : new SetStatement(line.Number, name, value);
        }

        /// <summary>
        /// Turns the parser's exception into a script error, so one bad expression does not end the
        /// compile. e.Column is used as it stands, so it must be a 1-based column of raw, not an
        /// offset from start.
        /// </summary>
        private Expression? ParseExpression(string raw, int start, int end, int lineNumber)
        {
            try
            {
                return ExpressionParser.Parse(raw, start, end);
            }
            catch (DialogueSyntaxException e)
            {
                Error(lineNumber, e.Column, e.Message);
                return null;
            }
        }

        /// <summary>Text with {expression} parts; "\{" and "\}" are plain braces.</summary>
        private TextTemplate? ParseTemplate(string raw, int start, int end, int lineNumber)
        {
            // There is one literal more than there are expressions, and expression i stands
            // between literals i and i + 1: "Hi {$name}!" gives "Hi " and "!" around one
            // expression.
            var literals = new List<string>();
            var expressions = new List<Expression>();
            var current = new System.Text.StringBuilder();
            // Becomes false at an error the scan can go on from, so one line can report several.
            bool ok = true;
            int p = start;
            while (p < end)
            {
                char c = raw[p];
                // Only a backslash before a brace is dropped; before another character it stays in
                // the text.
                if (c == '\\' && p + 1 < end && raw[p + 1] is '{' or '}')
                {
                    current.Append(raw[p + 1]);
                    p += 2;
                    continue;
                }

                if (c == '}')
                {
                    Error(lineNumber, p + 1, "found '}' without a '{' before it (write \\} for a plain brace)");
                    ok = false;
                    p++;
                    continue;
                }

                if (c != '{')
                {
                    current.Append(c);
                    p++;
                    continue;
                }

                int close = FindClosingBrace(raw, p + 1, end);
                if (close < 0)
                {
                    Error(lineNumber, p + 1, "expected '}' to close the '{' of this expression, found the end of the line");
                    // Without the closing brace there is no telling where plain text resumes, so
                    // the rest of the line is not scanned.
                    return null;
                }

                var e = ParseExpression(raw, p + 1, close, lineNumber);
                if (e is null)
                {
                    ok = false;
                }
                else
                {
                    // Added even when empty, to keep the two lists in step: "{$a}{$b}" gives three
                    // empty literals.
                    literals.Add(current.ToString());
                    current.Clear();
                    expressions.Add(e);
                }

                p = close + 1;
            }

            literals.Add(current.ToString());
            return ok ? new TextTemplate(literals.ToArray(), expressions.ToArray()) : null;
        }

        /// <summary>
        /// Finds the first '}' outside quotes, or -1. In {"}"} the quoted brace is passed over and
        /// the second one closes. Braces do not nest.
        /// </summary>
        private static int FindClosingBrace(string raw, int from, int end)
        {
            bool quoted = false;
            for (int i = from; i < end; i++)
            {
                if (raw[i] == '\\')
                {
                    i++;
                }
                else if (raw[i] == '"')
                {
                    quoted = !quoted;
                }
                else if (!quoted && raw[i] == '}')
                {
                    return i;
                }
            }

            return -1;
        }

        private void Error(int line, int column, string message) => Errors.Add(new DialogueCompileError(file, line, column, message));
    }

    /// <summary>The first word after "&lt;&lt;" ("" when there is none).</summary>
    private static string CommandName(string content)
    {
        // Starts past the '<<', which the text passed in must begin with. The name ends at a
        // space, '>' or '{', so "<<say{$x}>>" gives "say".
        int p = 2;
        while (p < content.Length && content[p] == ' ')
        {
            p++;
        }

        int s = p;
        while (p < content.Length && content[p] != ' ' && content[p] != '>' && content[p] != '{')
        {
            p++;
        }

        return content[s..p];
    }

    /// <summary>
    /// The rule shared by header keys, node titles and jump targets. char.IsLetter takes Unicode
    /// letters, so "Café" passes, while "9lives" and the empty string do not.
    /// </summary>
    private static bool IsName(string s)
    {
        if (s.Length == 0 || !(char.IsLetter(s[0]) || s[0] == '_'))
        {
            return false;
        }

        foreach (char c in s)
        {
            if (!(char.IsLetterOrDigit(c) || c == '_'))
            {
                return false;
            }
        }

        return true;
    }
}
