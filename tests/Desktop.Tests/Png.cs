/*
 * Decodes a PNG file into plain pixel bytes so that tests can look at its colours. Read is the way
 * in, as the constructor is private: it walks the chunks, joins and inflates the image data, then
 * undoes the filter of each row. The indexer and DistinctColors work on the finished bytes. Chunk
 * checksums are skipped, not compared.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Desktop.Tests;

/// <summary>A decoded 8-bit RGB or RGBA PNG (what raylib's ExportImage writes), enough to check a screenshot.</summary>
public sealed class Png
{
    private Png(int width, int height, int channels, byte[] pixels)
    {
        Width = width;
        Height = height;
        Channels = channels;
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public int Channels { get; }

    /// <summary>Rows top to bottom, <see cref="Channels"/> bytes per pixel.</summary>
    public byte[] Pixels { get; }

    /// <summary>
    /// Alpha is left out. The x value is not checked against the width: x = Width reads the first
    /// pixel of the next row, so callers must stay in range.
    /// </summary>
    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            var i = ((y * Width) + x) * Channels;
            return (Pixels[i], Pixels[i + 1], Pixels[i + 2]);
        }
    }

    public static Png Read(string path)
    {
        var data = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (!data.AsSpan(0, 8).SequenceEqual(signature))
        {
            throw new InvalidDataException("not a PNG file");
        }

        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        // Chunks start after the 8-byte signature. Each has a 4-byte length, a 4-byte type, the
        // body and a 4-byte checksum, hence the step of 12 + length.
        var at = 8;
        while (at + 8 <= data.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
            var body = data.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                var depth = body[8];
                var colorType = body[9];
                // Only 8-bit RGB (2) or RGBA (6) without interlacing fits the row arithmetic
                // below.
                if (depth != 8 || (colorType != 2 && colorType != 6) || body[12] != 0)
                {
                    throw new InvalidDataException($"unsupported PNG (depth {depth}, colour type {colorType}, interlace {body[12]})");
                }

                channels = colorType == 6 ? 4 : 3;
            }
            else if (type == "IDAT")
            {
                // One compressed stream may be split over several IDAT chunks, so they are joined
                // in file order before inflating.
                idat.Write(body);
            }
            else if (type == "IEND")
            {
                break;
            }

            at += 12 + length;
        }

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        var stride = width * channels;
        var pixels = new byte[height * stride];
        for (var y = 0; y < height; y++)
        {
            // Each inflated row has a filter byte in front. An RGB image 2 pixels wide has a
            // stride of 6, so row y starts at 7 * y.
            var filter = bytes[y * (stride + 1)];
            var src = bytes.AsSpan((y * (stride + 1)) + 1, stride);
            var dst = pixels.AsSpan(y * stride, stride);
            var prev = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : Span<byte>.Empty;
            for (var x = 0; x < stride; x++)
            {
                // The bytes to the left, above and above left come from output already decoded, so
                // rows and bytes must go in order. Neighbours outside the image count as 0, and
                // sums wrap at 256: 200 + 100 gives 44.
                var a = x >= channels ? dst[x - channels] : 0;
                var b = y > 0 ? prev[x] : 0;
                var c = x >= channels && y > 0 ? prev[x - channels] : 0;
                dst[x] = filter switch
                {
                    0 => src[x],
                    1 => (byte)(src[x] + a),
                    2 => (byte)(src[x] + b),
                    3 => (byte)(src[x] + ((a + b) >> 1)),
                    4 => (byte)(src[x] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException("bad PNG filter " + filter),
                };
            }
        }

        return new Png(width, height, channels, pixels);
    }

    /// <summary>How many different colours appear (sampled on a grid of every <paramref name="step"/> pixels).</summary>
    public int DistinctColors(int step = 3)
    {
        var set = new HashSet<int>();
        for (var y = 0; y < Height; y += step)
        {
            for (var x = 0; x < Width; x += step)
            {
                var (r, g, b) = this[x, y];
                set.Add((r << 16) | (g << 8) | b);
            }
        }

        return set.Count;
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 50, 60, 50 the
    /// estimate is 60, so b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : (pb <= pc ? b : c);
    }
}
