/*
 * Decodes a PNG screenshot into memory so that a test can ask for its size and for the colour at a
 * point. Read walks the chunks, joins the compressed image data and inflates it in one go. It then
 * undoes the filter of each row, top to bottom, because a row can depend on the one above it. An
 * instance is made only at the end of a complete decode.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace LastBase.Desktop.Tests;

/// <summary>Reads the 8-bit RGB and RGBA PNG files the game writes, into RGBA pixels with row 0 at the top.</summary>
public sealed class Png
{
    public int Width { get; }
    public int Height { get; }
    readonly byte[] rgba;

    Png(int w, int h, byte[] data) { Width = w; Height = h; rgba = data; }

    public (byte r, byte g, byte b) this[int x, int y]
    {
        // Rows follow each other without padding at four bytes a pixel: in a picture 10 wide,
        // pixel (3, 2) starts at byte (2 * 10 + 3) * 4 = 92.
        get { var o = (y * Width + x) * 4; return (rgba[o], rgba[o + 1], rgba[o + 2]); }
    }

    public static Png Read(string path)
    {
        var data = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (!data.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG file");
        int w = 0, h = 0, channels = 0;
        // One compressed stream may be cut across several IDAT chunks, so the pieces are joined
        // before inflating.
        using var idat = new MemoryStream();
        for (var pos = 8; pos + 8 <= data.Length;)
        {
            var len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(body);
                h = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced pictures");
                channels = body[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"colour type {body[9]}") };
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // Length, type and checksum take 4 bytes each besides the body; the checksum is
            // stepped over unread.
            pos += 12 + len;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var stride = w * channels;
        // A filter byte precedes each row, so 100 RGB pixels take 301 bytes.
        var raw = new byte[(stride + 1) * h];
        z.ReadExactly(raw);
        var outp = new byte[w * h * 4];
        var prev = new byte[stride];
        var line = new byte[stride];
        for (var y = 0; y < h; y++)
        {
            var filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, line, 0, stride);
            for (var i = 0; i < stride; i++)
            {
                // Left, above and above-left neighbours, counted in whole pixels and zero outside
                // the picture. The left one is read from bytes this loop has already restored, so
                // i must rise.
                int a = i >= channels ? line[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                // The cast wraps modulo 256, as PNG filters require: 250 + 10 gives 4.
                line[i] = (byte)(line[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"filter {filter}"),
                });
            }
            for (var x = 0; x < w; x++)
            {
                var o = (y * w + x) * 4;
                outp[o] = line[x * channels]; outp[o + 1] = line[x * channels + 1]; outp[o + 2] = line[x * channels + 2];
                outp[o + 3] = channels == 4 ? line[x * channels + 3] : (byte)255;
            }
            (prev, line) = (line, prev);
        }
        return new Png(w, h, outp);

        static int Paeth(int a, int b, int c)
        {
            // Picks the neighbour closest to a + b - c, ties going to a, then b. With a = 10, b =
            // 20, c = 12 the estimate is 18, the distances are 8, 2 and 6, and b is returned.
            var p = a + b - c;
            int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
            return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
        }
    }
}
