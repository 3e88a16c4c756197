using System.Runtime.InteropServices;
using System.Text;

namespace Tavremond.Pack.Scripts;

/// <summary>
/// The lexical part of Lua 5.4 (reference manual §3.1): names, reserved words, symbols, numerals, short and long
/// strings with every escape, comments. Works over the script's bytes without copying them: a token's text is
/// only built when a message needs it. Errors are thrown as <see cref="LuaSyntaxError"/> in Lua's wording.
/// </summary>
internal sealed class LuaLexer
{
    // Single-byte tokens are the byte itself; the rest follow, in the order of s_tokenNames.
    public const int And = 257, Break = 258, Do = 259, Else = 260, Elseif = 261, End = 262, False = 263, For = 264,
        Function = 265, Goto = 266, If = 267, In = 268, Local = 269, Nil = 270, Not = 271, Or = 272, Repeat = 273,
        Return = 274, Then = 275, True = 276, Until = 277, While = 278, IDiv = 279, Concat = 280, Dots = 281,
        Eq = 282, Ge = 283, Le = 284, Ne = 285, Shl = 286, Shr = 287, DbColon = 288, Eos = 289, Flt = 290, Int = 291,
        Name = 292, String = 293;

    private const int EndOfStream = -1;

    private static readonly string[] s_tokenNames =
    [
        "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in", "local", "nil",
        "not", "or", "repeat", "return", "then", "true", "until", "while", "//", "..", "...", "==", ">=", "<=", "~=",
        "<<", ">>", "::", "<eof>", "<number>", "<integer>", "<name>", "<string>",
    ];

    private readonly byte[] _source;
    private readonly byte[] _chunkId;
    private int _position;
    private int _current;

    // The text of a string token is only collected when a message shows it (the token is read again then).
    private bool _collect;
    private readonly List<byte> _text = [];

    private Token _ahead;
    private bool _hasAhead;

    public LuaLexer(byte[] source, int start, string chunkName)
    {
        _source = source;
        _chunkId = ChunkId(chunkName);
        _position = start;
        _current = start < source.Length ? source[start] : EndOfStream;
    }

    /// <summary>The line the lexer stands on: Lua reports every error at this line.</summary>
    public int Line { get; private set; } = 1;

    public Token Current;

    public void Next()
    {
        if (_hasAhead)
        {
            Current = _ahead;
            _hasAhead = false;
        }
        else
        {
            Current = Read();
        }
    }

    public int Lookahead()
    {
        _ahead = Read();
        _hasAhead = true;
        return _ahead.Kind;
    }

    public ReadOnlyMemory<byte> NameOf(in Token token) => _source.AsMemory(token.Start, token.End - token.Start);

    // ---- errors ----

    /// <summary>"chunk:line: message near 'token'", the near part left out for token 0 (a semantic error).</summary>
    public LuaSyntaxError Error(string message, int token)
    {
        if (token == 0)
            return Build(message, [], withNear: false);
        if (token is Name or String or Flt or Int)
            return Build(message, CollectionsMarshal.AsSpan(TokenText(Current)));
        return Build(message, Encoding.UTF8.GetBytes(TokenToString(token)), quoted: false);
    }

    private LuaSyntaxError Build(string message, ReadOnlySpan<byte> near, bool quoted = true, bool withNear = true)
    {
        var text = new List<byte>(_chunkId.Length + message.Length + near.Length + 32);
        text.AddRange(_chunkId);
        text.AddRange(Encoding.UTF8.GetBytes($":{Line}: {message}"));
        if (withNear)
        {
            // Lua formats the token as a C string: a zero byte in a string ends it there.
            int zero = near.IndexOf((byte)0);
            if (zero >= 0)
                near = near[..zero];
            text.AddRange(" near "u8);
            if (quoted)
                text.Add((byte)'\'');
            text.AddRange(near);
            if (quoted)
                text.Add((byte)'\'');
        }

        return new LuaSyntaxError(Encoding.UTF8.GetString(CollectionsMarshal.AsSpan(text)));
    }

