/*
 * Makes CsCheck generators that damage a valid sample before it is fed to a reader. Of draws one
 * to four random edits and has Apply carry them out in order on a copy, so the sample itself stays
 * intact; about one case in thirteen is unrelated random bytes instead. TextOf takes the same path
 * through UTF-8 and back.
 */
using System.Text;
using CsCheck;

namespace WardZero.Fuzz.Tests;

/// <summary>Damage done to a real stored text: bit flips, changed, lost and inserted bytes, and tokens known to upset readers.</summary>
internal static class Mutations
{
    private static readonly byte[][] Tokens =
    [
        "\\ud800"u8.ToArray(), "\\udc00x"u8.ToArray(), "\""u8.ToArray(), "\\"u8.ToArray(), "{"u8.ToArray(), "}"u8.ToArray(),
        "["u8.ToArray(), ","u8.ToArray(), ":"u8.ToArray(), "null"u8.ToArray(), "1e999"u8.ToArray(), "-"u8.ToArray(),
        "99999999999999999999"u8.ToArray(), [0xC3], [0xED, 0xA0, 0x80], [0xEF, 0xBB, 0xBF], [0xFF], [0x00], "\n"u8.ToArray(),
        Encoding.ASCII.GetBytes(new string('[', 300)), Encoding.ASCII.GetBytes(new string('{', 100)),
        "{\"int\":\"1\"}"u8.ToArray(), "\"text\":5"u8.ToArray(),
    ];

    private readonly record struct Edit(int Position, int Kind, byte Value, int Token);

    private static readonly Gen<Edit> OneEdit = Gen.Select(Gen.Int[0, int.MaxValue], Gen.Int[0, 5], Gen.Byte, Gen.Int[0, Tokens.Length - 1],
        (p, k, v, t) => new Edit(p, k, v, t));

    /// <summary>One to four edits of <paramref name="original"/>, or now and then bytes of no shape at all.</summary>
    public static Gen<byte[]> Of(byte[] original) => Gen.Frequency(
        (12, OneEdit.Array[1, 4].Select(edits => Apply(original, edits))),
        (1, Gen.Byte.Array[0, 600]));

    /// <summary>
    /// Decoding turns broken UTF-8 into U+FFFD, so text readers meet replacement characters rather
    /// than the raw bad bytes.
    /// </summary>
    public static Gen<string> TextOf(string original) =>
        Of(Encoding.UTF8.GetBytes(original)).Select(b => Encoding.UTF8.GetString(b));

    private static byte[] Apply(byte[] original, Edit[] edits)
    {
        var b = new List<byte>(original);
        foreach (var e in edits)
        {
            // Taken from the current length, since earlier edits may have changed it: position 23
            // in 10 bytes gives 3.
            int at = b.Count == 0 ? 0 : e.Position % b.Count;
            switch (e.Kind)
            {
                case 0 when b.Count > 0: b[at] ^= (byte)(1 << (e.Value % 8)); break;
                case 1 when b.Count > 0: b[at] = e.Value; break;
                // Removes 1 to 16 bytes, clipped at the end: value 20 asks for 5, but at index 8
                // of 10 only 2 go.
                case 2 when b.Count > 0: b.RemoveRange(at, Math.Min(1 + e.Value % 16, b.Count - at)); break;
                case 3: b.InsertRange(at, Tokens[e.Token]); break;
                case 4 when b.Count > 0: b.RemoveRange(at, b.Count - at); break; // cut short
                // Kind 5 lands here, and so do kinds 0, 1, 2 and 4 once the list is empty.
                default: b.Insert(at, e.Value); break;
            }
        }
        return b.ToArray();
    }
}
