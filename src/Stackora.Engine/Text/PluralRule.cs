/*
 * Turns a catalogue's plural rule into a number-to-form lookup. `Parse` splits the header value
 * into its fields, then has a `Parser` turn the expression into a flat list of nodes that refer to
 * each other by index. The private constructor copies that list into parallel arrays, which
 * nothing changes afterwards, and `FormFor` walks them from the root for each number. Syntax
 * errors surface as `FormatException` while parsing; an out-of-range result is handled only at
 * lookup.
 */
using System.Globalization;

namespace Stackora.Engine;

/// <summary>
/// A catalogue's Plural-Forms rule, "nplurals=2; plural=(n != 1);": how many forms a counted message has and which
/// one a number takes. The rule is C's expression language over n (?:, ||, &amp;&amp;, comparisons, + - * / %, !, and
/// parentheses), read once into a small tree and evaluated without allocating. A form outside 0 .. Count-1, or a
/// division by zero, gives form 0 rather than a fault, as a broken rule must not stop the game.
/// </summary>
public sealed class PluralRule
{
    private enum Op : byte { Number, N, Not, Negate, Mul, Div, Mod, Add, Sub, Less, LessEq, Greater, GreaterEq, Eq, NotEq, And, Or, If }

    /// <summary>
    /// Parallel arrays, one slot per node: `_a`, `_b` and `_c` hold operand indexes into these same
    /// arrays. For "n != 1", slot 0 is N, slot 1 is Number 1, and slot 2 is NotEq with a = 0 and b
    /// = 1, so the root is 2. Operands a node lacks are stored as 0, itself a valid index, so
    /// `Eval` must read only the slots its operator uses.
    /// </summary>
    private readonly Op[] _op;
    private readonly long[] _value;
    private readonly int[] _a, _b, _c;
    private readonly int _root;

    private PluralRule(int count, string expression, List<(Op op, long value, int a, int b, int c)> nodes, int root)
    {
        Count = count;
        Expression = expression;
        _op = new Op[nodes.Count];
        _value = new long[nodes.Count];
        _a = new int[nodes.Count];
        _b = new int[nodes.Count];
        _c = new int[nodes.Count];
        for (int i = 0; i < nodes.Count; i++) (_op[i], _value[i], _a[i], _b[i], _c[i]) = nodes[i];
        _root = root;
    }

    /// <summary>One form for every number: a catalogue whose header sets no rule.</summary>
    public static PluralRule Single { get; } = Parse("nplurals=1; plural=0;");

    /// <summary>How many forms a counted message has.</summary>
    public int Count { get; }

    /// <summary>The plural= expression as written.</summary>
    public string Expression { get; }

    /// <summary>The form (0 .. Count-1) the number <paramref name="n"/> takes.</summary>
    public int FormFor(long n)
    {
        long form = Eval(_root, n);
        // The range is checked on the long, before the cast, so a huge result cannot wrap into a
        // valid form. With "n != 1" and two forms, 1 takes form 0 and 5 takes form 1.
        return form >= 0 && form < Count ? (int)form : 0;
    }

    private long Eval(int i, long n)
    {
        // Leaves must return here, before both operands are read below, or their zero slots would
        // be followed as nodes. And, Or and If are here too because they evaluate only the
        // operands they need, as in C.
        switch (_op[i])
        {
            case Op.Number: return _value[i];
            case Op.N: return n;
            case Op.Not: return Eval(_a[i], n) == 0 ? 1 : 0;
            case Op.Negate: return -Eval(_a[i], n);
            case Op.And: return Eval(_a[i], n) != 0 && Eval(_b[i], n) != 0 ? 1 : 0;
            case Op.Or: return Eval(_a[i], n) != 0 || Eval(_b[i], n) != 0 ? 1 : 0;
            case Op.If: return Eval(_a[i], n) != 0 ? Eval(_b[i], n) : Eval(_c[i], n);
        }
        long x = Eval(_a[i], n), y = Eval(_b[i], n);
        // The last arm stands for NotEq, so an operator added to `Op` without its own arm would be
        // evaluated as "!=".
        return _op[i] switch
        {
            Op.Mul => unchecked(x * y),
            Op.Div => y == 0 ? 0 : x / y,
            Op.Mod => y == 0 ? 0 : x % y,
            Op.Add => unchecked(x + y),
            Op.Sub => unchecked(x - y),
            Op.Less => x < y ? 1 : 0,
            Op.LessEq => x <= y ? 1 : 0,
            Op.Greater => x > y ? 1 : 0,
            Op.GreaterEq => x >= y ? 1 : 0,
            Op.Eq => x == y ? 1 : 0,
            _ => x != y ? 1 : 0,
        };
    }

