using System.Text;
using CsCheck;

namespace Engine.Tests.Reliability;

/// <summary>
/// Malformed inputs made from a valid sample: one to four edits, each a truncation, a flipped byte, an inserted token
/// (JSON punctuation, escapes, lone surrogates, huge numbers, NUL), a deleted run, or a duplicated slice.
/// </summary>
public static class Mutations
{
    private static readonly byte[][] Tokens = new[]
    {
        "{", "}", "[", "]", "\"", ",", ":", "\\", "\\u", "\\ud800", "\\udfff", "null", "true", "-", "1e999", "-0",
        "99999999999999999999", "\u0000", "\uFFFD", "${", "${version", "/", "..", "<", "NaN", "[[[[[[[[", "{\"name\":",
    }.Select(Encoding.UTF8.GetBytes).ToArray();

    private enum Kind
    {
        Truncate,
        Flip,
        Insert,
        Delete,
        Duplicate,
    }

    /// <summary>Mutations of <paramref name="sample"/>; CsCheck shrinks a failing one towards fewer, smaller edits.</summary>
    public static Gen<byte[]> Of(byte[] sample)
    {
        Gen<(Kind Kind, int Position, int Length, int Value)> edit = Gen.Select(
            Gen.Enum<Kind>(), Gen.Int[0, int.MaxValue], Gen.Int[1, 64], Gen.Int[0, 255]);
        return edit.Array[1, 4].Select(edits =>
        {
            var bytes = new List<byte>(sample);
            foreach (var (kind, position, length, value) in edits)
                Apply(bytes, kind, position, length, value);
            return bytes.ToArray();
        });
    }

    private static void Apply(List<byte> bytes, Kind kind, int position, int length, int value)
    {
        int at = bytes.Count == 0 ? 0 : position % bytes.Count;
        switch (kind)
        {
            case Kind.Truncate:
                bytes.RemoveRange(at, bytes.Count - at);
                break;
            case Kind.Flip when bytes.Count > 0:
                bytes[at] = (byte)(bytes[at] ^ (1 << (value % 8)));
                break;
            case Kind.Insert:
                bytes.InsertRange(at, Tokens[value % Tokens.Length]);
                break;
            case Kind.Delete:
                bytes.RemoveRange(at, Math.Min(length, bytes.Count - at));
                break;
            case Kind.Duplicate:
                bytes.InsertRange(at, bytes.GetRange(at, Math.Min(length, bytes.Count - at)));
                break;
        }
    }
}
