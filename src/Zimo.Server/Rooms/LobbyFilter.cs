/*
 * Turns the filter text of a random join into a tree of nodes that is evaluated against one room
 * at a time. TryParse runs Lex to cut the text into tokens, then a recursive-descent Parser with
 * one method per grammar level builds the tree, and Matches walks it from the root. Lexer and
 * parser report bad text by throwing FormatException, which TryParse turns into false and a
 * message, while Parse throws it on to its caller. Length, nesting and term limits bound the work
 * one filter can cause. A finished filter holds no changing state, so it can be matched against
 * many rooms.
 */
using System.Globalization;

namespace Zimo.Server.Rooms;

/// <summary>The random-join filter of an SQL lobby, parsed from a small whitelisted grammar into a predicate
/// that is evaluated in memory (no text ever reaches a database):
/// <code>
/// filter     := or-expr | (empty)
/// or-expr    := and-expr { OR and-expr }
/// and-expr   := primary { AND primary }
/// primary    := "(" or-expr ")" | operand op operand | key BETWEEN int AND int
/// op         := = | != | &lt;&gt; | &lt; | &lt;= | &gt; | &gt;=
/// operand    := key | int        key := C0 .. C9        int := [+|-] digits (32-bit)
/// </code>
/// Keywords and keys are case-insensitive. A key whose property the room does not list compares false,
/// as an SQL NULL would (the grammar has no NOT, so false and unknown agree).</summary>
public sealed class LobbyFilter
{
    /// <summary>
    /// Counted in characters of the whole text, blanks included, and checked before any token is
    /// read.
    /// </summary>
    public const int MaxLength = 256;
    /// <summary>
    /// Sixteen parentheses may be open at once: the sixteenth is met at depth 15 and passes, the
    /// seventeenth at depth 16 and throws.
    /// </summary>
    private const int MaxDepth = 16;
    /// <summary>
    /// Groups count as well as comparisons: "(C0 = 1 OR C1 = 2) AND C2 = 3" uses 4 terms, one for
    /// the group and three for the comparisons.
    /// </summary>
    private const int MaxTerms = 32;

    /// <summary>
    /// Null stands for the empty filter, which Matches answers without calling valueOf.
    /// </summary>
    private readonly Node? _root;
    private LobbyFilter(Node? root) => _root = root;

    /// <summary>The empty filter: every room matches.</summary>
    public static readonly LobbyFilter All = new(null);

    /// <summary>True when a room with these listed properties passes. <paramref name="valueOf"/> gets a key
    /// index 0 to 9 and returns the room's value of "C" + index, or null when the room does not list it.</summary>
    public bool Matches(Func<int, int?> valueOf) => _root == null || _root.Eval(valueOf);

    public static LobbyFilter Parse(string? text) =>
        TryParse(text, out var f, out var error) ? f : throw new FormatException(error);

    public static bool TryParse(string? text, out LobbyFilter filter, out string error)
    {
        // The out values are set first, so a failed parse also leaves the filter that matches
        // every room; a caller must look at the result before using it.
        filter = All;
        error = "";
        text ??= "";
        if (text.Length > MaxLength) { error = "filter too long"; return false; }
        try
        {
            var tokens = Lex(text);
            // Null, empty and blank text all end here as a success with All.
            if (tokens.Count == 0) return true;
            var p = new Parser(tokens);
            var root = p.ParseOr(0);
            // ParseOr stops at the first token it cannot use, so leftovers must be refused here;
            // without this "C0 = 1 )" would pass as "C0 = 1".
            if (p.Pos != tokens.Count) throw new FormatException($"unexpected '{tokens[p.Pos].Text}'");
            filter = new LobbyFilter(root);
            return true;
        }
        catch (FormatException e)
        {
            error = e.Message;
            return false;
        }
    }

    private enum Tok { Key, Int, Op, LParen, RParen, And, Or, Between }

    /// <summary>
    /// Value holds the number of an Int or the index of a Key and is 0 for the other kinds; Text
    /// serves the error messages and, for an Op, names the operator.
    /// </summary>
    private readonly record struct Token(Tok Kind, string Text, int Value);

