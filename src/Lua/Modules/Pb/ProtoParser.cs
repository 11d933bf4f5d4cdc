/*
 * Recursive descent over a lexer with one token of lookahead: Next loads a token into _kind, _tok
 * and its position, and helpers such as Accept, Expect and Ident test and consume it. Parse is the
 * entry point; it loads the first token and runs ParseFile, which hands each block to a method
 * such as Message, EnumType or Service that fills descriptor objects. Type names, extendees and
 * custom options are put in Pending with their scope and position. ProtoLinker works through that
 * list later and calls back into ApplyOption and ErrorAt, so the parser instance is still needed
 * after Parse returns.
 */
using System.Globalization;
using System.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using RType = Google.Protobuf.Reflection.FieldType;
using FileOptions = Google.Protobuf.Reflection.FileOptions;
using Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;

namespace DiceHost.Lua.Modules.Pb;

/// <summary>
/// Parses the text of one .proto file (proto2 or proto3) into a FileDescriptorProto. Type names
/// stay as written; <see cref="ProtoLinker"/> resolves them once the imports are known. Errors are
/// <see cref="LuaException"/>s naming the file, line and column.
/// </summary>
internal sealed class ProtoParser
{
    private enum Tok { Ident, Int, Float, Str, Sym, End }

    private readonly string _text;
    private readonly string _name;
    /// <summary>
    /// Lies just past the current token, while _tokLine and _tokCol say where that token starts.
    /// </summary>
    private int _pos;
    private int _line = 1;
    /// <summary>
    /// Index of the first character of the current line, from which columns are counted. SkipSpace
    /// alone moves it, which is enough because a string literal cannot contain a line break.
    /// </summary>
    private int _lineStart;
    private Tok _kind;
    private string _tok = "";
    private int _tokLine;
    private int _tokCol;
    /// <summary>
    /// Stays false until a syntax statement says proto3, so a file without one is read by the
    /// proto2 rules.
    /// </summary>
    private bool _proto3;
    /// <summary>
    /// The package with a leading dot, or empty; custom option names are looked up from this scope.
    /// </summary>
    private string _package = "";
    /// <summary>
    /// Positions for errors that can only be found once a whole block is read. Generated message
    /// classes compare by content and change while they are being filled, so the keys must go by
    /// reference.
    /// </summary>
    private readonly Dictionary<object, (int Line, int Col)> _where = new(ReferenceEqualityComparer.Instance);

    /// <summary>Fields and methods whose type names the linker resolves: the object, the scope it was written in, where.</summary>
    public List<(object Target, string Scope, int Line, int Col)> Pending { get; } = [];

    private ProtoParser(string text, string name)
    {
        _text = text;
        _name = name;
    }

    public string FileName => _name;

    public static (FileDescriptorProto File, ProtoParser Parser) Parse(string text, string name)
    {
        var p = new ProtoParser(text, name);
        var file = new FileDescriptorProto { Name = name };
        // Loads the first token; the parsing methods expect the current token to be the first one
        // they have not used yet.
        p.Next();
        p.ParseFile(file);
        return (file, p);
    }

    /// <summary>
    /// Builds the exception without throwing it, so that callers can write throw themselves, also
    /// inside conditional expressions.
    /// </summary>
    public LuaException ErrorAt(int line, int col, string message) => new($"{_name}:{line}:{col}: {message}");

    /// <summary>
    /// Points at the current token. Code that has already moved on with Next must have saved the
    /// earlier position and call ErrorAt with it.
    /// </summary>
    private LuaException Error(string message) => ErrorAt(_tokLine, _tokCol, message);

    private string Shown => _kind == Tok.End ? "end of input" : "'" + _tok + "'";

    // ---- lexer ----

    private void Next()
    {
        SkipSpace();
        // Taken after the white space is skipped, so the position is that of the token itself;
        // columns count from 1.
        _tokLine = _line;
        _tokCol = _pos - _lineStart + 1;
        if (_pos >= _text.Length)
        {
            _kind = Tok.End;
            _tok = "";
            return;
        }
        char c = _text[_pos];
        int start = _pos;
        if (char.IsAsciiLetter(c) || c == '_')
        {
            while (_pos < _text.Length && (char.IsAsciiLetterOrDigit(_text[_pos]) || _text[_pos] == '_')) _pos++;
            _kind = Tok.Ident;
            _tok = _text[start.._pos];
        }
        else if (char.IsAsciiDigit(c) || (c == '.' && _pos + 1 < _text.Length && char.IsAsciiDigit(_text[_pos + 1])))
        {
            // A dot gets here only when a digit follows it, so ".5" is a float while the dot in
            // "a.b" stays a symbol for FullIdent.
            LexNumber();
        }
        else if (c is '"' or '\'')
        {
            _kind = Tok.Str;
            _tok = LexString(c);
        }
        else
        {
            // Any other character becomes a symbol of its own; the parsing methods decide whether
            // it is allowed where it stands.
            _pos++;
            _kind = Tok.Sym;
            _tok = c.ToString();
        }
    }

    private void SkipSpace()
    {
        while (_pos < _text.Length)
        {
            char c = _text[_pos];
            if (c == '\n')
            {
                _pos++;
                _line++;
                _lineStart = _pos;
            }
            else if (char.IsWhiteSpace(c)) _pos++;
            else if (c == '/' && _pos + 1 < _text.Length && _text[_pos + 1] == '/')
            {
                while (_pos < _text.Length && _text[_pos] != '\n') _pos++;
            }
            else if (c == '/' && _pos + 1 < _text.Length && _text[_pos + 1] == '*')
            {
                // Remembers where the comment opens, since an unfinished one is only noticed at
                // the end of the text, far from its cause.
                int line = _line, col = _pos - _lineStart + 1;
                _pos += 2;
                while (true)
                {
                    // The closing mark needs two characters, so with fewer than two left the
                    // comment cannot end.
                    if (_pos + 1 >= _text.Length) throw ErrorAt(line, col, "unfinished comment");
                    if (_text[_pos] == '*' && _text[_pos + 1] == '/') break;
                    if (_text[_pos] == '\n')
                    {
                        // Line breaks inside a comment must be counted here, because the outer
                        // loop does not see them; otherwise later errors would name the wrong
                        // line. The break itself is stepped over below, hence the + 1.
                        _line++;
                        _lineStart = _pos + 1;
                    }
                    _pos++;
                }
                _pos += 2;
            }
            else break;
        }
    }

