/*
 * Turns a valid sample into a damaged one for the fuzz runs. Over draws a sample index and one to
 * three steps, and Apply copies the sample into a byte list and runs the steps on it in order, so
 * a later step sees the damage done by an earlier one. A step holds a relative place and a free
 * number rather than an offset, which lets the same step fit a text of any length. The private
 * helpers find quotes, separators and numbers by scanning bytes, not by parsing, so they still
 * work once the text is no longer valid.
 */
using System.Text;
using CsCheck;

namespace Countersteer.Fuzz;

/// <summary>
/// Damage done to a valid sample: the kinds of fault a hand-edited file, a damaged disk or a
/// careless tool leaves behind. Each mutation is a plain record so a failing input can be printed
/// and replayed; <see cref="Over"/> draws one to three of them over a sample.
/// </summary>
public static class Mutations
{
    /// <summary>
    /// Gen.Enum draws from the declared values, so a new member is drawn as soon as it exists. It
    /// needs a case in Apply, because the switch has no default and would leave the input
    /// unchanged.
    /// </summary>
    public enum Kind
    {
        FlipByte, Truncate, LoneSurrogate, HugeNumber, NonFinite, DeepNesting, DuplicateKey,
        LongString, InvalidUtf8, SwapNumbers, RepeatSlice, DeleteSlice, NegateNumber,
    }

    /// <summary>One change: its kind, where (0..1 of the text) and a free parameter.</summary>
    public readonly record struct Step(Kind Kind, double At, int Arg)
    {
        public override string ToString() => $"{Kind}@{At:0.####}/{Arg}";
    }

    public sealed record Input(int Sample, Step[] Steps, byte[] Bytes)
    {
        public override string ToString() => $"sample {Sample}: {string.Join(", ", Steps)} ({Bytes.Length} bytes)";
    }

    /// <summary>
    /// Arg is drawn from 0 to 65536 and is never negative, which the cases rely on when they use a
    /// remainder of it as an array index.
    /// </summary>
    private static readonly Gen<Step> StepGen =
        CsCheck.Gen.Select(CsCheck.Gen.Enum<Kind>(), CsCheck.Gen.Double[0, 1], CsCheck.Gen.Int[0, 1 << 16], (k, at, arg) => new Step(k, at, arg));

    /// <summary>Inputs made from the samples, one to three steps each.</summary>
    public static Gen<Input> Over(IReadOnlyList<byte[]> samples) =>
        CsCheck.Gen.Select(CsCheck.Gen.Int[0, samples.Count - 1], StepGen.Array[1, 3],
            (s, steps) => new Input(s, steps, Apply(samples[s], steps)));

    public static byte[] Apply(byte[] sample, IEnumerable<Step> steps)
    {
        var b = new List<byte>(sample);
        foreach (var s in steps) Apply(b, s);
        return b.ToArray();
    }

    /// <summary>
    /// These are all valid JSON numbers, so they pass the syntax and test the conversion:
    /// 2147483648 is one above the largest int, and 1e39 is beyond float.
    /// </summary>
    private static readonly byte[][] HugeNumbers =
        ["1e39"u8.ToArray(), "-1e308"u8.ToArray(), "99999999999999999999"u8.ToArray(), "2147483648"u8.ToArray(),
         "-2147483649"u8.ToArray(), "1e-50"u8.ToArray(), "3.4028236e38"u8.ToArray(), "1000000000"u8.ToArray()];
    /// <summary>
    /// The words are not JSON numbers at all, while 1e999 is well formed and only overflows when
    /// converted to double.
    /// </summary>
    private static readonly byte[][] NonFiniteTokens = ["NaN"u8.ToArray(), "Infinity"u8.ToArray(), "-Infinity"u8.ToArray(), "nan"u8.ToArray(), "1e999"u8.ToArray()];
    /// <summary>
    /// Verbatim strings keep the backslash, so what goes in is the ASCII escape text. The bytes
    /// stay valid UTF-8 and the fault appears only when a reader decodes the escape.
    /// </summary>
    private static readonly byte[][] Surrogates = [@"\udc00"u8.ToArray(), @"\ud800"u8.ToArray(), @"\ud800x"u8.ToArray(), @"\udfff\ud800"u8.ToArray()];
    private static readonly byte[][] BadUtf8 = [[0xFF], [0xC3, 0x28], [0xED, 0xA0, 0x80], [0xF4, 0x90, 0x80, 0x80], [0xE2, 0x82], [0xC0, 0xAF]];

