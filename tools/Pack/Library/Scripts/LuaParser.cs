/*
 * Walks a Lua chunk once, token by token, and throws at the first rule it finds broken; returning
 * normally is the only sign of success. Parse builds a single-use parser, MainFunction opens the
 * outermost function, and control then descends from StatementList through Statement to the
 * expression methods, with the lexer's current token deciding each branch. Locals, labels, pending
 * gotos and blocks sit in flat lists shared by all open functions, and FunctionState and
 * BlockScope remember where their own part begins. Opening and closing calls must therefore pair
 * up in strict nesting order. Names are declared first and activated later, which is how the code
 * controls where a local becomes visible.
 */
using System.Text;
using static Tavremond.Pack.Scripts.LuaLexer;

namespace Tavremond.Pack.Scripts;

/// <summary>
/// A recursive-descent reader of Lua 5.4's grammar (reference manual §9) that keeps only what the compiler's
/// load-time checks need: the locals in scope with their attributes, labels and pending gotos per block, and
/// whether each function takes '...'. It generates no code and runs nothing.
/// </summary>
internal sealed class LuaParser
{
    // Lua's own limits: nesting of statements and expressions, and locals per function.
    private const int MaxLevels = 200;
    /// <summary>
    /// Counts declared locals, the hidden loop slots included: the 200th in a function is accepted
    /// and the 201st throws.
    /// </summary>
    private const int MaxLocals = 200;

    /// <summary>
    /// Name under which a break waits among the pending gotos. It is a reserved word in Lua, so no
    /// label written in source can carry it.
    /// </summary>
    private static readonly ReadOnlyMemory<byte> s_break = "break"u8.ToArray();
    private static readonly ReadOnlyMemory<byte> s_self = "self"u8.ToArray();
    /// <summary>
    /// Fills the hidden slots of a for loop. The parentheses and the space keep any source
    /// identifier from matching it in FindLocal.
    /// </summary>
    private static readonly ReadOnlyMemory<byte> s_forState = "(for state)"u8.ToArray();

    // Binary operators as (left, right) priorities; a right priority below the left one makes it right-associative.
    private static readonly (int Left, int Right)[] s_priority =
    [
        (10, 10), (10, 10), (11, 11), (11, 11), (14, 13), (11, 11), (11, 11), // + - * % ^ / //
        (6, 6), (4, 4), (5, 5), (7, 7), (7, 7), // & | ~ << >>
        (9, 8), // ..
        (3, 3), (3, 3), (3, 3), (3, 3), (3, 3), (3, 3), // == < <= ~= > >=
        (2, 2), (1, 1), // and or
    ];

    /// <summary>
    /// Lies between '*' (11) and '^' (14), so -x^2 reads as -(x^2) while -a * b reads as (-a) * b.
    /// </summary>
    private const int UnaryPriority = 12;

    private readonly LuaLexer _lexer;
    /// <summary>
    /// Current nesting depth, shared by statements, expressions and chained assignment targets. A
    /// throw leaves it raised, which does no harm because a parser serves one Parse call.
    /// </summary>
    private int _levels;

    // Locals declared and not yet out of scope, of every open function (Lua's "active variables" list).
    private readonly List<LocalVariable> _locals = [];
    /// <summary>
    /// Labels of the blocks still open; LeaveBlock cuts the list back, so a label is found only
    /// while its block lasts.
    /// </summary>
    private readonly List<Label> _labels = [];
    /// <summary>
    /// Gotos and breaks still waiting for a label. CreateLabel removes the ones it resolves; the
    /// rest pass outward block by block until the function's outermost block rejects them.
    /// </summary>
    private readonly List<Label> _gotos = [];
    private readonly List<BlockScope> _blocks = [];
    /// <summary>
    /// Innermost open function. It is null until MainFunction opens the outermost one, whose null
    /// Enclosing then ends the walk in FindLocal.
    /// </summary>
    private FunctionState _function = null!;

    private LuaParser(LuaLexer lexer) => _lexer = lexer;

    public static void Parse(LuaLexer lexer)
    {
        var parser = new LuaParser(lexer);
        parser.MainFunction();
    }

    /// <summary>
    /// Single-character tokens are compared with their character, such as '=' or ';', and the
    /// others with named constants from the lexer.
    /// </summary>
    private int Token => _lexer.Current.Kind;