    public LuaSyntaxError SyntaxError(string message) => Error(message, Current.Kind);

    public static string TokenToString(int token)
    {
        if (token < 256)
            return token is >= 0x20 and < 0x7f ? $"'{(char)token}'" : $"'<\\{token}>'";
        var name = s_tokenNames[token - And];
        return token < Eos ? $"'{name}'" : name;
    }

    /// <summary>The token as Lua's buffer holds it: a string with its quotes and its escapes resolved.</summary>
    private List<byte> TokenText(Token token)
    {
        if (token.Kind != String)
            return [.. _source.AsSpan(token.Start, token.End - token.Start)];
        var (position, current, line) = (_position, _current, Line);
        try
        {
            Seek(token.Start);
            _collect = true;
            _text.Clear();
            if (_current == '[')
                ReadLongString(SkipSeparator(), isString: true, token.Line);
            else
                ReadString();
            return [.. _text];
        }
        finally
        {
            (_position, _current, Line, _collect) = (position, current, line, false);
        }
    }

    private void Seek(int position)
    {
        _position = position;
        _current = position < _source.Length ? _source[position] : EndOfStream;
    }

    /// <summary>An error in a string: read it again collecting its text, so the message shows what Lua's does.</summary>
    private LuaSyntaxError StringError(string message, int token, int start, int line)
    {
        if (token != String)
            return Error(message, token);
        if (_collect)
            return Build(message, CollectionsMarshal.AsSpan(_text));
        Seek(start);
        Line = line;
        _collect = true;
        _text.Clear();
        ReadString();
        throw new InvalidOperationException("the string read again without its error");
    }

    private LuaSyntaxError RawError(string message, int start) => Build(message, _source.AsSpan(start, _position - start));

    // ---- reading ----

    private void Advance()
    {
        _position++;
        _current = _position < _source.Length ? _source[_position] : EndOfStream;
    }

    private void Collect(int c)
    {
        if (_collect)
            _text.Add((byte)c);
    }

    private void CollectAndAdvance()
    {
        if (_collect)
            _text.Add((byte)_current);
        Advance();
    }

    private bool IsNewline => _current is '\n' or '\r';

    /// <summary>"\n", "\r", "\n\r" and "\r\n" are each one line break.</summary>
    private void NewLine()
    {
        int old = _current;
        Advance();
        if (IsNewline && _current != old)
            Advance();
        Line++;
    }

    private Token Read()
    {
        for (;;)
        {
            int start = _position;
            switch (_current)
            {
                case '\n' or '\r':
                    NewLine();
                    continue;
                case ' ' or '\f' or '\t' or '\v':
                    Advance();
                    continue;
                case '-':
                    Advance();
                    if (_current != '-')
                        return new Token('-', start, _position, Line);
                    Advance();
                    SkipComment();
                    continue;
                case '[':
                {
                    int line = Line;
                    int separator = SkipSeparator();
                    if (separator >= 2)
                    {
                        ReadLongString(separator, isString: true, line);
                        return new Token(String, start, _position, line);
                    }

                    if (separator == 0)
                        throw RawError("invalid long string delimiter", start);
                    return new Token('[', start, _position, Line);
                }
                case '=':
                    return Pair('=', Eq, '=', start);
                case '<':
                    Advance();
                    if (_current == '=')
                        return Take(Le, start);
                    return _current == '<' ? Take(Shl, start) : new Token('<', start, _position, Line);
                case '>':
                    Advance();
                    if (_current == '=')
                        return Take(Ge, start);
                    return _current == '>' ? Take(Shr, start) : new Token('>', start, _position, Line);
                case '/':
                    return Pair('/', IDiv, '/', start);
                case '~':
                    return Pair('~', Ne, '=', start);
                case ':':
                    return Pair(':', DbColon, ':', start);
                case '"' or '\'':
                {
                    int line = Line;
                    ReadString();
                    return new Token(String, start, _position, line);
                }
                case '.':
                    Advance();
                    if (_current == '.')
                    {
                        Advance();
                        return _current == '.' ? Take(Dots, start) : new Token(Concat, start, _position, Line);
                    }

                    return IsDigit(_current) ? ReadNumeral(start) : new Token('.', start, _position, Line);
                case >= '0' and <= '9':
                    return ReadNumeral(start);
                case EndOfStream:
                    return new Token(Eos, start, start, Line);
                default:
                    if (IsAlpha(_current))
                    {
                        do
                            Advance();
                        while (IsAlnum(_current));
                        return new Token(Reserved(_source.AsSpan(start, _position - start)), start, _position, Line);
                    }
                    else
                    {
                        int c = _current;
                        Advance();
                        return new Token(c, start, _position, Line);
                    }
            }
        }
    }