    private static void Apply(List<byte> b, Step s)
    {
        // Maps At to an index from 0 to len - 1. The clamp matters when At is 1, which would
        // otherwise give len itself; an empty list gives 0, which is valid only for inserting.
        int Pos(int len) => len == 0 ? 0 : Math.Clamp((int)(s.At * len), 0, len - 1);
        switch (s.Kind)
        {
            case Kind.FlipByte:
                // The shifted 1 sets at least one bit of the mask, so the byte is sure to change.
                // Arg 0x0103 gives 8 | 1 = 9.
                if (b.Count > 0) b[Pos(b.Count)] ^= (byte)(1 << (s.Arg % 8) | (s.Arg >> 8 & 0xFF));
                break;
            case Kind.Truncate:
                // Counting one position more than there are bytes allows a cut at the very end,
                // which removes nothing. With 10 bytes and At 0.5 the cut is at 5.
                b.RemoveRange(Pos(b.Count + 1), b.Count - Pos(b.Count + 1));
                break;
            case Kind.LoneSurrogate:
            {
                int q = NextIndexOf(b, (byte)'"', Pos(b.Count));
                b.InsertRange(q < 0 ? Pos(b.Count) : q + 1, Surrogates[s.Arg % Surrogates.Length]);
                break;
            }
            case Kind.HugeNumber:
                ReplaceNumber(b, Pos(b.Count), HugeNumbers[s.Arg % HugeNumbers.Length]);
                break;
            case Kind.NonFinite:
                ReplaceNumber(b, Pos(b.Count), NonFiniteTokens[s.Arg % NonFiniteTokens.Length]);
                break;
            case Kind.NegateNumber:
            {
                var (start, _) = NumberAt(b, Pos(b.Count));
                if (start >= 0) { if (b[start] == '-') b.RemoveAt(start); else b.Insert(start, (byte)'-'); }
                break;
            }
            case Kind.DeepNesting:
            {
                // Depth runs from 64 to 4063. Without a number to replace, start equals end and
                // the nest is simply inserted.
                int depth = 64 + s.Arg % 4000;
                var (start, end) = NumberAt(b, Pos(b.Count));
                if (start < 0) { start = Pos(b.Count); end = start; }
                var open = (s.Arg & 1) == 0 ? (byte)'[' : (byte)'{';
                var nest = new List<byte>();
                for (int i = 0; i < depth; i++) { if (open == '{') nest.AddRange("{\"a\":"u8.ToArray()); else nest.Add(open); }
                nest.Add((byte)'1');
                for (int i = 0; i < depth; i++) nest.Add(open == '[' ? (byte)']' : (byte)'}');
                b.RemoveRange(start, end - start);
                b.InsertRange(start, nest);
                break;
            }
            case Kind.DuplicateKey:
            {
                // Copy a "key": value pair (up to the next comma) right after itself.
                int q = NextIndexOf(b, (byte)'"', Pos(b.Count));
                if (q < 0) break;
                // The copy includes the comma, so "v":7, becomes "v":7,"v":7, and stays well
                // separated. A quote with no colon and comma after it leaves the text as it was.
                int colon = NextIndexOf(b, (byte)':', q);
                int comma = colon < 0 ? -1 : NextIndexOf(b, (byte)',', colon);
                if (comma < 0) break;
                var pair = b.GetRange(q, comma - q + 1);
                b.InsertRange(comma + 1, pair);
                break;
            }
            case Kind.LongString:
            {
                int q = NextIndexOf(b, (byte)'"', Pos(b.Count));
                int len = 1000 << (s.Arg % 10); // up to about 500 000 characters
                var fill = Enumerable.Repeat((byte)('a' + s.Arg % 26), len);
                b.InsertRange(q < 0 ? Pos(b.Count) : q + 1, fill);
                break;
            }
            case Kind.InvalidUtf8:
                b.InsertRange(Pos(b.Count + 1), BadUtf8[s.Arg % BadUtf8.Length]);
                break;
            case Kind.SwapNumbers:
            {
                var a = NumberAt(b, Pos(b.Count));
                if (a.start < 0) break;
                // The second search can be clamped back onto the first number, hence the overlap
                // test below.
                var c = NumberAt(b, Math.Min(b.Count - 1, a.end + 1 + s.Arg % 400));
                if (c.start < 0 || c.start < a.end) break;
                var first = b.GetRange(a.start, a.end - a.start);
                var second = b.GetRange(c.start, c.end - c.start);
                // The later number is replaced first so that the offsets of the earlier one stay
                // valid. In [1,22] this gives [1,1] and then [22,1].
                b.RemoveRange(c.start, c.end - c.start);
                b.InsertRange(c.start, first);
                b.RemoveRange(a.start, a.end - a.start);
                b.InsertRange(a.start, second);
                break;
            }
            case Kind.RepeatSlice:
            {
                // Many copies of one piece: long lists, many elements.
                int start = Pos(b.Count);
                int len = Math.Min(b.Count - start, 1 + s.Arg % 200);
                if (len <= 0) break;
                var piece = b.GetRange(start, len);
                int times = 1 + (s.Arg >> 8) % 2000;
                var all = new List<byte>(piece.Count * times);
                for (int i = 0; i < times; i++) all.AddRange(piece);
                b.InsertRange(start + len, all);
                break;
            }
            case Kind.DeleteSlice:
            {
                int start = Pos(b.Count);
                b.RemoveRange(start, Math.Min(b.Count - start, 1 + s.Arg % 64));
                break;
            }
        }
    }

    private static int NextIndexOf(List<byte> b, byte c, int from)
    {
        for (int i = Math.Max(0, from); i < b.Count; i++) if (b[i] == c) return i;
        return -1;
    }

    private static bool IsNumberByte(byte c) => c is (>= (byte)'0' and <= (byte)'9') or (byte)'-' or (byte)'+' or (byte)'.' or (byte)'e' or (byte)'E';

    /// <summary>The first number at or after <paramref name="from"/> (start, end), or (-1, -1).</summary>
    private static (int start, int end) NumberAt(List<byte> b, int from)
    {
        // The scan looks for a digit and then widens both ways, so a sign or fraction before the
        // digit is included and start may lie before from.
        int i = Math.Max(0, from);
        while (i < b.Count && !(b[i] is >= (byte)'0' and <= (byte)'9')) i++;
        if (i >= b.Count) return (-1, -1);
        int start = i;
        while (start > 0 && IsNumberByte(b[start - 1])) start--;
        int end = i;
        while (end < b.Count && IsNumberByte(b[end])) end++;
        return (start, end);
    }

    private static void ReplaceNumber(List<byte> b, int from, byte[] with)
    {
        var (start, end) = NumberAt(b, from);
        if (start < 0) return;
        b.RemoveRange(start, end - start);
        b.InsertRange(start, with);
    }

    /// <summary>Text as a reader gets it: invalid UTF-8 becomes replacement characters.</summary>
    public static string Text(byte[] bytes) => Encoding.UTF8.GetString(bytes);
}
