using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace Lantern.Json;

public sealed partial class JsonData
{
    // Deeper nesting than any content file or reply needs; it keeps a hostile reply from overflowing the stack.
    private const int MaxDepth = 256;

    /// <summary>
    /// Parses one JSON value (RFC 8259; a leading byte-order mark is accepted). Numbers without fraction
    /// or exponent that fit 64 bits become integers, all others doubles; a number whose value the writer's
    /// form of that double would not give (past a double's range or precision) keeps its text for the writer.
    /// A later duplicate key replaces the earlier value in its place. Throws <see cref="FormatException"/> on
    /// text that is not JSON.
    /// </summary>
    public static JsonData Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var reader = new Reader(text);
        if (reader.Pos < text.Length && text[reader.Pos] == '\uFEFF') reader.Pos++;
        reader.SkipBlanks();
        JsonData value = reader.ReadValue(0);
        reader.SkipBlanks();
        if (reader.Pos != text.Length) throw reader.Error("text after the JSON value");
        return value;
    }

    /// <summary>
    /// Writes this value as compact JSON: keys in order, no blanks; in strings '"' and '\' get a
    /// backslash, backspace, tab, line feed, form feed and carriage return are written \b \t \n \f \r,
    /// the characters from space to '~' stay as they are, and every other UTF-16 code unit is written
    /// \uXXXX with upper-case hex digits. Integers in decimal; doubles with up to 15 significant digits in
    /// the invariant culture, with ".0" added when the text has neither "." nor "E". A double that is
    /// not finite (no JSON form) is written null. A number read from text that this form would change in
    /// value (a thousand digits, 1e400, 1e-400, twenty significant digits) is written as it was read, so a
    /// record passed on is never altered in its numbers.
    /// </summary>
    public string ToJson()
    {
        var sb = new StringBuilder();
        Write(sb);
        return sb.ToString();
    }

    private void Write(StringBuilder sb)
    {
        switch (_type)
        {
            case JsonType.Null:
                sb.Append("null");
                break;
            case JsonType.Boolean:
                sb.Append(_boolean ? "true" : "false");
                break;
            case JsonType.Integer:
                sb.Append(_integer.ToString(CultureInfo.InvariantCulture));
                break;
            case JsonType.Double:
                if (_string != null)
                {
                    sb.Append(_string);
                    break;
                }
                if (!double.IsFinite(_double))
                {
                    sb.Append("null");
                    break;
                }
                string number = FormatDouble(_double);
                sb.Append(number);
                if (number.IndexOf('.') < 0 && number.IndexOf('E') < 0) sb.Append(".0");
                break;
            case JsonType.String:
                WriteString(sb, _string!);
                break;
            case JsonType.Array:
                sb.Append('[');
                for (int i = 0; i < _items!.Count; i++)
                {
                    if (i > 0) sb.Append(',');
                    _items[i].Write(sb);
                }
                sb.Append(']');
                break;
            case JsonType.Object:
                sb.Append('{');
                for (int i = 0; i < _members!.Count; i++)
                {
                    if (i > 0) sb.Append(',');
                    WriteString(sb, _members[i].Key);
                    sb.Append(':');
                    _members[i].Value.Write(sb);
                }
                sb.Append('}');
                break;
        }
    }

    // The characters a string may hold as they are: space to '~' but for '"' and '\'.
    private static readonly SearchValues<char> Plain = SearchValues.Create(
        " !#$%&'()*+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[]^_`abcdefghijklmnopqrstuvwxyz{|}~");

    private static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        // Runs of plain characters are copied in one piece.
        var rest = s.AsSpan();
        while (true)
        {
            int run = rest.IndexOfAnyExcept(Plain);
            if (run < 0)
            {
                sb.Append(rest);
                break;
            }
            sb.Append(rest[..run]);
            AppendEscaped(sb, rest[run]);
            rest = rest[(run + 1)..];
        }
        sb.Append('"');
    }

    private static void AppendEscaped(StringBuilder sb, char c)
    {
        switch (c)
        {
            case '"': sb.Append("\\\""); break;
            case '\\': sb.Append("\\\\"); break;
            case '\b': sb.Append("\\b"); break;
            case '\t': sb.Append("\\t"); break;
            case '\n': sb.Append("\\n"); break;
            case '\f': sb.Append("\\f"); break;
            case '\r': sb.Append("\\r"); break;
            default: sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture)); break;
        }
    }

    /// <summary>
    /// Whether the writer's form of <paramref name="value"/>, read from the number <paramref name="literal"/>,
    /// has the literal's value. A number of more than 15 significant digits never does, as that form has at most
    /// 15; one of at most 15 in a double's normal range always does (a double holds 15 decimal digits); below that
    /// range the two are compared digit by digit.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool WritesBack(ReadOnlySpan<char> literal, double value)
    {
        if (!double.IsFinite(value)) return false;
        int significant = Significant(literal);
        if (value == 0) return significant == 0;
        if (significant > 15) return false;
        if (Math.Abs(value) >= SmallestNormal) return true;
        return Decimal(literal) == Decimal(FormatDouble(value));
    }

    // Below it a double holds fewer digits.
    private const double SmallestNormal = 2.2250738585072014E-308;

    /// <summary>The count of a number's mantissa digits from its first non-zero digit to its last.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int Significant(ReadOnlySpan<char> number)
    {
        int first = -1, last = -1, n = 0;
        foreach (char c in number)
        {
            if (c is 'e' or 'E') break;
            if (!char.IsAsciiDigit(c)) continue;
            if (c != '0')
            {
                if (first < 0) first = n;
                last = n;
            }
            n++;
        }
        return first < 0 ? 0 : last - first + 1;
    }

    /// <summary>
    /// A number's exact value as sign, digits and exponent (0.digits times ten to the exponent, no zero at either
    /// end of the digits; zero as no digits), so two texts of one value compare equal.
    /// </summary>
    private static (bool Negative, string Digits, long Exponent) Decimal(ReadOnlySpan<char> number)
    {
        bool negative = number.Length > 0 && number[0] == '-';
        var digits = new StringBuilder();
        long point = 0, exponent = 0;
        bool seenPoint = false;
        int i = negative ? 1 : 0;
        for (; i < number.Length && number[i] is not ('e' or 'E'); i++)
        {
            char c = number[i];
            if (c == '.')
            {
                seenPoint = true;
                continue;
            }
            // Leading zeros move the point, not the digits.
            if (c == '0' && digits.Length == 0)
            {
                if (seenPoint) point--;
                continue;
            }
            digits.Append(c);
            if (!seenPoint) point++;
        }
        if (i < number.Length)
        {
            i++;
            bool down = number[i] == '-';
            if (number[i] is '+' or '-') i++;
            // Held within a bound far past any double, so a huge exponent cannot wrap.
            for (; i < number.Length; i++) exponent = Math.Min(exponent * 10 + (number[i] - '0'), 1_000_000_000_000L);
            if (down) exponent = -exponent;
        }
        string kept = digits.ToString().TrimEnd('0');
        return kept.Length == 0 ? (false, "", 0) : (negative, kept, point + exponent);
    }

    // The reader's loops run once per file, often in a process that has read little JSON yet: compiled at once
    // for speed, they read a file in about half the time they take in the first, quick compilation.
    private sealed class Reader(string text)
    {
        public int Pos;

        public FormatException Error(string what) =>
            new("Not JSON: " + what + " at character " + Pos.ToString(CultureInfo.InvariantCulture) + ".");

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void SkipBlanks()
        {
            while (Pos < text.Length && text[Pos] is ' ' or '\t' or '\n' or '\r') Pos++;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public JsonData ReadValue(int depth)
        {
            if (Pos >= text.Length) throw Error("end of text where a value was expected");
            char c = text[Pos];
            switch (c)
            {
                case '{': return ReadObject(depth + 1);
                case '[': return ReadArray(depth + 1);
                case '"': return new JsonData(ReadString());
                case 't': ReadWord("true"); return new JsonData(true);
                case 'f': ReadWord("false"); return new JsonData(false);
                case 'n': ReadWord("null"); return Null();
                default:
                    if (c == '-' || char.IsAsciiDigit(c)) return ReadNumber();
                    throw Error("unexpected character '" + c + "'");
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private JsonData ReadObject(int depth)
        {
            if (depth > MaxDepth) throw Error("nesting too deep");
            Pos++;
            var obj = NewObject();
            SkipBlanks();
            if (Peek() == '}')
            {
                Pos++;
                return obj;
            }
            while (true)
            {
                SkipBlanks();
                if (Peek() != '"') throw Error("expected a key");
                string key = ReadString();
                SkipBlanks();
                Expect(':');
                SkipBlanks();
                obj[key] = ReadValue(depth);
                SkipBlanks();
                char c = Peek();
                Pos++;
                if (c == '}') return obj;
                if (c != ',') throw Error("expected ',' or '}'");
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private JsonData ReadArray(int depth)
        {
            if (depth > MaxDepth) throw Error("nesting too deep");
            Pos++;
            var array = NewArray();
            SkipBlanks();
            if (Peek() == ']')
            {
                Pos++;
                return array;
            }
            while (true)
            {
                SkipBlanks();
                array.Add(ReadValue(depth));
                SkipBlanks();
                char c = Peek();
                Pos++;
                if (c == ']') return array;
                if (c != ',') throw Error("expected ',' or ']'");
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private string ReadString()
        {
            Pos++; // opening quote
            // Most strings hold no escape: their characters are taken as one piece, without a builder.
            var rest = text.AsSpan(Pos);
            int end = rest.IndexOfAny('"', '\\');
            if (end >= 0 && rest[end] == '"' && rest[..end].IndexOfAnyInRange('\0', '\u001f') < 0)
            {
                string plain = text.Substring(Pos, end);
                Pos += end + 1;
                return plain;
            }
            var sb = new StringBuilder();
            while (true)
            {
                if (Pos >= text.Length) throw Error("unterminated string");
                char c = text[Pos++];
                if (c == '"') return sb.ToString();
                if (c < ' ') throw Error("control character in a string");
                if (c != '\\')
                {
                    sb.Append(c);
                    continue;
                }
                if (Pos >= text.Length) throw Error("unterminated string");
                char e = text[Pos++];
                switch (e)
                {
                    case '"': sb.Append('"'); break;
                    case '\\': sb.Append('\\'); break;
                    case '/': sb.Append('/'); break;
                    case 'b': sb.Append('\b'); break;
                    case 'f': sb.Append('\f'); break;
                    case 'n': sb.Append('\n'); break;
                    case 'r': sb.Append('\r'); break;
                    case 't': sb.Append('\t'); break;
                    case 'u':
                        if (Pos + 4 > text.Length ||
                            !int.TryParse(text.AsSpan(Pos, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int code))
                            throw Error("bad \\u escape");
                        // Code units are kept one by one, a lone surrogate included, so text survives a
                        // read and write unchanged.
                        sb.Append((char)code);
                        Pos += 4;
                        break;
                    default:
                        throw Error("bad escape \\" + e);
                }
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private JsonData ReadNumber()
        {
            int start = Pos;
            if (Peek() == '-') Pos++;
            if (Peek() == '0') Pos++;
            else if (char.IsAsciiDigit(Peek())) SkipDigits();
            else throw Error("bad number");
            bool integral = true;
            if (Peek() == '.')
            {
                integral = false;
                Pos++;
                if (!char.IsAsciiDigit(Peek())) throw Error("bad number");
                SkipDigits();
            }
            if (Peek() is 'e' or 'E')
            {
                integral = false;
                Pos++;
                if (Peek() is '+' or '-') Pos++;
                if (!char.IsAsciiDigit(Peek())) throw Error("bad number");
                SkipDigits();
            }
            var digits = text.AsSpan(start, Pos - start);
            if (integral && long.TryParse(digits, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n))
                return new JsonData(n);
            double value = double.Parse(digits, NumberStyles.Float, CultureInfo.InvariantCulture);
            return new JsonData(value, WritesBack(digits, value) ? null : digits.ToString());
        }

        private void SkipDigits()
        {
            while (char.IsAsciiDigit(Peek())) Pos++;
        }

        private void ReadWord(string word)
        {
            if (string.CompareOrdinal(text, Pos, word, 0, word.Length) != 0) throw Error("unexpected word");
            Pos += word.Length;
        }

        private void Expect(char c)
        {
            if (Peek() != c) throw Error("expected '" + c + "'");
            Pos++;
        }

        private char Peek() => Pos < text.Length ? text[Pos] : '\0';
    }
}