    private Token Pair(int single, int pair, int second, int start)
    {
        Advance();
        return _current == second ? Take(pair, start) : new Token(single, start, _position, Line);
    }

    private Token Take(int kind, int start)
    {
        Advance();
        return new Token(kind, start, _position, Line);
    }

    private void SkipComment()
    {
        if (_current == '[')
        {
            int line = Line;
            int separator = SkipSeparator();
            if (separator >= 2)
            {
                ReadLongString(separator, isString: false, line);
                return;
            }
        }

        while (!IsNewline && _current != EndOfStream)
            Advance();
    }

    /// <summary>
    /// At '[' or ']': reads the bracket and its '='s. Level + 2 when the same bracket follows, 1 for a lone
    /// bracket, 0 for a bracket with '='s and no second bracket.
    /// </summary>
    private int SkipSeparator()
    {
        int bracket = _current;
        int count = 0;
        CollectAndAdvance();
        while (_current == '=')
        {
            CollectAndAdvance();
            count++;
        }

        return _current == bracket ? count + 2 : count == 0 ? 1 : 0;
    }

    private void ReadLongString(int separator, bool isString, int startLine)
    {
        CollectAndAdvance();
        if (IsNewline)
            NewLine();
        for (;;)
        {
            switch (_current)
            {
                case EndOfStream:
                    throw Error($"unfinished long {(isString ? "string" : "comment")} (starting at line {startLine})", Eos);
                case ']':
                    if (SkipSeparator() == separator)
                    {
                        CollectAndAdvance();
                        return;
                    }

                    break;
                case '\n' or '\r':
                    Collect('\n');
                    NewLine();
                    break;
                default:
                    if (_collect)
                    {
                        CollectAndAdvance();
                    }
                    else
                    {
                        // The body of a long string or comment: nothing in it but the closing bracket matters.
                        int rest = _source.AsSpan(_position).IndexOfAny((byte)']', (byte)'\n', (byte)'\r');
                        Seek(rest < 0 ? _source.Length : _position + rest);
                    }

                    break;
            }
        }
    }

    private void ReadString()
    {
        int start = _position;
        int line = Line;
        int delimiter = _current;
        CollectAndAdvance();
        while (_current != delimiter)
        {
            switch (_current)
            {
                case EndOfStream:
                    throw StringError("unfinished string", Eos, start, line);
                case '\n' or '\r':
                    throw StringError("unfinished string", String, start, line);
                case '\\':
                    ReadEscape(start, line);
                    break;
                default:
                    CollectAndAdvance();
                    break;
            }
        }

        CollectAndAdvance();
    }