    private void MainFunction()
    {
        OpenFunction(line: 0, isVararg: true);
        _lexer.Next();
        StatementList();
        // StatementList also stops at a stray 'end', 'else' or 'until'; this check turns those
        // into errors.
        Check(Eos);
        CloseFunction();
    }

    // ---- functions, blocks, locals, labels ----

    private void OpenFunction(int line, bool isVararg)
    {
        // The current list lengths become the new function's base offsets. FirstBlock is taken
        // before EnterBlock adds the body's block, so LeaveBlock can recognise that block as the
        // outermost one.
        _function = new FunctionState(_function, line, _locals.Count, _labels.Count, _blocks.Count) { IsVararg = isVararg };
        EnterBlock(isLoop: false);
    }

    private void CloseFunction()
    {
        // Must run while _function is still the one being closed, because LeaveBlock trims locals
        // and tests FirstBlock against it.
        LeaveBlock();
        _function = _function.Enclosing!;
    }

    /// <summary>
    /// Snapshots the levels that LeaveBlock restores. Only active locals are counted, so names
    /// declared but not yet activated must not be left pending across a block that opens and closes
    /// within the same function, or RemoveLocals would drop them.
    /// </summary>
    private void EnterBlock(bool isLoop) => _blocks.Add(new BlockScope(isLoop, _function.ActiveLocals, _labels.Count, _gotos.Count));

    private void LeaveBlock()
    {
        var block = _blocks[^1];
        // Comes before the break label is made, so that label sits at the block's outer level.
        // Breaks recorded inside are at that level or deeper and so pass the scope check in
        // CreateLabel.
        RemoveLocals(block.ActiveLocals);
        if (block.IsLoop)
            CreateLabel(s_break, 0, last: false);
        // Drops the block's labels, so a sibling block may reuse a name and a later goto can't
        // find one that has gone out of scope.
        _labels.RemoveRange(block.FirstLabel, _labels.Count - block.FirstLabel);
        _blocks.RemoveAt(_blocks.Count - 1);
        if (_blocks.Count > _function.FirstBlock)
        {
            // Pending gotos move out to the enclosing block, where the block's locals are no longer in scope.
            for (int i = block.FirstGoto; i < _gotos.Count; i++)
            {
                // Lowers the goto to the outer level so that locals declared later are noticed. In
                // "do local a; goto x end local b ::x:: f()" the goto drops from 1 to 0, and at x,
                // with one active local, the jump into b is rejected; left at 1 it would slip
                // through.
                if (_gotos[i].ActiveLocals > block.ActiveLocals)
                    _gotos[i] = _gotos[i] with { ActiveLocals = block.ActiveLocals };
            }
        }
        else if (block.FirstGoto < _gotos.Count)
        {
            // This was the function's outermost block, so nothing further out can resolve what
            // remains. The earliest unresolved entry is the one reported.
            var pending = _gotos[block.FirstGoto];
            throw _lexer.Error(pending.Name.Span.SequenceEqual(s_break.Span)
                ? $"break outside loop at line {pending.Line}"
                : $"no visible label '{Text(pending.Name)}' for <goto> at line {pending.Line}", 0);
        }
    }

    /// <summary>
    /// Declares a local without making it visible; the caller must follow with ActivateLocals once
    /// the name may be seen. Names not yet active count toward the limit too.
    /// </summary>
    private void NewLocal(ReadOnlyMemory<byte> name, bool readOnly = false)
    {
        if (_locals.Count + 1 - _function.FirstLocal > MaxLocals)
        {
            var where = _function.Line == 0 ? "main function" : $"function at line {_function.Line}";
            throw _lexer.SyntaxError($"too many local variables (limit is {MaxLocals}) in {where}");
        }

        _locals.Add(new LocalVariable(name, readOnly));
    }

    /// <summary>
    /// Extends visibility over the next declared entries in declaration order, so the count must
    /// match the NewLocal calls still waiting.
    /// </summary>
    private void ActivateLocals(int count) => _function.ActiveLocals += count;

    /// <summary>
    /// Cuts the current function back to the given number of locals, counted from its FirstLocal,
    /// and drops declared but inactive entries beyond it as well.
    /// </summary>
    private void RemoveLocals(int level)
    {
        int end = _function.FirstLocal + level;
        _locals.RemoveRange(end, _locals.Count - end);
        _function.ActiveLocals = level;
    }