    private void LexNumber()
    {
        // Only finds where the number ends. ParseUInt judges the digits of an integer, so "08" and
        // "0x" pass here and fail there. A sign is a separate symbol, handled by IntLit and
        // Constant.
        int start = _pos;
        bool isFloat = false;
        // Setting bit 0x20 turns 'X' into 'x', so one comparison covers both cases; the exponent
        // test below does the same for 'E'.
        if (_text[_pos] == '0' && _pos + 1 < _text.Length && (_text[_pos + 1] | 0x20) == 'x')
        {
            _pos += 2;
            while (_pos < _text.Length && char.IsAsciiHexDigit(_text[_pos])) _pos++;
        }
        else
        {
            while (_pos < _text.Length && char.IsAsciiDigit(_text[_pos])) _pos++;
            if (_pos < _text.Length && _text[_pos] == '.')
            {
                isFloat = true;
                _pos++;
                while (_pos < _text.Length && char.IsAsciiDigit(_text[_pos])) _pos++;
            }
            if (_pos < _text.Length && (_text[_pos] | 0x20) == 'e')
            {
                isFloat = true;
                _pos++;
                if (_pos < _text.Length && _text[_pos] is '+' or '-') _pos++;
                while (_pos < _text.Length && char.IsAsciiDigit(_text[_pos])) _pos++;
            }
        }
        if (_pos < _text.Length && (char.IsAsciiLetter(_text[_pos]) || _text[_pos] == '_'))
        {
            // "1f" and "0x1g": a number runs into a name.
            while (_pos < _text.Length && (char.IsAsciiLetterOrDigit(_text[_pos]) || _text[_pos] == '_')) _pos++;
            // The whole run goes into the message, so it shows '0x1g' and not just the part that
            // was a number.
            _tok = _text[start.._pos];
            throw Error($"malformed number '{_tok}'");
        }
        _kind = isFloat ? Tok.Float : Tok.Int;
        _tok = _text[start.._pos];
    }