    private void ReadEscape(int start, int line)
    {
        int escape = _text.Count;
        CollectAndAdvance();
        int value;
        switch (_current)
        {
            case 'a': value = '\a'; break;
            case 'b': value = '\b'; break;
            case 'f': value = '\f'; break;
            case 'n': value = '\n'; break;
            case 'r': value = '\r'; break;
            case 't': value = '\t'; break;
            case 'v': value = '\v'; break;
            case '\\' or '"' or '\'': value = _current; break;
            case 'x':
                value = HexDigit(start, line) << 4;
                value += HexDigit(start, line);
                break;
            case 'u':
                Resolved(escape, ReadUtf8Escape(start, line));
                return;
            case '\n' or '\r':
                NewLine();
                Resolved(escape, '\n');
                return;
            case EndOfStream:
                return; // the string's loop reports it unfinished
            case 'z':
                Resolved(escape, -1);
                Advance();
                while (_current is ' ' or '\t' or '\n' or '\v' or '\f' or '\r')
                {
                    if (IsNewline)
                        NewLine();
                    else
                        Advance();
                }

                return;
            default:
                if (!IsDigit(_current))
                    throw EscapeError("invalid escape sequence", start, line);
                value = 0;
                for (int i = 0; i < 3 && IsDigit(_current); i++)
                {
                    value = value * 10 + _current - '0';
                    CollectAndAdvance();
                }

                if (value > 255)
                    throw EscapeError("decimal escape too large", start, line);
                Resolved(escape, value);
                return;
        }

        Advance();
        Resolved(escape, value);
    }

    /// <summary>Replaces the escape's collected characters by the byte it stands for (-1: by nothing).</summary>
    private void Resolved(int escape, int value)
    {
        if (!_collect)
            return;
        _text.RemoveRange(escape, _text.Count - escape);
        if (value >= 0)
            _text.Add((byte)value);
    }

    private void Resolved(int escape, List<byte>? bytes)
    {
        if (!_collect)
            return;
        _text.RemoveRange(escape, _text.Count - escape);
        _text.AddRange(bytes!);
    }

    /// <summary>Collects the character before the escape's next one (an 'x', then the first digit), checks that one.</summary>
    private int HexDigit(int start, int line)
    {
        CollectAndAdvance();
        if (!IsHexDigit(_current))
            throw EscapeError("hexadecimal digit expected", start, line);
        return HexValue(_current);
    }

    private List<byte>? ReadUtf8Escape(int start, int line)
    {
        CollectAndAdvance();
        if (_current != '{')
            throw EscapeError("missing '{'", start, line);
        long value = HexDigit(start, line);
        for (;;)
        {
            CollectAndAdvance();
            if (!IsHexDigit(_current))
                break;
            if (value > 0x7FFFFFF)
                throw EscapeError("UTF-8 value too large", start, line);
            value = (value << 4) + HexValue(_current);
        }

        if (_current != '}')
            throw EscapeError("missing '}'", start, line);
        Advance();
        return _collect ? Utf8((uint)value) : null;
    }

    /// <summary>Lua's own UTF-8 form, which goes up to 2^31 with sequences of up to six bytes.</summary>
    private static List<byte> Utf8(uint value)
    {
        if (value < 0x80)
            return [(byte)value];
        var tail = new List<byte>();
        uint limit = 0x3f;
        do
        {
            tail.Insert(0, (byte)(0x80 | (value & 0x3f)));
            value >>= 6;
            limit >>= 1;
        }
        while (value > limit);
        tail.Insert(0, (byte)((~limit << 1) | value));
        return tail;
    }

    private LuaSyntaxError EscapeError(string message, int start, int line)
    {
        if (_current != EndOfStream)
            CollectAndAdvance();
        return StringError(message, String, start, line);
    }

    private Token ReadNumeral(int start)
    {
        // The first digit decides whether an exponent is 'e' or 'p' (".0x1" reads as hexadecimal too, and fails).
        bool hex = false;
        if (_current == '0')
        {
            Advance();
            if (_current is 'x' or 'X')
            {
                hex = true;
                Advance();
            }
        }
        else
        {
            Advance();
        }

        for (;;)
        {
            if (hex ? _current is 'p' or 'P' : _current is 'e' or 'E')
            {
                Advance();
                if (_current is '+' or '-')
                    Advance();
            }
            else if (IsHexDigit(_current) || _current == '.')
            {
                Advance();
            }
            else
            {
                break;
            }
        }

        if (IsAlpha(_current))
            Advance(); // a numeral touching a letter is malformed
        var text = _source.AsSpan(start, _position - start);
        var token = new Token(IsInteger(text) ? Int : Flt, start, _position, Line);
        if (token.Kind == Flt && !IsFloat(text))
            throw RawError("malformed number", start);

        return token;
    }

