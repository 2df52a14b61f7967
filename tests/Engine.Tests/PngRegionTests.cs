using System.Buffers.Binary;
using System.IO.Compression;
using Pairpath.Engine.Rendering;
using RL = Raylib_cs.Raylib;
using RImage = Raylib_cs.Image;

namespace Engine.Tests;

/// <summary>
/// A backdrop's part decoded a row at a time gives the same pixels, in the same format, as Raylib's decoder gives the
/// whole file cut to that part; what it does not read it leaves to Raylib.
/// </summary>
public sealed class PngRegionTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("pairpath-png-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData(0, 1)] // grey
    [InlineData(4, 2)] // grey and alpha
    [InlineData(2, 3)] // RGB
    [InlineData(6, 4)] // RGBA
    public unsafe void APartAndTheWholeMatchRaylibsDecoderForEveryRowFilter(byte colour, int channels)
    {
        const int w = 37, h = 29;
        var random = new Random(colour);
        var pixels = new byte[w * h * channels];
        // Smooth ramps with noise, so that every filter has something to predict and something it cannot.
        for (var i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i / channels % w * 5 + i / (w * channels) * 3 + random.Next(24));
        var path = Write("picture", w, h, colour, pixels, rowFilter: y => (byte)(y % 5));

        var reference = RL.LoadImage(path);
        try
        {
            foreach (var part in (PixelRect?[])[null, new PixelRect(5, 3, 20, 15), new PixelRect(30, 20, 40, 40), new PixelRect(0, 28, 37, 1)])
            {
                Assert.True(PngRegion.TryLoad(path, part, out var image, out var width, out var height));
                try
                {
                    Assert.Equal((w, h), (width, height));
                    var r = part ?? new PixelRect(0, 0, w, h);
                    int x0 = r.X, y0 = r.Y, x1 = Math.Min(w, r.X + r.W), y1 = Math.Min(h, r.Y + r.H);
                    Assert.Equal((x1 - x0, y1 - y0, reference.Format), (image.Width, image.Height, image.Format));
                    var got = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * channels);
                    var all = new ReadOnlySpan<byte>(reference.Data, w * h * channels);
                    for (var y = y0; y < y1; y++)
                        Assert.True(all.Slice((y * w + x0) * channels, (x1 - x0) * channels)
                            .SequenceEqual(got.Slice((y - y0) * image.Width * channels, image.Width * channels)), $"row {y} of {part}");
                }
                finally
                {
                    RL.UnloadImage(image);
                }
            }
        }
        finally
        {
            RL.UnloadImage(reference);
        }
    }

    [Fact]
    public void WhatItDoesNotReadOrADamagedFileGivesFalse()
    {
        var rgb = new byte[8 * 8 * 3];
        var good = Write("good", 8, 8, 2, rgb);
        Assert.False(PngRegion.TryLoad(Write("palette", 8, 8, 3, new byte[64], plte: true), null, out _, out _, out _));
        Assert.False(PngRegion.TryLoad(Write("transparent", 8, 8, 2, rgb, trns: true), null, out _, out _, out _));
        Assert.False(PngRegion.TryLoad(Write("interlaced", 8, 8, 2, rgb, interlace: 1), null, out _, out _, out _));
        Assert.False(PngRegion.TryLoad(Write("filter", 8, 8, 2, rgb, rowFilter: _ => 7), null, out _, out _, out _));
        var bytes = File.ReadAllBytes(good);
        var cut = Path.Combine(dir, "cut.png");
        File.WriteAllBytes(cut, bytes[..(bytes.Length - 30)]);
        Assert.False(PngRegion.TryLoad(cut, null, out _, out _, out _));
        var jpeg = Path.Combine(dir, "not.png");
        File.WriteAllBytes(jpeg, [0xFF, 0xD8, 0xFF, 0xE0, 0, 16, (byte)'J', (byte)'F', (byte)'I', (byte)'F']);
        Assert.False(PngRegion.TryLoad(jpeg, null, out _, out _, out _));
        Assert.False(PngRegion.TryLoad(Path.Combine(dir, "missing.png"), null, out _, out _, out _));
        Assert.False(PngRegion.TryLoad(good, new PixelRect(20, 20, 4, 4), out _, out _, out _)); // nothing of it inside
        Assert.True(PngRegion.TryLoad(good, null, out RImage image, out _, out _));
        RL.UnloadImage(image);
    }

    /// <summary>An 8-bit PNG with the given filter on each row (the encoder applies it), split over two IDAT chunks.</summary>
    private string Write(string name, int w, int h, byte colour, byte[] pixels, Func<int, byte>? rowFilter = null,
        bool plte = false, bool trns = false, byte interlace = 0)
    {
        var channels = colour switch { 0 => 1, 4 => 2, 2 => 3, 6 => 4, _ => 1 };
        var stride = w * channels;
        var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            var prev = new byte[stride];
            for (var y = 0; y < h; y++)
            {
                var row = pixels.AsSpan(y * stride, stride);
                var type = rowFilter?.Invoke(y) ?? 0;
                var line = new byte[stride + 1];
                line[0] = type;
                for (var i = 0; i < stride; i++)
                {
                    int a = i >= channels ? row[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    var predicted = type switch
                    {
                        1 => a, 2 => b, 3 => (a + b) >> 1,
                        4 => pa <= pb && pa <= pc ? a : pb <= pc ? b : c,
                        _ => 0,
                    };
                    line[1 + i] = (byte)(row[i] - predicted);
                }
                z.Write(line);
                row.CopyTo(prev);
            }
        }
        var data = raw.ToArray();
        var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)w);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), (uint)h);
        (ihdr[8], ihdr[9], ihdr[12]) = (8, colour, interlace);
        Chunk(file, "IHDR", ihdr);
        Chunk(file, "tEXt", "Comment\0skipped"u8.ToArray());
        if (plte) Chunk(file, "PLTE", new byte[3 * 256]);
        if (trns) Chunk(file, "tRNS", new byte[6]);
        Chunk(file, "IDAT", data[..(data.Length / 2)]);
        Chunk(file, "IDAT", data[(data.Length / 2)..]);
        Chunk(file, "IEND", []);
        var path = Path.Combine(dir, name + ".png");
        File.WriteAllBytes(path, file.ToArray());
        return path;
    }

    private static void Chunk(Stream to, string type, byte[] body)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteUInt32BigEndian(head, (uint)body.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        to.Write(head);
        to.Write(body);
        var crc = Crc(head.AsSpan(4), body);
        var tail = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        to.Write(tail);
    }

    private static uint Crc(ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        var c = 0xFFFFFFFFu;
        foreach (var part in (byte[][])[type.ToArray(), body.ToArray()])
            foreach (var b in part)
            {
                c ^= b;
                for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
        return ~c;
    }
}