    private static List<Token> Lex(string s)
    {
        var list = new List<Token>();
        var i = 0;
        while (i < s.Length)
        {
            var c = s[i];
            if (c is ' ' or '\t' or '\r' or '\n') { i++; continue; }
            if (c == '(') { list.Add(new(Tok.LParen, "(", 0)); i++; continue; }
            if (c == ')') { list.Add(new(Tok.RParen, ")", 0)); i++; continue; }
            if (c is '=' or '<' or '>' or '!')
            {
                // Two characters are tried before one, or "<=" would be read as "<" and a stray
                // "=". In "C0<-5" the pair is "<-", which is no operator, so "<" is taken alone
                // and "-5" is read next as a number.
                var two = i + 1 < s.Length ? s.Substring(i, 2) : "";
                if (two is "<=" or ">=" or "!=" or "<>") { list.Add(new(Tok.Op, two, 0)); i += 2; continue; }
                if (c == '!') throw new FormatException("'!' must be followed by '='");
                if (two == "==") throw new FormatException("'==' is not an operator");
                list.Add(new(Tok.Op, c.ToString(), 0));
                i++;
                continue;
            }
            // The sign belongs to the number and there is no arithmetic: "1-2" becomes the two
            // numbers 1 and -2, which the parser then refuses for want of an operator.
            if (c is '+' or '-' || char.IsAsciiDigit(c))
            {
                var start = i;
                if (c is '+' or '-') i++;
                var digits = i;
                while (i < s.Length && char.IsAsciiDigit(s[i])) i++;
                if (i == digits) throw new FormatException("a sign must be followed by digits");
                // Without this check "12abc" would be split into a number and a word, and the
                // error would point at the wrong thing.
                if (i < s.Length && (char.IsAsciiLetter(s[i]) || s[i] is '.' or '_'))
                    throw new FormatException("malformed number");
                var text = s[start..i];
                // The sign is parsed together with the digits, so -2147483648 is accepted while
                // 2147483648 is out of range.
                if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
                    throw new FormatException("number out of range");
                list.Add(new(Tok.Int, text, v));
                continue;
            }
            if (char.IsAsciiLetter(c))
            {
                var start = i;
                while (i < s.Length && (char.IsAsciiLetterOrDigit(s[i]) || s[i] == '_')) i++;
                var word = s[start..i];
                var upper = word.ToUpperInvariant();
                switch (upper)
                {
                    case "AND": list.Add(new(Tok.And, word, 0)); break;
                    case "OR": list.Add(new(Tok.Or, word, 0)); break;
                    case "BETWEEN": list.Add(new(Tok.Between, word, 0)); break;
                    default:
                        // Exactly one digit may follow the letter: "c3" becomes the key C3 with
                        // index 3, while "C10" is an unknown word.
                        if (upper.Length == 2 && upper[0] == 'C' && char.IsAsciiDigit(upper[1]))
                            list.Add(new(Tok.Key, upper, upper[1] - '0'));
                        else
                            throw new FormatException($"unknown word '{word}'");
                        break;
                }
                continue;
            }
            throw new FormatException($"character '{c}' is not allowed");
        }
        return list;
    }

    /// <summary>
    /// Reads the token list once from left to right without backing up. Pos is the next unread
    /// token and is public so that TryParse can check that all were used; a parser serves one
    /// filter, since _terms is not reset.
    /// </summary>
    private sealed class Parser(List<Token> tokens)
    {
        public int Pos;
        private int _terms;

        private Token? Peek => Pos < tokens.Count ? tokens[Pos] : null;

        private Token Expect(Tok kind, string what)
        {
            if (Pos >= tokens.Count) throw new FormatException($"{what} expected at the end");
            var t = tokens[Pos];
            if (t.Kind != kind) throw new FormatException($"{what} expected, found '{t.Text}'");
            Pos++;
            return t;
        }

