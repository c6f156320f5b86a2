/*
 * Decodes a PNG file into packed rows of three bytes per pixel, top row first. Read checks the
 * signature, walks the chunks for the size and the compressed data, inflates that data, then
 * undoes the filter of each row with the help of the row above. Grey is copied into all three
 * colours and alpha is dropped. Bit depths, colour types and interlacing it does not handle end in
 * InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace WardZero.Window.Tests;

/// <summary>Just enough of a PNG reader for 8-bit RGB / RGBA screenshots: size and pixels.</summary>
internal static class Png
{
    /// <summary>
    /// Pixel (x, y) starts at (y * Width + x) * 3 in Rgb. Record equality compares the array by
    /// reference, so compare the bytes themselves.
    /// </summary>
    public sealed record Image(int Width, int Height, byte[] Rgb);

    public static Image Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (bytes.Length < 8 || !bytes.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException($"{path} is not a PNG file.");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        for (int at = 8; at + 8 <= bytes.Length;)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            var data = bytes.AsSpan(at + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8) throw new InvalidDataException("Only 8-bit PNGs are read here.");
                channels = data[9] switch { 2 => 3, 6 => 4, 0 => 1, _ => throw new InvalidDataException($"Colour type {data[9]} is not read here.") };
                if (data[12] != 0) throw new InvalidDataException("Interlaced PNGs are not read here.");
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            // 12 is the length, type and checksum, 4 bytes each: a 13-byte IHDR at 8 puts the next
            // chunk at 33.
            at += 12 + len;
        }
        // The IDAT chunks together form one zlib stream. Writing left the position at the end,
        // where the inflater would find nothing.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var src = raw.ToArray();
        int stride = width * channels;
        var cur = new byte[stride];
        var prev = new byte[stride];
        var rgb = new byte[width * height * 3];
        for (int y = 0; y < height; y++)
        {
            // Each row is preceded by its filter byte: with 2 RGB pixels the stride is 6 and row 1
            // starts at 7.
            int row = y * (stride + 1);
            byte filter = src[row];
            for (int i = 0; i < stride; i++)
            {
                int a = i >= channels ? cur[i - channels] : 0;
                int b = prev[i];
                int c = i >= channels ? prev[i - channels] : 0;
                int x = src[row + 1 + i];
                // The cast keeps the low 8 bits, as the filters count modulo 256: 250 + 10 gives
                // 4.
                cur[i] = (byte)(filter switch
                {
                    0 => x,
                    1 => x + a,
                    2 => x + b,
                    3 => x + ((a + b) >> 1),
                    4 => x + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"Unknown PNG filter {filter}."),
                });
            }
            for (int px = 0; px < width; px++)
            {
                // Only the copy loses alpha; cur keeps it, since the next row's filter reads it
                // through prev.
                for (int k = 0; k < 3; k++) rgb[(y * width + px) * 3 + k] = cur[px * channels + (channels == 1 ? 0 : k)];
            }
            (prev, cur) = (cur, prev);
        }
        return new Image(width, height, rgb);
    }

    private static int Paeth(int a, int b, int c)
    {
        // With a = 10, b = 20, c = 15, p is 15 and c is nearest. Ties go to a, then b, an order
        // the format fixes.
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