    /// <summary>A quoted string with C escapes, kept as Latin-1 chars holding bytes (so bytes defaults survive).</summary>
    private string LexString(char quote)
    {
        var sb = new StringBuilder();
        _pos++;
        while (true)
        {
            // The token position is still that of the opening quote, so errors in this method
            // point there and not at the bad character.
            if (_pos >= _text.Length || _text[_pos] == '\n') throw Error("unfinished string");
            char c = _text[_pos++];
            if (c == quote) break;
            if (c != '\\')
            {
                // Other characters are stored as their UTF-8 bytes, one per char: 'é' becomes 0xC3
                // and 0xA9. A high surrogate takes the next char along, because half a pair cannot
                // be encoded by itself.
                if (c < 0x80) sb.Append(c);
                else foreach (byte b in Encoding.UTF8.GetBytes(c.ToString() + (char.IsHighSurrogate(c) && _pos < _text.Length ? _text[_pos++].ToString() : ""))) sb.Append((char)b);
                continue;
            }
            if (_pos >= _text.Length) throw Error("unfinished string");
            char e = _text[_pos++];
            switch (e)
            {
                case 'a': sb.Append('\a'); break;
                case 'b': sb.Append('\b'); break;
                case 'f': sb.Append('\f'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case 'v': sb.Append('\v'); break;
                case '\\' or '\'' or '"' or '?': sb.Append(e); break;
                case 'x' or 'X':
                    // Takes one or two hex digits, so \x414 is the byte 0x41 followed by the
                    // character '4'.
                    sb.Append((char)ReadDigits(16, 2, 1));
                    break;
                case 'u' or 'U':
                    int cp = ReadDigits(16, e == 'u' ? 4 : 8, e == 'u' ? 4 : 8);
                    // Surrogate code points are not characters of their own, and ConvertFromUtf32
                    // throws on them.
                    if (cp > 0x10FFFF || cp is >= 0xD800 and <= 0xDFFF) throw Error("bad unicode escape in string");
                    foreach (byte b in Encoding.UTF8.GetBytes(char.ConvertFromUtf32(cp))) sb.Append((char)b);
                    break;
                case >= '0' and <= '7':
                    // The first digit was already consumed as the escape character, so it is put
                    // back for ReadDigits to count: \101 gives 1 * 64 + 0 * 8 + 1 = 65.
                    _pos--;
                    int o = ReadDigits(8, 3, 1);
                    // Three octal digits reach 511, but each char of the result must stand for one
                    // byte.
                    if (o > 255) throw Error("bad octal escape in string");
                    sb.Append((char)o);
                    break;
                default:
                    throw Error($"bad escape '\\{e}' in string");
            }
        }
        return sb.ToString();
    }

    private int ReadDigits(int radix, int max, int min)
    {
        // Reads up to max digits and leaves the first character that is not a digit of this radix
        // unread; finding fewer than min is an error.
        int v = 0, n = 0;
        while (n < max && _pos < _text.Length)
        {
            int d = HexValue(_text[_pos]);
            if (d < 0 || d >= radix) break;
            v = v * radix + d;
            _pos++;
            n++;
        }
        if (n < min) throw Error("bad escape in string");
        return v;
    }

    private static int HexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    // ---- token helpers ----

    private bool Is(string s) => _kind is Tok.Sym or Tok.Ident && _tok == s;

    /// <summary>
    /// Is looks at symbols and identifiers only, so a string literal holding a brace does not open
    /// or close a block.
    /// </summary>
    private bool Accept(string s)
    {
        if (!Is(s)) return false;
        Next();
        return true;
    }

    private void Expect(string s)
    {
        if (!Accept(s)) throw Error($"'{s}' expected, got {Shown}");
    }

    private string Ident(string what)
    {
        // Keywords are not reserved at this level: a field may be called "message", because any
        // identifier token is taken as a name.
        if (_kind != Tok.Ident) throw Error($"{what} expected, got {Shown}");
        string s = _tok;
        Next();
        return s;
    }

    private string FullIdent(string what, bool leadingDot = false)
    {
        // The parts are separate tokens, so white space and comments around the dots disappear
        // from the result. With leadingDot a name like ".a.B" is allowed, which the linker takes
        // as absolute and does not search for by scope.
        var sb = new StringBuilder();
        if (leadingDot && Accept(".")) sb.Append('.');
        sb.Append(Ident(what));
        while (Is("."))
        {
            Next();
            sb.Append('.').Append(Ident(what));
        }
        return sb.ToString();
    }

    private string StringLit(string what)
    {
        if (_kind != Tok.Str) throw Error($"{what} expected, got {Shown}");
        // Adjacent literals are joined, so "ab" "cd" reads as "abcd". The result still has one
        // char per byte, and callers that want text pass it through Utf8. Decoding after the join
        // lets a character's bytes be spread over two literals.
        var sb = new StringBuilder();
        while (_kind == Tok.Str)
        {
            sb.Append(_tok);
            Next();
        }
        return sb.ToString();
    }

    /// <summary>A string literal's bytes as text (the lexer keeps one byte per char).</summary>
    private static string Utf8(string latin) => Encoding.UTF8.GetString(Encoding.Latin1.GetBytes(latin));

    private long IntLit(string what, bool allowSign = true)
    {
        bool neg = allowSign && Accept("-");
        if (_kind != Tok.Int) throw Error($"{what} expected, got {Shown}");
        ulong u = ParseUInt(_tok);
        Next();
        // The subtraction wraps in unsigned arithmetic and the cast makes it negative: 5 becomes
        // 2^64 - 5, which is -5 as a long. The limit is 2^63, one more than on the positive side,
        // so that long.MinValue can be written.
        if (neg) return u > 1UL << 63 ? throw Error("integer out of range") : (long)(0 - u);
        return u > long.MaxValue ? throw Error("integer out of range") : (long)u;
    }

    private ulong ParseUInt(string t)
    {
        // Integers follow C notation: "0x1F" is 31, "017" is 15, and "08" fails because 8 is not
        // an octal digit. The error points at the current token, so callers must call this before
        // Next.
        try
        {
            // A bare "0x" is too short for this branch and goes on to the octal one, where it
            // fails as a bad integer.
            if (t.Length > 2 && (t[1] | 0x20) == 'x') return ulong.Parse(t.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
            if (t.Length > 1 && t[0] == '0') return Convert.ToUInt64(t, 8);
            return ulong.Parse(t, NumberStyles.None, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is OverflowException or FormatException or ArgumentException)
        {
            throw Error($"bad integer '{t}'");
        }
    }

    private int FieldNumber()
    {
        // Saved first, because IntLit moves past the number before its range is checked.
        int line = _tokLine, col = _tokCol;
        long n = IntLit("field number", false);
        // The upper limit is 2^29 - 1, the largest field number that protobuf allows.
        if (n is < 1 or > 536870911) throw ErrorAt(line, col, $"field number {n} out of range 1-536870911");
        if (n is >= 19000 and <= 19999) throw ErrorAt(line, col, $"field number {n} is reserved for the protocol");
        return (int)n;
    }

    // ---- constants and options ----

    private enum ConstKind { Ident, Int, Float, Str, Aggregate }

    /// <summary>
    /// What Text holds depends on Kind: an integer is rewritten in decimal ("0x10" becomes "16"), a
    /// float stays as written, a string has one char per byte and an aggregate leaves it empty. The
    /// sign is kept apart in Negative.
    /// </summary>
    private readonly record struct Const(ConstKind Kind, string Text, bool Negative, int Line, int Col);

    private Const Constant()
    {
        int line = _tokLine, col = _tokCol;
        if (Is("{"))
        {
            // The content in braces is stepped over and not kept, so users of the constant can
            // tell it only by its kind.
            SkipAggregate();
            return new Const(ConstKind.Aggregate, "", false, line, col);
        }
        bool neg = false;
        if (Is("-") || Is("+"))
        {
            // A plus sign is accepted and has no effect on the result.
            neg = _tok == "-";
            Next();
        }
        switch (_kind)
        {
            case Tok.Int:
            {
                string t = _tok;
                ulong u = ParseUInt(t);
                Next();
                return new Const(ConstKind.Int, u.ToString(CultureInfo.InvariantCulture), neg, line, col);
            }
            case Tok.Float:
            {
                string t = _tok;
                Next();
                return new Const(ConstKind.Float, t, neg, line, col);
            }
            // A string after a minus sign does not match here and ends in the default case as an
            // error.
            case Tok.Str when !neg:
                return new Const(ConstKind.Str, StringLit("string"), false, line, col);
            case Tok.Ident:
            {
                string id = FullIdent("constant");
                // Of the names only inf and nan can carry a minus sign; "-true" is refused, for
                // example.
                if (neg && id is not ("inf" or "nan")) throw ErrorAt(line, col, $"bad constant '-{id}'");
                return new Const(ConstKind.Ident, id, neg, line, col);
            }
            default:
                throw Error($"constant expected, got {Shown}");
        }
    }

    private void SkipAggregate()
    {
        // The current token is the opening brace, so the first round raises the depth to 1 and the
        // loop ends just after the matching brace. Braces inside string literals are string tokens
        // and are not counted.
        int depth = 0;
        do
        {
            if (_kind == Tok.End) throw Error("unfinished option value");
            if (Is("{")) depth++;
            else if (Is("}")) depth--;
            Next();
        } while (depth > 0);
    }

    /// <summary>
    /// An option name: "name", "(custom.name)" or "(custom).field". A whole custom name comes back in its parentheses
    /// (<see cref="CustomOption"/> keeps it); one naming a field inside a custom option comes back null (not kept).
    /// </summary>
    private string? OptionName()
    {
        bool custom = false;
        string? ext = null;
        // Collects only the parts outside parentheses. "(a.b)" leaves it empty and comes back with
        // its parentheses, "(a.b).c" leaves "c" in it and gives null, and "deprecated" comes back
        // as it is.
        var sb = new StringBuilder();
        do
        {
            if (Accept("("))
            {
                custom = true;
                ext = FullIdent("option name", true);
                Expect(")");
            }
            else sb.Append(sb.Length > 0 ? "." : "").Append(Ident("option name"));
        } while (Accept("."));
        if (!custom) return sb.ToString();
        return sb.Length == 0 ? "(" + ext + ")" : null;
    }

    /// <summary>A custom option set in the text, for the linker to write once it finds the extension it names.</summary>
    internal sealed record PendingOption(string OptionsType, Func<IMessage> Options, string Name, object Value);

    /// <summary>Options are set either way: a "(name)" is left for the linker, a built-in one set now.</summary>
    private void Option<T>(Func<T> options, string? name, Const value) where T : IMessage, new()
    {
        // The parentheses that OptionName kept mark a custom option. The empty T is made only to
        // read its descriptor's full name, which gets a leading dot so that the linker can compare
        // it with resolved extendees. The getter is stored and not called, so an option that the
        // linker drops creates no options message.
        if (name is ['(', .., ')'])
            Pending.Add((new PendingOption("." + new T().Descriptor.FullName, () => options(), name[1..^1], value), _package, value.Line, value.Col));
        else if (name is not null) SetOption(options(), name, value);
    }

    /// <summary>
    /// Writes a custom option's value into its options message as the extension field <paramref name="ext"/> (kept
    /// there as an unknown field, so it goes out with the descriptor); a value that does not fit the field is an error.
    /// </summary>
    internal void ApplyOption(PendingOption o, FieldDescriptorProto ext)
    {
        // Value is declared as object because Const is private and the internal record cannot
        // expose it; Option puts a Const there.
        var c = (Const)o.Value;
        // The options class has no property for the extension, so the value is encoded in wire
        // format, tag first, and merged in as bytes at the end.
        var ms = new MemoryStream();
        var w = new CodedOutputStream(ms);
        LuaException Bad() => ErrorAt(c.Line, c.Col, $"bad value for option '({o.Name})'");
        switch (ext.Type)
        {
            case FieldType.String or FieldType.Bytes when c.Kind == ConstKind.Str:
                w.WriteTag(ext.Number, WireFormat.WireType.LengthDelimited);
                // A string value is decoded and encoded again, so bytes that are not valid UTF-8
                // become replacement characters. A bytes value goes out byte for byte.
                w.WriteBytes(ByteString.CopyFrom(ext.Type == FieldType.String ? Encoding.UTF8.GetBytes(Utf8(c.Text)) : Encoding.Latin1.GetBytes(c.Text)));
                break;
            case FieldType.Bool when c.Kind == ConstKind.Ident && c.Text is "true" or "false":
                w.WriteTag(ext.Number, WireFormat.WireType.Varint);
                w.WriteBool(c.Text == "true");
                break;
            case FieldType.Int32 or FieldType.Int64 or FieldType.Uint32 or FieldType.Uint64 or FieldType.Enum when c.Kind == ConstKind.Int:
                w.WriteTag(ext.Number, WireFormat.WireType.Varint);
                // A negative value is written as its 64-bit two's complement, also for the 32-bit
                // types, so -1 takes ten bytes. Other values are parsed as ulong, since a uint64
                // may be larger than SignedValue allows.
                w.WriteUInt64(c.Negative ? (ulong)SignedValue(c) : ulong.Parse(c.Text, CultureInfo.InvariantCulture));
                break;
            case FieldType.Sint32 or FieldType.Sint64 when c.Kind == ConstKind.Int:
                w.WriteTag(ext.Number, WireFormat.WireType.Varint);
                // These types use zigzag coding, where -1 is written as 1, so they cannot share
                // the plain varint case above.
                w.WriteSInt64(SignedValue(c));
                break;
            case FieldType.Fixed32 or FieldType.Sfixed32 when c.Kind == ConstKind.Int:
                w.WriteTag(ext.Number, WireFormat.WireType.Fixed32);
                w.WriteFixed32((uint)SignedValue(c));
                break;
            case FieldType.Fixed64 or FieldType.Sfixed64 when c.Kind == ConstKind.Int:
                w.WriteTag(ext.Number, WireFormat.WireType.Fixed64);
                w.WriteFixed64((ulong)SignedValue(c));
                break;
            case FieldType.Float when c.Kind is ConstKind.Int or ConstKind.Float or ConstKind.Ident:
                w.WriteTag(ext.Number, WireFormat.WireType.Fixed32);
                w.WriteFloat((float)FloatValue(c));
                break;
            case FieldType.Double when c.Kind is ConstKind.Int or ConstKind.Float or ConstKind.Ident:
                w.WriteTag(ext.Number, WireFormat.WireType.Fixed64);
                w.WriteDouble(FloatValue(c));
                break;
            // An enum option given as an integer was already handled above. Returning here skips
            // the merge, so no options message is created.
            case FieldType.Enum or FieldType.Message or FieldType.Group:
                return; // enum names and message values need their types: not kept, as before
            default:
                throw Bad();
        }
        // The coded stream buffers its output; without the flush the memory stream would still
        // lack the bytes when it is copied.
        w.Flush();
        o.Options().MergeFrom(ms.ToArray());
    }

    /// <summary>Sets a built-in option on the options message; custom options are accepted and not kept.</summary>
    private void SetOption(IMessage options, string? name, Const value)
    {
        if (name is null) return;
        // The search goes by the name in the .proto definition, such as "java_package", and not by
        // the C# property name.
        FieldDescriptor? fd = options.Descriptor.FindFieldByName(name);
        // A single scalar constant cannot fill a repeated or message field, so those are reported
        // just like names that do not exist.
        if (fd is null || fd.IsRepeated || fd.FieldType is RType.Message or RType.Group)
            throw ErrorAt(value.Line, value.Col, $"unknown option '{name}'");
        object v;
        try
        {
            // The accessor wants a value of the property's exact type, so each arm yields that
            // type, and an enum number is turned into its CLR enum. An arm that matches the field
            // type but not the kind of constant falls through to the error at the end.
            v = fd.FieldType switch
            {
                RType.Bool when value.Kind == ConstKind.Ident && value.Text is "true" or "false" => value.Text == "true",
                RType.String when value.Kind == ConstKind.Str => Utf8(value.Text),
                RType.Bytes when value.Kind == ConstKind.Str => ByteString.CopyFrom(Encoding.Latin1.GetBytes(value.Text)),
                RType.Int32 or RType.SInt32 or RType.SFixed32 when value.Kind == ConstKind.Int => checked((int)SignedValue(value)),
                RType.Int64 or RType.SInt64 or RType.SFixed64 when value.Kind == ConstKind.Int => SignedValue(value),
                RType.UInt32 or RType.Fixed32 when value.Kind == ConstKind.Int && !value.Negative => checked((uint)ulong.Parse(value.Text, CultureInfo.InvariantCulture)),
                RType.UInt64 or RType.Fixed64 when value.Kind == ConstKind.Int && !value.Negative => ulong.Parse(value.Text, CultureInfo.InvariantCulture),
                RType.Double when value.Kind is ConstKind.Int or ConstKind.Float or ConstKind.Ident => FloatValue(value),
                RType.Float when value.Kind is ConstKind.Int or ConstKind.Float or ConstKind.Ident => (float)FloatValue(value),
                RType.Enum when value.Kind == ConstKind.Ident && fd.EnumType.FindValueByName(value.Text) is { } ev => Enum.ToObject(fd.EnumType.ClrType, ev.Number),
                _ => throw ErrorAt(value.Line, value.Col, $"bad value for option '{name}'"),
            };
        }
        catch (OverflowException)
        {
            // Reached when a checked cast fails, as with 3000000000 for an int32 option.
            // SignedValue throws its own LuaException, which passes this handler by.
            throw ErrorAt(value.Line, value.Col, $"value out of range for option '{name}'");
        }
        fd.Accessor.SetValue(options, v);
    }

    private long SignedValue(Const c)
    {
        // Constant has already rewritten the number in decimal, so hex and octal need no handling
        // here.
        ulong u = ulong.Parse(c.Text, CultureInfo.InvariantCulture);
        if (c.Negative) return u > 1UL << 63 ? throw ErrorAt(c.Line, c.Col, "integer out of range") : (long)(0 - u);
        return u > long.MaxValue ? throw ErrorAt(c.Line, c.Col, "integer out of range") : (long)u;
    }

    private double FloatValue(Const c)
    {
        // The order of the arms matters: inf and nan are taken first, then other names are
        // refused, so that only number text reaches the parser. The sign is applied afterwards,
        // which also covers "-inf".
        double d = c.Text switch
        {
            "inf" => double.PositiveInfinity,
            "nan" => double.NaN,
            _ when c.Kind == ConstKind.Ident => throw ErrorAt(c.Line, c.Col, $"number expected, got '{c.Text}'"),
            _ => double.Parse(c.Text, NumberStyles.Float, CultureInfo.InvariantCulture),
        };
        return c.Negative ? -d : d;
    }

    /// <summary>"option name = value;" inside a block, into the options the getter makes on first use.</summary>
    private void OptionStatement<T>(Func<T> options) where T : IMessage, new()
    {
        // The name may be null, for a field inside a custom option; the value must still be parsed
        // to get past the statement.
        string? name = OptionName();
        Expect("=");
        Const value = Constant();
        Expect(";");
        Option(options, name, value);
    }

    // ---- file ----

    private void ParseFile(FileDescriptorProto file)
    {
        string package = "";
        // A stray ';' skips the end of the loop where this is cleared, so a syntax statement may
        // still follow it.
        bool first = true;
        while (_kind != Tok.End)
        {
            if (Accept(";")) continue;
            if (_kind != Tok.Ident) throw Error($"top-level statement expected, got {Shown}");
            int line = _tokLine, col = _tokCol;
            switch (_tok)
            {
                case "syntax":
                    if (!first) throw Error("'syntax' must be the first statement");
                    Next();
                    Expect("=");
                    string syntax = StringLit("syntax name");
                    if (syntax is not ("proto2" or "proto3")) throw ErrorAt(line, col, $"unknown syntax '{syntax}'");
                    // Decides how the fields after it are read: labels, groups and defaults differ
                    // between the two versions. That is why the statement has to come first.
                    _proto3 = syntax == "proto3";
                    file.Syntax = syntax;
                    Expect(";");
                    break;
                case "edition":
                    throw Error("editions are not supported (use syntax \"proto2\" or \"proto3\")");
                case "package":
                    Next();
                    if (file.HasPackage) throw ErrorAt(line, col, "a file has one 'package'");
                    package = FullIdent("package name");
                    file.Package = package;
                    // The local variable gives declarations their scope; this copy is what Option
                    // records for custom option names.
                    _package = Prefix(package);
                    Expect(";");
                    break;
                case "import":
                    Next();
                    bool isPublic = Accept("public");
                    bool weak = !isPublic && Accept("weak");
                    string dep = Utf8(StringLit("import file name"));
                    // The descriptor marks public and weak imports by their index in Dependency,
                    // so the count is read before the import is added: a public third import is
                    // recorded as 2.
                    if (isPublic) file.PublicDependency.Add(file.Dependency.Count);
                    if (weak) file.WeakDependency.Add(file.Dependency.Count);
                    file.Dependency.Add(dep);
                    Accept(";"); // scripts' .proto files often leave it out after an import
                    break;
                case "option":
                    Next();
                    // The options message is created on first use, so a file that sets none keeps
                    // a null Options.
                    OptionStatement(() => file.Options ??= new FileOptions());
                    break;
                case "message":
                    Next();
                    file.MessageType.Add(Message(Prefix(package)));
                    break;
                case "enum":
                    Next();
                    file.EnumType.Add(EnumType());
                    break;
                case "service":
                    Next();
                    file.Service.Add(Service(Prefix(package)));
                    break;
                case "extend":
                    Next();
                    // A group inside the block defines a message of its own, which is put among
                    // the file's top-level messages.
                    Extend(Prefix(package), file.Extension, file.MessageType);
                    break;
                default:
                    throw Error($"top-level statement expected, got {Shown}");
            }
            first = false;
        }
    }

    /// <summary>
    /// "a.b" gives ".a.b" and no package gives "", so that scope + "." + name is an absolute name
    /// in both cases.
    /// </summary>
    private static string Prefix(string package) => package.Length > 0 ? "." + package : "";

    private DescriptorProto Message(string scope)
    {
        var m = new DescriptorProto { Name = Ident("message name") };
        Expect("{");
        // The body needs the message's full name as the scope for its nested types and fields: "M"
        // in ".a" is read with ".a.M".
        MessageBody(m, scope + "." + m.Name);
        return m;
    }

    private void MessageBody(DescriptorProto m, string full)
    {
        var synthetic = new List<FieldDescriptorProto>();
        while (!Accept("}"))
        {
            if (_kind == Tok.End) throw Error($"'}}' expected to close message '{m.Name}', got end of input");
            if (Accept(";")) continue;
            // A token that is not an identifier goes to the default case, where Field reads it: a
            // type may start with a dot, as in ".a.B b = 1;".
            switch (_kind == Tok.Ident ? _tok : "")
            {
                case "message":
                    Next();
                    m.NestedType.Add(Message(full));
                    break;
                case "enum":
                    Next();
                    m.EnumType.Add(EnumType());
                    break;
                case "option":
                    Next();
                    OptionStatement(() => m.Options ??= new MessageOptions());
                    break;
                case "extend":
                    Next();
                    Extend(full, m.Extension, m.NestedType);
                    break;
                case "extensions":
                    Next();
                    // 536870912 is one past the largest field number. Ranges returns exclusive
                    // ends, which is also how message descriptors store them: "100 to 199" becomes
                    // Start 100 and End 200.
                    foreach (var (a, b) in Ranges(536870912))
                        m.ExtensionRange.Add(new DescriptorProto.Types.ExtensionRange { Start = a, End = b });
                    // Options on an extension range are checked for their form and then dropped.
                    SkipFieldOptions();
                    Expect(";");
                    break;
                case "reserved":
                    Next();
                    Reserved(m.ReservedName, r => m.ReservedRange.Add(new DescriptorProto.Types.ReservedRange { Start = r.Item1, End = r.Item2 }), 536870912);
                    break;
                case "oneof":
                    Next();
                    Oneof(m, full);
                    break;
                case "map":
                    Next();
                    MapField(m, full);
                    break;
                default:
                    // The nested types are passed along because a group adds its message there.
                    FieldDescriptorProto f = Field(full, m.NestedType, null);
                    m.Field.Add(f);
                    if (f.Proto3Optional) synthetic.Add(f);
                    break;
            }
        }
        // Synthetic oneofs of proto3 optional fields come after the real ones.
        foreach (FieldDescriptorProto f in synthetic)
        {
            // The index is the count before the oneof is added. With one real oneof, the optional
            // field "x" gets index 1 and a oneof named "_x". Real oneofs gave their fields an
            // index while being read, so nothing may be inserted before them.
            f.OneofIndex = m.OneofDecl.Count;
            m.OneofDecl.Add(new OneofDescriptorProto { Name = "_" + f.Name });
        }
        // Has to wait for the closing brace, since a reserved statement may come after the fields
        // that it forbids.
        CheckFields(m);
    }

    private void CheckFields(DescriptorProto m)
    {
        // Covers everything in the message's own field list, oneof members and map fields
        // included; extensions are kept in another list and are not compared.
        var numbers = new HashSet<int>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (FieldDescriptorProto f in m.Field)
        {
            var (line, col) = _where.GetValueOrDefault(f, (_tokLine, _tokCol));
            if (!numbers.Add(f.Number)) throw ErrorAt(line, col, $"field number {f.Number} used twice in message '{m.Name}'");
            if (!names.Add(f.Name)) throw ErrorAt(line, col, $"field name '{f.Name}' used twice in message '{m.Name}'");
            // The end of a range is exclusive: "reserved 5 to 7" is stored as 5 and 8, so field 7
            // is refused and field 8 is not.
            foreach (var r in m.ReservedRange)
                if (f.Number >= r.Start && f.Number < r.End) throw ErrorAt(line, col, $"field '{f.Name}' uses reserved number {f.Number} in message '{m.Name}'");
            if (m.ReservedName.Contains(f.Name)) throw ErrorAt(line, col, $"field name '{f.Name}' is reserved in message '{m.Name}'");
        }
    }

    /// <summary>
    /// A type name missing from this table is taken as a message or enum and left to the linker.
    /// MapField uses the same table for its keys and values.
    /// </summary>
    private static readonly Dictionary<string, FieldType> s_scalars = new(StringComparer.Ordinal)
    {
        ["double"] = FieldType.Double, ["float"] = FieldType.Float, ["int32"] = FieldType.Int32, ["int64"] = FieldType.Int64,
        ["uint32"] = FieldType.Uint32, ["uint64"] = FieldType.Uint64, ["sint32"] = FieldType.Sint32, ["sint64"] = FieldType.Sint64,
        ["fixed32"] = FieldType.Fixed32, ["fixed64"] = FieldType.Fixed64, ["sfixed32"] = FieldType.Sfixed32,
        ["sfixed64"] = FieldType.Sfixed64, ["bool"] = FieldType.Bool, ["string"] = FieldType.String, ["bytes"] = FieldType.Bytes,
    };

    /// <summary>A field (or group) with its label; inside a oneof there is no label.</summary>
    private FieldDescriptorProto Field(string scope, IList<DescriptorProto> nested, OneofDescriptorProto? oneof)
    {
        int line = _tokLine, col = _tokCol;
        Label? label = null;
        if (oneof is null)
        {
            if (Accept("required")) label = Label.Required;
            else if (Accept("optional")) label = Label.Optional;
            else if (Accept("repeated")) label = Label.Repeated;
        }
        // Proto2 demands a label outside a oneof. Extend passes no oneof, so its fields come under
        // the same rule.
        if (label is null && oneof is null && !_proto3) throw ErrorAt(line, col, $"field label (required, optional or repeated) expected, got {Shown}");
        if (label == Label.Required && _proto3) throw ErrorAt(line, col, "required fields are not allowed in proto3");
        // The descriptor needs a label even where none was written, in proto3 or in a oneof, and
        // such a field counts as optional.
        var f = new FieldDescriptorProto { Label = label ?? Label.Optional };
        _where[f] = (line, col);
        // Separates a proto3 field where "optional" was written from one without a label, as both
        // have the same Label; MessageBody gives the marked ones their synthetic oneof.
        if (_proto3 && label == Label.Optional) f.Proto3Optional = true;
        // In proto3 the word has no special meaning here and is read below as an ordinary type
        // name.
        if (Is("group") && !_proto3)
        {
            Next();
            string groupName = Ident("group name");
            if (!char.IsAsciiLetterUpper(groupName[0])) throw ErrorAt(line, col, $"group name '{groupName}' must start with a capital letter");
            // One name serves both the field and its message: "optional group Result = 1" inside
            // ".a.M" gives the field "result" and the message ".a.M.Result".
            f.Name = groupName.ToLowerInvariant();
            f.Type = FieldType.Group;
            f.TypeName = groupName;
            Expect("=");
            f.Number = FieldNumber();
            FieldOptions(f);
            Expect("{");
            var g = new DescriptorProto { Name = groupName };
            // The group's own closing brace ends it, so no ';' is expected afterwards. Its field
            // numbers are checked apart from those of the outer message.
            MessageBody(g, scope + "." + groupName);
            nested.Add(g);
            // The message was added under this same scope, so the linker finds it with the first
            // name it tries.
            Pending.Add((f, scope, line, col));
            return f;
        }
        int typeLine = _tokLine, typeCol = _tokCol;
        string type = FullIdent("field type", true);
        if (s_scalars.TryGetValue(type, out FieldType scalar)) f.Type = scalar;
        else
        {
            // Type is left unset on purpose: DefaultText recognises a named type by that, and the
            // linker fills it in when it knows the kind.
            f.TypeName = type;
            Pending.Add((f, scope, typeLine, typeCol));
        }
        f.Name = Ident("field name");
        Expect("=");
        f.Number = FieldNumber();
        // Must follow the type and the name, because DefaultText reads both when the options
        // contain a default.
        FieldOptions(f);
        if (!Is("}")) Expect(";"); // the last field of a message may leave its ';' out
        if (f.Label == Label.Repeated && f.HasDefaultValue) throw ErrorAt(line, col, $"repeated field '{f.Name}' cannot have a default");
        return f;
    }

    private void FieldOptions(FieldDescriptorProto f)
    {
        if (!Accept("[")) return;
        do
        {
            string? name = OptionName();
            Expect("=");
            Const value = Constant();
            // The default and json_name belong to the field descriptor itself and not to its
            // options message, so they are caught before Option, which would not find them there.
            if (name == "default")
            {
                if (_proto3) throw ErrorAt(value.Line, value.Col, "default values are not allowed in proto3");
                f.DefaultValue = DefaultText(f, value);
            }
            else if (name == "json_name")
            {
                if (value.Kind != ConstKind.Str) throw ErrorAt(value.Line, value.Col, "json_name expects a string");
                f.JsonName = Utf8(value.Text);
            }
            else Option(() => f.Options ??= new FieldOptions(), name, value);
        } while (Accept(","));
        Expect("]");
    }

    private void SkipFieldOptions()
    {
        // Follows the same grammar as FieldOptions, so that a malformed list is still an error
        // although nothing is stored.
        if (!Accept("[")) return;
        do
        {
            OptionName();
            Expect("=");
            Constant();
        } while (Accept(","));
        Expect("]");
    }

    /// <summary>The default as descriptors write it: decimal integers, bytes C-escaped, enum values by name.</summary>
    private string DefaultText(FieldDescriptorProto f, Const c)
    {
        LuaException Bad() => ErrorAt(c.Line, c.Col, $"bad default value for field '{f.Name}'");
        // An unset Type reads as Double, so a named type has to be caught before the switch or its
        // default would be judged as a number.
        if (f.TypeName is not null && f.Type != FieldType.Group && !f.HasType)
            return c.Kind == ConstKind.Ident && !c.Negative ? c.Text : throw Bad(); // an enum (checked by the linker)
        switch (f.Type)
        {
            case FieldType.String:
                return c.Kind == ConstKind.Str ? Utf8(c.Text) : throw Bad();
            case FieldType.Bytes:
                return c.Kind == ConstKind.Str ? CEscape(c.Text) : throw Bad();
            case FieldType.Bool:
                // Any name is kept as written; only true and false give the field a default (pb's defaults leave others out).
                return c.Kind == ConstKind.Ident && !c.Negative ? c.Text : throw Bad();
            case FieldType.Float or FieldType.Double:
                if (c.Kind == ConstKind.Ident) return c.Text is "inf" or "nan" ? (c.Negative ? "-" : "") + c.Text : throw Bad();
                // Integer text is already decimal here, so 0x10 as the default of a double is
                // stored as "16", while a float keeps the spelling it had.
                return c.Kind is ConstKind.Int or ConstKind.Float ? (c.Negative ? "-" : "") + c.Text : throw Bad();
            case FieldType.Message or FieldType.Group:
                throw ErrorAt(c.Line, c.Col, $"message field '{f.Name}' cannot have a default");
            default:
                if (c.Kind != ConstKind.Int) throw Bad();
                bool unsigned = f.Type is FieldType.Uint32 or FieldType.Uint64 or FieldType.Fixed32 or FieldType.Fixed64;
                bool wide = f.Type is FieldType.Int64 or FieldType.Uint64 or FieldType.Sint64 or FieldType.Fixed64 or FieldType.Sfixed64;
                ulong u = ulong.Parse(c.Text, CultureInfo.InvariantCulture);
                // The size is compared without its sign: an int32 may have 2147483648 after a
                // minus but only 2147483647 without one. Unsigned types refuse a minus sign
                // altogether.
                bool fits = unsigned
                    ? !c.Negative && (wide || u <= uint.MaxValue)
                    : c.Negative ? u <= (wide ? 1UL << 63 : 1UL << 31) : u <= (wide ? (ulong)long.MaxValue : int.MaxValue);
                if (!fits) throw ErrorAt(c.Line, c.Col, $"default value out of range for field '{f.Name}'");
                // Drops the sign of "-0", so that zero is written in one way.
                return (c.Negative && u != 0 ? "-" : "") + c.Text;
        }
    }

    private static string CEscape(string latin)
    {
        var sb = new StringBuilder();
        // Each char stands for one byte, so three octal digits can show any of them. The width is
        // fixed so that a digit following in the text cannot be read as part of the escape: byte 1
        // before a '2' becomes \0012.
        foreach (char ch in latin)
        {
            if (ch == '\n') sb.Append("\\n");
            else if (ch == '\r') sb.Append("\\r");
            else if (ch == '\t') sb.Append("\\t");
            else if (ch == '\\') sb.Append("\\\\");
            else if (ch is '"' or '\'') sb.Append('\\').Append(ch);
            else if (ch is >= ' ' and < (char)0x7F) sb.Append(ch);
            else sb.Append('\\').Append(Convert.ToString(ch, 8).PadLeft(3, '0'));
        }
        return sb.ToString();
    }

    private void Oneof(DescriptorProto m, string scope)
    {
        var o = new OneofDescriptorProto { Name = Ident("oneof name") };
        // Fixed before the members are read. Synthetic oneofs are appended at the end of the
        // message and do not shift it.
        int index = m.OneofDecl.Count;
        m.OneofDecl.Add(o);
        Expect("{");
        while (!Accept("}"))
        {
            if (_kind == Tok.End) throw Error($"'}}' expected to close oneof '{o.Name}', got end of input");
            if (Accept(";")) continue;
            if (Accept("option"))
            {
                OptionStatement(() => o.Options ??= new OneofOptions());
                continue;
            }
            // Field reads no label when it is given a oneof, so without this check "repeated"
            // would be taken for a type name.
            if (Is("repeated") || Is("optional") || Is("required")) throw Error($"oneof fields take no label, got {Shown}");
            FieldDescriptorProto f = Field(scope, m.NestedType, o);
            f.OneofIndex = index;
            // Members go into the message's own field list, so CheckFields compares their names
            // and numbers with those of the other fields.
            m.Field.Add(f);
        }
    }

    private void MapField(DescriptorProto m, string scope)
    {
        // A map field is shorthand for a repeated field of a generated message with key = 1 and
        // value = 2. In ".a.M", "map<string, int32> my_count = 3;" adds the nested message
        // MyCountEntry and a repeated field of type ".a.M.MyCountEntry".
        int line = _tokLine, col = _tokCol;
        Expect("<");
        string keyType = Ident("map key type");
        // Keys may be any scalar in the table except the floating-point types and bytes; a message
        // or enum name is not in the table and fails too.
        if (!s_scalars.TryGetValue(keyType, out FieldType key) || key is FieldType.Float or FieldType.Double or FieldType.Bytes)
            throw ErrorAt(line, col, $"bad map key type '{keyType}'");
        Expect(",");
        int valueLine = _tokLine, valueCol = _tokCol;
        string valueType = FullIdent("map value type", true);
        Expect(">");
        string name = Ident("field name");
        var entry = new DescriptorProto { Name = EntryName(name), Options = new MessageOptions { MapEntry = true } };
        entry.Field.Add(new FieldDescriptorProto { Name = "key", Number = 1, Label = Label.Optional, Type = key });
        var value = new FieldDescriptorProto { Name = "value", Number = 2, Label = Label.Optional };
        if (s_scalars.TryGetValue(valueType, out FieldType vt)) value.Type = vt;
        else
        {
            value.TypeName = valueType;
            // Only the value type needs the linker. Its scope is the message around the map and
            // not the generated entry, since the name was written there.
            Pending.Add((value, scope, valueLine, valueCol));
        }
        entry.Field.Add(value);
        m.NestedType.Add(entry);
        // The entry's name is already absolute and is known to be a message, so this field needs
        // no entry in Pending.
        var f = new FieldDescriptorProto { Name = name, Label = Label.Repeated, Type = FieldType.Message, TypeName = scope + "." + entry.Name };
        // Saved so that CheckFields can report a duplicate or reserved name or number at this
        // field.
        _where[f] = (line, col);
        Expect("=");
        f.Number = FieldNumber();
        FieldOptions(f);
        Expect(";");
        m.Field.Add(f);
    }

    private static string EntryName(string field)
    {
        var sb = new StringBuilder();
        // Starts out true and is set again by each underscore, which is itself dropped: "my_count"
        // becomes "MyCountEntry".
        bool upper = true;
        foreach (char c in field)
        {
            if (c == '_')
            {
                upper = true;
                continue;
            }
            sb.Append(upper ? char.ToUpperInvariant(c) : c);
            upper = false;
        }
        return sb.Append("Entry").ToString();
    }

    private List<(int, int)> Ranges(int max)
    {
        // Pairs hold an inclusive start and an exclusive end, and "max" stands for max - 1. A
        // single "5" gives (5, 6), and "10 to max" with 536870912 gives (10, 536870912).
        var list = new List<(int, int)>();
        do
        {
            int line = _tokLine, col = _tokCol;
            long a = IntLit("range start");
            long b = a;
            if (Accept("to")) b = Accept("max") ? max - 1 : IntLit("range end");
            // Message ranges start at 1, like field numbers, while enum ranges may be negative.
            // Keeping the end below max also makes sure that adding 1 still fits an int.
            if (b < a || a < (max == 536870912 ? 1 : int.MinValue) || b >= max) throw ErrorAt(line, col, $"bad range {a} to {b}");
            list.Add(((int)a, (int)(b + 1)));
        } while (Accept(","));
        return list;
    }

    private void Reserved(IList<string> names, Action<(int, int)> addRange, int max)
    {
        // The first token decides how the whole list is read: quoted names, bare names or number
        // ranges cannot be mixed in one statement. The caller supplies addRange because messages
        // and enums store ranges in different types.
        if (_kind == Tok.Str)
        {
            do names.Add(Utf8(StringLit("reserved name")));
            while (Accept(","));
        }
        else if (_kind == Tok.Ident && !Is("max"))
        {
            do names.Add(Ident("reserved name"));
            while (Accept(","));
        }
        else foreach (var r in Ranges(max)) addRange(r);
        Expect(";");
    }

    private EnumDescriptorProto EnumType()
    {
        var e = new EnumDescriptorProto { Name = Ident("enum name") };
        Expect("{");
        while (!Accept("}"))
        {
            if (_kind == Tok.End) throw Error($"'}}' expected to close enum '{e.Name}', got end of input");
            if (Accept(";")) continue;
            if (Accept("option"))
            {
                OptionStatement(() => e.Options ??= new EnumOptions());
                continue;
            }
            if (Accept("reserved"))
            {
                // Enum ranges are inclusive in the descriptor.
                Reserved(e.ReservedName, r => e.ReservedRange.Add(new EnumDescriptorProto.Types.EnumReservedRange { Start = r.Item1, End = r.Item2 - 1 }), int.MaxValue);
                continue;
            }
            int line = _tokLine, col = _tokCol;
            var v = new EnumValueDescriptorProto { Name = Ident("enum value name") };
            // Needed after the loop, when a repeated number is reported at the value that repeats
            // it.
            _where[v] = (line, col);
            Expect("=");
            long n = IntLit("enum value");
            // IntLit reads a full 64-bit number, so the narrower range of enum values is checked
            // before the cast.
            if (n is < int.MinValue or > int.MaxValue) throw ErrorAt(line, col, $"enum value {n} out of range");
            v.Number = (int)n;
            if (Accept("["))
            {
                do
                {
                    string? name = OptionName();
                    Expect("=");
                    Const c = Constant();
                    Option(() => v.Options ??= new EnumValueOptions(), name, c);
                } while (Accept(","));
                Expect("]");
            }
            Expect(";");
            if (e.Value.Any(x => x.Name == v.Name)) throw ErrorAt(line, col, $"enum value '{v.Name}' defined twice in '{e.Name}'");
            e.Value.Add(v);
        }
        if (e.Value.Count == 0) throw Error($"enum '{e.Name}' has no values");
        // Waits for the end of the block, because allow_alias may be set after the values. Each
        // value is compared with those before it, so for A = 1 and B = 1 the error points at B.
        if (e.Options?.AllowAlias != true
            && e.Value.Where((v, i) => e.Value.Take(i).Any(x => x.Number == v.Number)).FirstOrDefault() is { } again)
        {
            var (line, col) = _where[again];
            throw ErrorAt(line, col, $"enum '{e.Name}' repeats number {again.Number} (set option allow_alias = true)");
        }
        return e;
    }

    private ServiceDescriptorProto Service(string scope)
    {
        var s = new ServiceDescriptorProto { Name = Ident("service name") };
        Expect("{");
        while (!Accept("}"))
        {
            if (_kind == Tok.End) throw Error($"'}}' expected to close service '{s.Name}', got end of input");
            if (Accept(";")) continue;
            if (Accept("option"))
            {
                OptionStatement(() => s.Options ??= new ServiceOptions());
                continue;
            }
            if (!Accept("rpc")) throw Error($"'rpc' expected, got {Shown}");
            var m = new MethodDescriptorProto { Name = Ident("method name") };
            Expect("(");
            // The word is optional before either type, and the request and the response streams
            // are recorded separately.
            if (Accept("stream")) m.ClientStreaming = true;
            int line = _tokLine, col = _tokCol;
            m.InputType = FullIdent("input type", true);
            // The linker recognises this entry by its shape, a method paired with a bool that is
            // true for the input type, so both sides must be changed together.
            Pending.Add(((m, true), scope, line, col));
            Expect(")");
            Expect("returns");
            Expect("(");
            if (Accept("stream")) m.ServerStreaming = true;
            line = _tokLine;
            col = _tokCol;
            m.OutputType = FullIdent("output type", true);
            Pending.Add(((m, false), scope, line, col));
            Expect(")");
            // A method ends either with a block, which may hold only options and stray semicolons,
            // or with a plain ';'.
            if (Accept("{"))
            {
                while (!Accept("}"))
                {
                    if (_kind == Tok.End) throw Error("'}' expected to close rpc, got end of input");
                    if (Accept(";")) continue;
                    if (!Accept("option")) throw Error($"'option' expected, got {Shown}");
                    OptionStatement(() => m.Options ??= new MethodOptions());
                }
            }
            else Expect(";");
            s.Method.Add(m);
        }
        return s;
    }

    private void Extend(string scope, IList<FieldDescriptorProto> into, IList<DescriptorProto> nested)
    {
        // The extendee is written once for the whole block, so an error about it points here,
        // whichever field is being linked.
        int line = _tokLine, col = _tokCol;
        string extendee = FullIdent("message name", true);
        Expect("{");
        while (!Accept("}"))
        {
            if (_kind == Tok.End) throw Error("'}' expected to close extend, got end of input");
            if (Accept(";")) continue;
            // The scope is the one around the block and not the extendee's, so the names and types
            // of the extensions are looked up where they were written.
            FieldDescriptorProto f = Field(scope, nested, null);
            f.Extendee = extendee;
            // Field may already have queued this same object for its own type; the "extendee" mark
            // tells the linker that this entry is about the extended message.
            Pending.Add(((f, "extendee"), scope, line, col));
            into.Add(f);
        }
    }
}