        public Node ParseOr(int depth)
        {
            var left = ParseAnd(depth);
            // Each operand of OR is a whole AND chain, so AND binds tighter: "C0 = 1 OR C1 = 2 AND
            // C2 = 3" matches when C0 is 1, or when both of the others hold. Chains group to the
            // left.
            while (Peek is { Kind: Tok.Or }) { Pos++; left = new OrNode(left, ParseAnd(depth)); }
            return left;
        }

        private Node ParseAnd(int depth)
        {
            var left = ParsePrimary(depth);
            while (Peek is { Kind: Tok.And }) { Pos++; left = new AndNode(left, ParsePrimary(depth)); }
            return left;
        }

        private Node ParsePrimary(int depth)
        {
            if (++_terms > MaxTerms) throw new FormatException("filter too complex");
            if (Peek is { Kind: Tok.LParen })
            {
                if (depth >= MaxDepth) throw new FormatException("too deeply nested");
                Pos++;
                // Only parentheses raise the depth, so a long chain of AND and OR at one level is
                // held by the term limit alone.
                var inner = ParseOr(depth + 1);
                Expect(Tok.RParen, "')'");
                return inner;
            }
            var left = ParseOperand();
            if (Peek is { Kind: Tok.Between })
            {
                // A constant operand carries key -1, so "5 BETWEEN 1 AND 9" is refused.
                if (left.Key < 0) throw new FormatException("BETWEEN needs a key on its left");
                Pos++;
                var lo = Expect(Tok.Int, "lower bound").Value;
                // This AND is consumed here and never reaches ParseAnd: in "C0 BETWEEN 1 AND 5 AND
                // C1 = 2" the first AND parts the bounds and the second joins the two conditions.
                Expect(Tok.And, "AND");
                var hi = Expect(Tok.Int, "upper bound").Value;
                return new BetweenNode(left.Key, lo, hi);
            }
            var op = Expect(Tok.Op, "comparison operator").Text;
            var right = ParseOperand();
            return new CompareNode(left, op, right);
        }

        private Operand ParseOperand()
        {
            if (Pos >= tokens.Count) throw new FormatException("key or number expected at the end");
            var t = tokens[Pos++];
            return t.Kind switch
            {
                Tok.Key => new Operand(t.Value, 0),
                Tok.Int => new Operand(-1, t.Value),
                _ => throw new FormatException($"key or number expected, found '{t.Text}'"),
            };
        }
    }

    /// <summary>
    /// Either a key index from 0 to 9 with an unused constant, or key -1 with the constant that
    /// counts.
    /// </summary>
    private readonly record struct Operand(int Key, int Constant)
    {
        public int? Value(Func<int, int?> valueOf) => Key < 0 ? Constant : valueOf(Key);
    }

    private abstract class Node
    {
        public abstract bool Eval(Func<int, int?> valueOf);
    }

    private sealed class OrNode(Node a, Node b) : Node
    {
        public override bool Eval(Func<int, int?> v) => a.Eval(v) || b.Eval(v);
    }

    private sealed class AndNode(Node a, Node b) : Node
    {
        public override bool Eval(Func<int, int?> v) => a.Eval(v) && b.Eval(v);
    }

    private sealed class BetweenNode(int key, int lo, int hi) : Node
    {
        /// <summary>
        /// Both bounds are included, and a lower bound above the upper one is accepted but matches
        /// no room.
        /// </summary>
        public override bool Eval(Func<int, int?> v) => v(key) is { } x && x >= lo && x <= hi;
    }

    private sealed class CompareNode(Operand left, string op, Operand right) : Node
    {
        public override bool Eval(Func<int, int?> v)
        {
            // A missing value makes "C0 != 5" false as well, not true. Two constants may be
            // compared, so "1 = 1" passes every room.
            if (left.Value(v) is not { } a || right.Value(v) is not { } b) return false;
            return op switch
            {
                "=" => a == b,
                "!=" or "<>" => a != b,
                "<" => a < b,
                "<=" => a <= b,
                ">" => a > b,
                ">=" => a >= b,
                _ => false,
            };
        }
    }
}