    private static bool IsInteger(ReadOnlySpan<byte> text)
    {
        if (text.Length > 2 && text[0] == '0' && text[1] is (byte)'x' or (byte)'X')
        {
            foreach (var c in text[2..])
            {
                if (!IsHexDigit(c))
                    return false;
            }

            return true;
        }

        // Decimal integers that overflow become floats; either way the numeral is sound.
        foreach (var c in text)
        {
            if (!IsDigit(c))
                return false;
        }

        return true;
    }

    /// <summary>Digits with an optional point (some digit on either side) and an optional signed exponent.</summary>
    private static bool IsFloat(ReadOnlySpan<byte> text)
    {
        bool hex = text.Length >= 2 && text[0] == '0' && text[1] is (byte)'x' or (byte)'X';
        int i = hex ? 2 : 0;
        int digits = 0;
        while (i < text.Length && (hex ? IsHexDigit(text[i]) : IsDigit(text[i])))
        {
            i++;
            digits++;
        }

        if (i < text.Length && text[i] == '.')
        {
            i++;
            while (i < text.Length && (hex ? IsHexDigit(text[i]) : IsDigit(text[i])))
            {
                i++;
                digits++;
            }
        }

        if (digits == 0)
            return false;
        if (i < text.Length && (hex ? text[i] is (byte)'p' or (byte)'P' : text[i] is (byte)'e' or (byte)'E'))
        {
            i++;
            if (i < text.Length && text[i] is (byte)'+' or (byte)'-')
                i++;
            if (i == text.Length || !IsDigit(text[i]))
                return false;
            while (i < text.Length && IsDigit(text[i]))
                i++;
        }

        return i == text.Length;
    }

    private static int Reserved(ReadOnlySpan<byte> name)
    {
        if (name.Length is < 2 or > 8 || name[0] is < (byte)'a' or > (byte)'w')
            return Name;
        for (int i = 0; i <= While - And; i++)
        {
            var word = s_tokenNames[i];
            if (word.Length == name.Length && word[0] == name[0] && Matches(name, word))
                return And + i;
        }

        return Name;
    }

    private static bool Matches(ReadOnlySpan<byte> name, string word)
    {
        for (int i = 1; i < word.Length; i++)
        {
            if (name[i] != word[i])
                return false;
        }

        return true;
    }

    /// <summary>Lua's short form of a chunk name beginning with '@': longer than 59 bytes, "..." and the last 56.</summary>
    private static byte[] ChunkId(string chunkName)
    {
        var name = Encoding.UTF8.GetBytes(chunkName);
        return name.Length <= 59 ? name : [.. "..."u8, .. name.AsSpan(name.Length - 56)];
    }

    private static bool IsDigit(int c) => c is >= '0' and <= '9';

    private static bool IsHexDigit(int c) => c is >= '0' and <= '9' or >= 'a' and <= 'f' or >= 'A' and <= 'F';

    private static bool IsAlpha(int c) => c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or '_';

    private static bool IsAlnum(int c) => IsAlpha(c) || IsDigit(c);

    private static int HexValue(int c) => IsDigit(c) ? c - '0' : (c | 0x20) - 'a' + 10;
}

/// <summary>A token: its kind, where its text lies, and the line it started on.</summary>
internal readonly record struct Token(int Kind, int Start, int End, int Line);

/// <summary>A script that does not compile, with Lua's message.</summary>
internal sealed class LuaSyntaxError(string message) : Exception(message);