    /// <summary>The nearest local of that name in scope, in this function or an enclosing one; -1 for a global.</summary>
    private int FindLocal(ReadOnlySpan<byte> name)
    {
        for (var function = _function; function is not null; function = function.Enclosing)
        {
            // Searches backwards so that the newest declaration shadows older ones, and starts at
            // the last active entry. In "local x = x" the new x lies beyond that point, so the
            // right-hand x resolves to an outer one.
            for (int i = function.FirstLocal + function.ActiveLocals - 1; i >= function.FirstLocal; i--)
            {
                if (_locals[i].Name.Span.SequenceEqual(name))
                    return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// Searches the open blocks of the current function, since leaving a block removes its labels
    /// and FirstLabel hides those of enclosing functions. It serves both backward gotos and the
    /// duplicate check.
    /// </summary>
    private int FindLabel(ReadOnlySpan<byte> name)
    {
        for (int i = _function.FirstLabel; i < _labels.Count; i++)
        {
            if (_labels[i].Name.Span.SequenceEqual(name))
                return i;
        }

        return -1;
    }

    /// <summary>A label resolves the pending gotos of its block; a goto may not jump into a local's scope.</summary>
    private void CreateLabel(ReadOnlyMemory<byte> name, int line, bool last)
    {
        var block = _blocks[^1];
        // A label that ends its block counts as if the block's locals were already gone. So "do
        // goto done; local x; ::done:: end" is accepted (0 against 0), while a real statement
        // after the label makes it 0 against 1 and fails.
        int active = last ? block.ActiveLocals : _function.ActiveLocals;
        _labels.Add(new Label(name, line, active));
        // Starts at the block's first goto, which leaves gotos of outer blocks alone. The index
        // moves only past other names, because removing a match shifts the next entry into its
        // place.
        for (int i = block.FirstGoto; i < _gotos.Count;)
        {
            var pending = _gotos[i];
            if (!pending.Name.Span.SequenceEqual(name.Span))
            {
                i++;
                continue;
            }

            if (pending.ActiveLocals < active)
            {
                // The goto's level is also the offset of the first local it would skip, so that
                // entry names the culprit.
                var local = _locals[_function.FirstLocal + pending.ActiveLocals].Name;
                throw _lexer.Error($"<goto {Text(pending.Name)}> at line {pending.Line} jumps into the scope of local '{Text(local)}'", 0);
            }

            _gotos.RemoveAt(i);
        }
    }

    private void NewGoto(ReadOnlyMemory<byte> name, int line) => _gotos.Add(new Label(name, line, _function.ActiveLocals));

    // ---- token helpers ----

    private void Next() => _lexer.Next();

    /// <summary>
    /// Consumes the token only on a match; callers use it for optional parts and separators.
    /// </summary>
    private bool TestNext(int token)
    {
        if (Token != token)
            return false;
        Next();
        return true;
    }

    private void Check(int token)
    {
        if (Token != token)
            throw _lexer.SyntaxError($"{TokenToString(token)} expected");
    }

    private void CheckNext(int token)
    {
        Check(token);
        Next();
    }

    /// <summary>
    /// Consumes a closing token. On failure the opener and its line are named unless that line is
    /// the current one, where they would add nothing.
    /// </summary>
    private void CheckMatch(int what, int who, int where)
    {
        if (TestNext(what))
            return;
        if (where == _lexer.Line)
            throw _lexer.SyntaxError($"{TokenToString(what)} expected");
        throw _lexer.SyntaxError($"{TokenToString(what)} expected (to close {TokenToString(who)} at line {where})");
    }

    private ReadOnlyMemory<byte> CheckName()
    {
        Check(Name);
        // Read before Next, which replaces the current token.
        var name = _lexer.NameOf(_lexer.Current);
        Next();
        return name;
    }

    /// <summary>
    /// Bounds recursion, so deeply nested source ends in a LuaSyntaxError and not in exhaustion of
    /// the .NET stack, which can't be caught. Depth 199 passes and 200 throws. Each call that
    /// returns normally needs a LeaveLevel.
    /// </summary>
    private void EnterLevel()
    {
        if (++_levels >= MaxLevels)
            throw new LuaSyntaxError("C stack overflow");
    }

    private void LeaveLevel() => _levels--;

    private static string Text(ReadOnlyMemory<byte> name) => Encoding.UTF8.GetString(name.Span);

    /// <summary>
    /// Tells whether the token ends a statement list. 'until' is optional because a label just
    /// before it does not end the scope: the condition can still see the body's locals.
    /// </summary>
    private bool BlockFollow(bool withUntil) => Token switch
    {
        Else or Elseif or End or Eos => true,
        Until => withUntil,
        _ => false,
    };

    // ---- statements ----

    private void StatementList()
    {
        while (!BlockFollow(withUntil: true))
        {
            // A return has to be the last statement. Stopping here leaves anything after it to the
            // caller's check for a closing token, so "return 1 x = 2" fails there.
            if (Token == Return)
            {
                Statement();
                return;
            }

            Statement();
        }
    }

    private void Block()
    {
        EnterBlock(isLoop: false);
        StatementList();
        LeaveBlock();
    }

    private void Statement()
    {
        // Taken before any token is consumed, so an unclosed construct can be reported with the
        // line where it began.
        int line = _lexer.Line;
        EnterLevel();
        switch (Token)
        {
            case ';':
                Next();
                break;
            case If:
                IfStatement(line);
                break;
            case While:
                Next();
                Expression();
                // Opened after the condition and around the body's own block. A break in the body
                // moves out to this loop block and is resolved when it is left.
                EnterBlock(isLoop: true);
                CheckNext(Do);
                Block();
                CheckMatch(End, While, line);
                LeaveBlock();
                break;
            case Do:
                Next();
                Block();
                CheckMatch(End, Do, line);
                break;
            case For:
                ForStatement(line);
                break;
            case Repeat:
                EnterBlock(isLoop: true);
                // Two blocks: the outer one catches breaks, the inner one holds the body's locals
                // and stays open until the condition has been read.
                EnterBlock(isLoop: false);
                Next();
                StatementList();
                CheckMatch(Until, Repeat, line);
                Expression(); // sees the body's locals
                LeaveBlock();
                LeaveBlock();
                break;
            case Function:
                FunctionStatement(line);
                break;
            case Local:
                Next();
                if (TestNext(Function))
                    LocalFunction();
                else
                    LocalStatement();
                break;
            case DbColon:
                Next();
                LabelStatement(CheckName(), line);
                break;
            case Return:
                Next();
                if (!BlockFollow(withUntil: true) && Token != ';')
                    ExpressionList();
                TestNext(';');
                break;
            case Break:
                int breakLine = _lexer.Line;
                Next();
                NewGoto(s_break, breakLine);
                break;
            case Goto:
                Next();
                int gotoLine = _lexer.Line;
                var label = CheckName();
                // A visible label means a backward jump, which can't enter the scope of a new
                // local, so nothing needs recording.
                if (FindLabel(label.Span) < 0)
                    NewGoto(label, gotoLine); // forward: resolved by a label later in the block
                break;
            default:
                ExpressionStatement();
                break;
        }

        LeaveLevel();
    }

    private void IfStatement(int line)
    {
        // Handles 'if' and 'elseif' alike, because TestThenBlock skips whichever keyword is
        // current.
        TestThenBlock();
        while (Token == Elseif)
            TestThenBlock();
        if (TestNext(Else))
            Block();
        CheckMatch(End, If, line);
    }

    private void TestThenBlock()
    {
        Next();
        Expression();
        CheckNext(Then);
        Block();
    }

    private void ForStatement(int line)
    {
        EnterBlock(isLoop: true);
        Next();
        var name = CheckName();
        switch (Token)
        {
            case '=':
                // The hidden state locals are declared before the loop variable because
                // ActivateLocals works in declaration order: 3 here in the loop block, then 1 in
                // ForBody. Activation waits until the bounds are read, so "for i = i, 10" takes
                // its start from an outer i.
                for (int i = 0; i < 3; i++)
                    NewLocal(s_forState);
                NewLocal(name);
                Next();
                Expression();
                CheckNext(',');
                Expression();
                if (TestNext(','))
                    Expression();
                ActivateLocals(3);
                ForBody(1);
                break;
            case ',' or In:
                // Four hidden slots precede the named variables, so "for k, v in ..." uses 6 of
                // the function's 200 locals.
                for (int i = 0; i < 4; i++)
                    NewLocal(s_forState);
                NewLocal(name);
                int count = 1;
                while (TestNext(','))
                {
                    NewLocal(CheckName());
                    count++;
                }

                CheckNext(In);
                ExpressionList();
                ActivateLocals(4);
                ForBody(count);
                break;
            default:
                throw _lexer.SyntaxError("'=' or 'in' expected");
        }

        CheckMatch(End, For, line);
        LeaveBlock();
    }

    private void ForBody(int variables)
    {
        CheckNext(Do);
        // The loop variables are activated inside this block, so leaving it removes them, while
        // the hidden state remains until ForStatement leaves the loop block.
        EnterBlock(isLoop: false);
        ActivateLocals(variables);
        Block();
        LeaveBlock();
    }

    /// <summary>
    /// Parses "function a.b:c() ... end". Any selector turns the target into an indexed one, so a
    /// field of a const local may be assigned, whereas naming the const local itself is an error.
    /// </summary>
    private void FunctionStatement(int line)
    {
        Next();
        var target = SingleVariable(CheckName());
        bool isMethod = false;
        while (Token == '.')
        {
            FieldSelector();
            target = Expr.Indexed;
        }

        if (Token == ':')
        {
            FieldSelector();
            target = Expr.Indexed;
            isMethod = true;
        }

        Body(isMethod, line);
        // The index in target is still valid here, since closing the body removed only the entries
        // added after it.
        CheckReadOnly(target);
    }

    private void LocalFunction()
    {
        NewLocal(CheckName());
        // Activated before the body so the function can call itself by name, unlike in
        // LocalStatement, where names become visible after the values.
        ActivateLocals(1);
        Body(isMethod: false, _lexer.Line);
    }

    /// <summary>
    /// Declares the names, marks those with an attribute read-only, reads the values and only then
    /// activates them all. A function among the values takes its FirstLocal beyond these pending
    /// names, so closing it leaves them in place.
    /// </summary>
    private void LocalStatement()
    {
        bool toClose = false;
        int count = 0;
        do
        {
            NewLocal(CheckName());
            var attribute = LocalAttribute();
            if (attribute == "close")
            {
                if (toClose)
                    throw _lexer.Error("multiple to-be-closed variables in local list", 0);
                toClose = true;
            }

            if (attribute is not null)
                _locals[^1] = _locals[^1] with { ReadOnly = true };
            count++;
        }
        while (TestNext(','));

        if (TestNext('='))
            ExpressionList();
        ActivateLocals(count);
    }

    /// <returns>"const", "close", or null for a plain local.</returns>
    private string? LocalAttribute()
    {
        if (!TestNext('<'))
            return null;
        var name = Text(CheckName());
        CheckNext('>');
        if (name is "const" or "close")
            return name;
        throw _lexer.Error($"unknown attribute '{name}'", 0);
    }

    private void LabelStatement(ReadOnlyMemory<byte> name, int line)
    {
        CheckNext(DbColon);
        while (Token is ';' or DbColon)
            Statement(); // other no-op statements: a label before them still ends the block
        // Checked after the loop above, which may itself have registered labels: in "::a:: ::a::"
        // the second is created first and the outer call then finds the duplicate.
        int existing = FindLabel(name.Span);
        if (existing >= 0)
            throw _lexer.Error($"label '{Text(name)}' already defined on line {_labels[existing].Line}", 0);
        CreateLabel(name, line, BlockFollow(withUntil: false));
    }

    private void ExpressionStatement()
    {
        var target = SuffixedExpression();
        if (Token is '=' or ',')
            RestOfAssignment(target);
        else if (target.Kind != ExprKind.Call)
            throw _lexer.SyntaxError("syntax error");
    }

    /// <summary>
    /// Recurses once per target, so "a, b = 1, 2" checks a, then b, then reads the values. Only
    /// variables and indexed expressions qualify; "(a) = 1" and "f() = 1" are syntax errors.
    /// </summary>
    private void RestOfAssignment(Expr target)
    {
        if (target.Kind is not (ExprKind.Local or ExprKind.Global or ExprKind.Indexed))
            throw _lexer.SyntaxError("syntax error");
        CheckReadOnly(target);
        if (TestNext(','))
        {
            var next = SuffixedExpression();
            EnterLevel();
            RestOfAssignment(next);
            LeaveLevel();
        }
        else
        {
            CheckNext('=');
            ExpressionList();
        }
    }

    /// <summary>
    /// The index is absolute in _locals, so const locals captured from an enclosing function are
    /// caught too.
    /// </summary>
    private void CheckReadOnly(Expr target)
    {
        if (target.Kind == ExprKind.Local && _locals[target.Local].ReadOnly)
            throw _lexer.Error($"attempt to assign to const variable '{Text(_locals[target.Local].Name)}'", 0);
    }

    // ---- functions ----

    private void Body(bool isMethod, int line)
    {
        OpenFunction(line, isVararg: false);
        CheckNext('(');
        if (isMethod)
        {
            // The implicit self takes the first slot, ahead of the written parameters, and counts
            // toward the local limit.
            NewLocal(s_self);
            ActivateLocals(1);
        }

        ParameterList();
        CheckNext(')');
        StatementList();
        CheckMatch(End, Function, line);
        CloseFunction();
    }

    /// <summary>
    /// Reads names up to an optional '...', which ends the loop; in "(..., a)" the caller then
    /// fails on the missing ')'. A trailing comma, as in "(a,)", also throws.
    /// </summary>
    private void ParameterList()
    {
        int count = 0;
        if (Token != ')')
        {
            do
            {
                switch (Token)
                {
                    case Name:
                        NewLocal(CheckName());
                        count++;
                        break;
                    case Dots:
                        Next();
                        _function.IsVararg = true;
                        break;
                    default:
                        throw _lexer.SyntaxError("<name> or '...' expected");
                }
            }
            while (!_function.IsVararg && TestNext(','));
        }

        ActivateLocals(count);
    }

    // ---- expressions ----

    private void Expression() => SubExpression(0);

    private void ExpressionList()
    {
        Expression();
        while (TestNext(','))
            Expression();
    }

    /// <summary>Operators bind by priority: reads while the next operator binds tighter than <paramref name="limit"/>.</summary>
    private int SubExpression(int limit)
    {
        EnterLevel();
        if (Token is Not or '-' or '#' or '~')
        {
            Next();
            SubExpression(UnaryPriority);
        }
        else
        {
            SimpleExpression();
        }

        int op = BinaryOperator(Token);
        while (op >= 0 && s_priority[op].Left > limit)
        {
            Next();
            op = SubExpression(s_priority[op].Right);
        }

        LeaveLevel();
        return op;
    }

    /// <summary>
    /// Each result is an index into s_priority, so the two orders must change together. A token
    /// that is no binary operator gives -1 and ends the expression.
    /// </summary>
    private static int BinaryOperator(int token) => token switch
    {
        '+' => 0, '-' => 1, '*' => 2, '%' => 3, '^' => 4, '/' => 5, IDiv => 6,
        '&' => 7, '|' => 8, '~' => 9, Shl => 10, Shr => 11,
        Concat => 12,
        Eq => 13, '<' => 14, Le => 15, Ne => 16, '>' => 17, Ge => 18,
        And => 19, Or => 20,
        _ => -1,
    };

    private void SimpleExpression()
    {
        switch (Token)
        {
            case Flt or Int or LuaLexer.String or Nil or True or False:
                Next();
                break;
            case Dots:
                // Looks at the innermost function alone: a nested function can't use the '...' of
                // the one around it.
                if (!_function.IsVararg)
                    throw _lexer.SyntaxError("cannot use '...' outside a vararg function");
                Next();
                break;
            case '{':
                Constructor();
                break;
            case Function:
                Next();
                Body(isMethod: false, _lexer.Line);
                break;
            default:
                SuffixedExpression();
                break;
        }
    }

    private Expr PrimaryExpression()
    {
        switch (Token)
        {
            case Name:
                return SingleVariable(CheckName());
            case '(':
                int line = _lexer.Line;
                Next();
                Expression();
                CheckMatch(')', '(', line);
                // Parentheses reduce the result to a plain value, so "(a) = 1" and a bare "(f())"
                // are rejected as statements, though "(f)()" is still a call.
                return Expr.Value;
            default:
                throw _lexer.SyntaxError("unexpected symbol");
        }
    }

    private Expr SingleVariable(ReadOnlyMemory<byte> name)
    {
        int local = FindLocal(name.Span);
        return local < 0 ? new Expr(ExprKind.Global, -1) : new Expr(ExprKind.Local, local);
    }

    /// <summary>
    /// The last suffix decides the kind: "f().x" is indexed and can be assigned, "a.b()" is a call
    /// and can stand as a statement. With no suffix the primary's own kind is kept.
    /// </summary>
    private Expr SuffixedExpression()
    {
        var e = PrimaryExpression();
        for (;;)
        {
            switch (Token)
            {
                case '.':
                    FieldSelector();
                    e = Expr.Indexed;
                    break;
                case '[':
                    Next();
                    Expression();
                    CheckNext(']');
                    e = Expr.Indexed;
                    break;
                case ':':
                    Next();
                    CheckName();
                    Arguments();
                    e = Expr.Call;
                    break;
                case '(' or LuaLexer.String or '{':
                    Arguments();
                    e = Expr.Call;
                    break;
                default:
                    return e;
            }
        }
    }

    /// <summary>
    /// Skips the current token unchecked, so the caller must already have seen the '.' or ':'.
    /// </summary>
    private void FieldSelector()
    {
        Next();
        CheckName();
    }

    private void Arguments()
    {
        switch (Token)
        {
            case '(':
                int line = _lexer.Line;
                Next();
                if (Token != ')')
                    ExpressionList();
                CheckMatch(')', '(', line);
                break;
            case '{':
                Constructor();
                break;
            case LuaLexer.String:
                Next();
                break;
            default:
                throw _lexer.SyntaxError("function arguments expected");
        }
    }

    private void Constructor()
    {
        int line = _lexer.Line;
        CheckNext('{');
        do
        {
            // Tested before each field, which allows both "{}" and a trailing separator as in
            // "{1,}". In "{1 2}" the loop ends for want of a separator and CheckMatch throws.
            if (Token == '}')
                break;
            Field();
        }
        while (TestNext(',') || TestNext(';'));

        CheckMatch('}', '{', line);
    }

    private void Field()
    {
        switch (Token)
        {
            case Name:
                // A name may begin "x = 1" or an expression such as "x + 1", so one token is
                // peeked at before the name is consumed.
                if (_lexer.Lookahead() != '=')
                {
                    Expression();
                    return;
                }

                Next();
                break;
            case '[':
                Next();
                Expression();
                CheckNext(']');
                break;
            default:
                Expression();
                return;
        }

        CheckNext('=');
        Expression();
    }

    // ---- state ----

    private enum ExprKind { Value, Call, Local, Global, Indexed }

    /// <summary>
    /// What later checks need to know about a parsed expression: its kind and, for locals, an
    /// absolute index into _locals; otherwise the index is -1.
    /// </summary>
    private readonly record struct Expr(ExprKind Kind, int Local)
    {
        public static readonly Expr Value = new(ExprKind.Value, -1);
        public static readonly Expr Call = new(ExprKind.Call, -1);
        public static readonly Expr Indexed = new(ExprKind.Indexed, -1);
    }

    private readonly record struct LocalVariable(ReadOnlyMemory<byte> Name, bool ReadOnly);

    /// <summary>A label, or a pending goto: its name, line, and how many locals were in scope there.</summary>
    private readonly record struct Label(ReadOnlyMemory<byte> Name, int Line, int ActiveLocals);

    /// <summary>
    /// List levels at block entry. ActiveLocals is relative to the function's FirstLocal, while
    /// FirstLabel and FirstGoto are absolute indexes.
    /// </summary>
    private readonly record struct BlockScope(bool IsLoop, int ActiveLocals, int FirstLabel, int FirstGoto);

    /// <summary>
    /// Base offsets of one open function in the shared lists. Its visible locals run from
    /// FirstLocal for ActiveLocals entries; any of its entries beyond that are declared but not yet
    /// in scope.
    /// </summary>
    private sealed class FunctionState(FunctionState? enclosing, int line, int firstLocal, int firstLabel, int firstBlock)
    {
        public FunctionState? Enclosing { get; } = enclosing;
        public int Line { get; } = line;
        public int FirstLocal { get; } = firstLocal;
        public int FirstLabel { get; } = firstLabel;
        public int FirstBlock { get; } = firstBlock;
        public int ActiveLocals { get; set; }
        public bool IsVararg { get; set; }
    }
}
