/*
 * Draws a small badge image from an id and encodes it as PNG without an imaging library. For
 * hashes the id to choose a colour, computes each pixel from distances to a disc, a head and a
 * shoulder ellipse, and passes the RGBA buffer to EncodePng. That compresses the rows and has
 * Chunk frame each part with its length and checksum. The static tables are only read once built,
 * so calls share no changing state.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Gridlark.Server.Social;

/// <summary>
/// The stand-in's public profile pictures: a round badge in a colour of the account's own with a head-and-shoulders
/// figure, drawn anti-aliased and encoded as PNG. The same id always gives the same picture.
/// </summary>
public static class ProfilePicture
{
    public const int Size = 128;

    /// <summary>
    /// The order and number of entries are part of the result: changing either gives existing ids
    /// other colours.
    /// </summary>
    private static readonly (byte R, byte G, byte B)[] Colours =
    [
        (0xFF, 0x6B, 0x6B), (0x2E, 0xC4, 0xB6), (0xFC, 0xA3, 0x11), (0x5C, 0x7C, 0xFA),
        (0x9B, 0x5D, 0xE5), (0x43, 0xAA, 0x8B), (0xF1, 0x5B, 0xB5), (0x00, 0xBB, 0xF9),
    ];

    public static byte[] For(string id)
    {
        // The first hash byte picks the entry, so 13 gives 13 % 8 = 5. With eight entries, each is
        // hit by 32 of the 256 byte values.
        var pick = SHA256.HashData(Encoding.UTF8.GetBytes(id))[0] % Colours.Length;
        var (r, g, b) = Colours[pick];
        var pixels = new byte[Size * Size * 4];
        const float c = Size / 2f;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                // Samples at the pixel's centre, which keeps the picture symmetrical about c = 64.
                var px = x + 0.5f;
                var py = y + 0.5f;
                var disc = Coverage(c - Distance(px, py, c, c));
                // The figure: a head and the top of a shoulder ellipse, clipped by the disc.
                var head = Coverage(Size * 0.17f - Distance(px, py, c, Size * 0.40f));
                // Offsets in units of the ellipse's half-axes, so length 1 is its edge. Its centre
                // is at y = 110 and its half-height 33, so the lower part falls below the image.
                var dx = (px - c) / (Size * 0.32f);
                var dy = (py - Size * 0.86f) / (Size * 0.26f);
                // Scaling by the half-height turns the unitless value back into roughly pixels, as
                // Coverage expects.
                var shoulders = Coverage((1 - MathF.Sqrt(dx * dx + dy * dy)) * Size * 0.26f);
                var figure = MathF.Max(head, shoulders) * disc;
                var i = (y * Size + x) * 4;
                pixels[i] = Mix(r, 255, figure);
                pixels[i + 1] = Mix(g, 255, figure);
                pixels[i + 2] = Mix(b, 255, figure);
                // Only the disc sets alpha; colours are not premultiplied, as PNG requires.
                pixels[i + 3] = (byte)MathF.Round(disc * 255);
            }
        }
        return EncodePng(Size, Size, pixels);
    }

    private static float Distance(float x, float y, float cx, float cy) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));

    /// <summary>
    /// Takes a distance in pixels, positive inside the shape: 0 on the edge gives 0.5, and the ramp
    /// is one pixel wide.
    /// </summary>
    private static float Coverage(float signedDistance) => Math.Clamp(signedDistance + 0.5f, 0f, 1f);

    /// <summary>
    /// The figure stays slightly tinted: from 46 to 255 at t = 1 gives 238.
    /// </summary>
    private static byte Mix(byte from, byte to, float t) => (byte)MathF.Round(from + (to - from) * t * 0.92f);

    /// <summary>An RGBA image as PNG: one IDAT chunk, no filtering.</summary>
    public static byte[] EncodePng(int width, int height, byte[] rgba)
    {
        using var raw = new MemoryStream();
        // Must be disposed before raw is read, since that writes the final compressed data and
        // checksum.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
            {
                // Each row starts with its filter type, 0 for none.
                z.WriteByte(0);
                z.Write(rgba, y * width * 4, width * 4);
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // Bytes 10 to 12 stay zero: deflate, standard filtering, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts only the data, while the CRC covers type and data.
    /// </summary>
    private static void Chunk(Stream output, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        output.Write(four);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        // The running value goes through both calls and is inverted only once, at the end.
        var crc = Crc32(typeBytes, 0xFFFFFFFFu);
        crc = Crc32(data, crc) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(four, crc);
        output.Write(four);
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            // For n = 128, seven shifts leave 1 and the eighth step gives 0xEDB88320.
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    private static uint Crc32(byte[] data, uint crc)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