    /// <summary>Reads a Plural-Forms value.</summary>
    /// <exception cref="FormatException">No nplurals or plural, a count below 1, or an expression that is not C.</exception>
    public static PluralRule Parse(string forms)
    {
        ArgumentNullException.ThrowIfNull(forms);
        int? count = null;
        string? expression = null;
        foreach (string part in forms.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            // Only the first '=' separates name from value, so "plural=(n != 1)" keeps its "!=".
            // Names other than the two below are ignored, and a repeated name overrides the
            // earlier one.
            int eq = part.IndexOf('=');
            if (eq <= 0) throw new FormatException($"'{part}' is not NAME=VALUE");
            string name = part[..eq].Trim(), value = part[(eq + 1)..].Trim();
            if (name == "nplurals")
            {
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int c) || c < 1 || c > 100)
                    throw new FormatException($"nplurals must be a whole number from 1 to 100, got '{value}'");
                count = c;
            }
            else if (name == "plural")
            {
                expression = value;
            }
        }
        if (count is null) throw new FormatException("no nplurals=N");
        if (expression is null) throw new FormatException("no plural=EXPRESSION");
        var parser = new Parser(expression);
        int root = parser.Ternary();
        // `Ternary` stops at the first text it cannot continue with, so this check is what rejects
        // leftovers such as the "2" in "n 2".
        parser.End();
        return new PluralRule(count.Value, expression, parser.Nodes, root);
    }

    // Recursive descent in C's order of precedence, lowest first.
    private sealed class Parser
    {
        private readonly string _s;
        private int _p;

        public Parser(string s) => _s = s;

        public List<(Op op, long value, int a, int b, int c)> Nodes { get; } = new();

        public void End()
        {
            Skip();
            if (_p < _s.Length) throw new FormatException($"unexpected '{_s[_p..]}' in the plural expression");
        }

        public int Ternary()
        {
            int test = Binary(0);
            if (!Eat("?")) return test;
            int yes = Ternary();
            if (!Eat(":")) throw new FormatException("a '?' without its ':' in the plural expression");
            // Recursing here makes chains group to the right: "n==1 ? 0 : n==2 ? 1 : 2" gives 1
            // for n = 2.
            int no = Ternary();
            return Add(Op.If, 0, test, yes, no);
        }

        /// <summary>
        /// Loosest-binding level first. Within a level the first matching token wins, so "&lt;="
        /// must precede "&lt;"; otherwise "n&lt;=1" would be read as "&lt;" followed by a stray
        /// "=1".
        /// </summary>
        private static readonly (string token, Op op)[][] Levels =
        [
            [("||", Op.Or)],
            [("&&", Op.And)],
            [("==", Op.Eq), ("!=", Op.NotEq)],
            [("<=", Op.LessEq), (">=", Op.GreaterEq), ("<", Op.Less), (">", Op.Greater)],
            [("+", Op.Add), ("-", Op.Sub)],
            [("*", Op.Mul), ("/", Op.Div), ("%", Op.Mod)],
        ];

        private int Binary(int level)
        {
            if (level == Levels.Length) return Unary();
            int left = Binary(level + 1);
            while (true)
            {
                Op? found = null;
                foreach ((string token, Op op) in Levels[level])
                    if (Peek(token))
                    {
                        _p += token.Length;
                        found = op;
                        break;
                    }
                if (found is null) return left;
                // The right operand comes from the next tighter level while the loop extends
                // `left`, so equal operators group to the left: "n-1-1" is (n-1)-1, which is 3 for
                // n = 5.
                int right = Binary(level + 1);
                left = Add(found.Value, 0, left, right, 0);
            }
        }

        private int Unary()
        {
            if (Peek("!") && !Peek("!="))
            {
                _p++;
                return Add(Op.Not, 0, Unary(), 0, 0);
            }
            if (Eat("-")) return Add(Op.Negate, 0, Unary(), 0, 0);
            if (Eat("("))
            {
                int inner = Ternary();
                if (!Eat(")")) throw new FormatException("a '(' without its ')' in the plural expression");
                return inner;
            }
            Skip();
            // An 'n' directly followed by a letter or digit is not the variable; it falls through
            // to the digit scan, finds none and is rejected.
            if (_p < _s.Length && _s[_p] == 'n' && (_p + 1 == _s.Length || !char.IsLetterOrDigit(_s[_p + 1])))
            {
                _p++;
                return Add(Op.N, 0, 0, 0, 0);
            }
            int start = _p;
            while (_p < _s.Length && char.IsAsciiDigit(_s[_p])) _p++;
            if (_p == start)
                throw new FormatException(_p < _s.Length ? $"unexpected '{_s[_p]}' in the plural expression" : "the plural expression ends too soon");
            if (!long.TryParse(_s.AsSpan(start, _p - start), NumberStyles.None, CultureInfo.InvariantCulture, out long v))
                throw new FormatException("a number too large in the plural expression");
            return Add(Op.Number, v, 0, 0, 0);
        }

        private int Add(Op op, long value, int a, int b, int c)
        {
            // Operands are added before the node that uses them, so their indexes are already
            // known here.
            Nodes.Add((op, value, a, b, c));
            return Nodes.Count - 1;
        }

        private void Skip()
        {
            while (_p < _s.Length && char.IsWhiteSpace(_s[_p])) _p++;
        }

        /// <summary>
        /// Moves `_p` past white space even when the token does not match, so after a match callers
        /// can advance by the token's length alone. Near the end of the text the comparison sees
        /// fewer characters and simply fails to match.
        /// </summary>
        private bool Peek(string token)
        {
            Skip();
            return string.CompareOrdinal(_s, _p, token, 0, token.Length) == 0;
        }

        private bool Eat(string token)
        {
            if (!Peek(token)) return false;
            _p += token.Length;
            return true;
        }
    }
}
