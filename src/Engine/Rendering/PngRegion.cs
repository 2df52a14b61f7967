using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RImage = Raylib_cs.Image;

namespace Pairpath.Engine.Rendering;

/// <summary>
/// Decodes a part of a PNG file a row at a time, holding only that part and two rows. Raylib's decoder holds the
/// whole inflated file and the whole picture at once, some 12 MiB for a 1920 x 1080 backdrop of which a 16:9 window
/// shows a fifth: that was the game's peak of memory. Reads 8-bit grey, grey and alpha, RGB and RGBA pictures without
/// interlacing or a transparent colour (what the game's backdrops are); anything else, or a damaged file, gives false
/// and the caller decodes it the usual way, as it does where the system has no zlib (the runtime's own would be
/// linked into the native build, which Debian's packages may not carry). The image is Raylib's (freed with
/// UnloadImage), in the format Raylib's decoder gives the same file.
/// </summary>
internal static class PngRegion
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Decodes the pixels of <paramref name="region"/> (clipped to the picture), or the whole picture when it is null;
    /// <paramref name="width"/> and <paramref name="height"/> are the whole picture's.
    /// </summary>
    public static unsafe bool TryLoad(string path, PixelRect? region, out RImage image, out int width, out int height)
    {
        image = default;
        width = height = 0;
        byte[]? prev = null, cur = null;
        byte* pixels = null;
        try
        {
            using var file = File.OpenRead(path);
            if (!Header(file, out width, out height, out var channels)) return false;
            var r = region ?? new PixelRect(0, 0, width, height);
            int x0 = Math.Max(0, r.X), y0 = Math.Max(0, r.Y);
            int x1 = Math.Min(width, r.X + r.W), y1 = Math.Min(height, r.Y + r.H);
            if (x1 <= x0 || y1 <= y0) return false;
            int outW = x1 - x0, outH = y1 - y0, stride = width * channels;
            pixels = (byte*)RL.MemAlloc((uint)(outW * outH * channels));
            if (pixels is null) return false;
            prev = ArrayPool<byte>.Shared.Rent(stride + 1);
            cur = ArrayPool<byte>.Shared.Rent(stride + 1);
            Array.Clear(prev, 0, stride + 1);
            using (var data = SystemZlib.Inflater(new ImageData(file)))
            {
                if (data is null) return false;
                for (var y = 0; y < y1; y++)
                {
                    if (data.ReadAtLeast(cur.AsSpan(0, stride + 1), stride + 1, throwOnEndOfStream: false) < stride + 1) return false;
                    if (!Unfilter(cur[0], cur.AsSpan(1, stride), prev.AsSpan(1, stride), channels)) return false;
                    if (y >= y0)
                        cur.AsSpan(1 + x0 * channels, outW * channels)
                            .CopyTo(new Span<byte>(pixels + (long)(y - y0) * outW * channels, outW * channels));
                    (prev, cur) = (cur, prev);
                }
            }
            image = new RImage
            {
                Data = pixels, Width = outW, Height = outH, Mipmaps = 1,
                Format = channels switch
                {
                    1 => PixelFormat.UncompressedGrayscale,
                    2 => PixelFormat.UncompressedGrayAlpha,
                    3 => PixelFormat.UncompressedR8G8B8,
                    _ => PixelFormat.UncompressedR8G8B8A8,
                },
            };
            pixels = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return false;
        }
        finally
        {
            if (pixels is not null) RL.MemFree(pixels);
            if (prev is not null) ArrayPool<byte>.Shared.Return(prev);
            if (cur is not null) ArrayPool<byte>.Shared.Return(cur);
        }
    }

    /// <summary>Reads the signature and the header chunk; leaves the stream at the next chunk.</summary>
    private static bool Header(Stream file, out int width, out int height, out int channels)
    {
        width = height = channels = 0;
        Span<byte> head = stackalloc byte[8 + 8 + 13 + 4];
        if (file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length) return false;
        if (!head[..8].SequenceEqual(Signature) || !head[12..16].SequenceEqual("IHDR"u8)
            || BinaryPrimitives.ReadUInt32BigEndian(head[8..]) != 13) return false;
        var ihdr = head[16..];
        var w = BinaryPrimitives.ReadUInt32BigEndian(ihdr);
        var h = BinaryPrimitives.ReadUInt32BigEndian(ihdr[4..]);
        byte depth = ihdr[8], colour = ihdr[9], compression = ihdr[10], filter = ihdr[11], interlace = ihdr[12];
        channels = colour switch { 0 => 1, 4 => 2, 2 => 3, 6 => 4, _ => 0 };
        if (depth != 8 || channels == 0 || compression != 0 || filter != 0 || interlace != 0) return false;
        if (w == 0 || h == 0 || w > 16384 || h > 16384) return false;
        (width, height) = ((int)w, (int)h);
        return true;
    }

    private static bool Unfilter(byte type, Span<byte> row, ReadOnlySpan<byte> above, int bpp)
    {
        switch (type)
        {
            case 0:
                return true;
            case 1:
                for (var i = bpp; i < row.Length; i++) row[i] += row[i - bpp];
                return true;
            case 2:
                for (var i = 0; i < row.Length; i++) row[i] += above[i];
                return true;
            case 3:
                for (var i = 0; i < bpp; i++) row[i] += (byte)(above[i] >> 1);
                for (var i = bpp; i < row.Length; i++) row[i] += (byte)((row[i - bpp] + above[i]) >> 1);
                return true;
            case 4:
                for (var i = 0; i < bpp; i++) row[i] += above[i];
                for (var i = bpp; i < row.Length; i++)
                {
                    int a = row[i - bpp], b = above[i], c = above[i - bpp];
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    row[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// The image data of a PNG as one stream: the contents of its IDAT chunks in turn, read from the file as they are
    /// needed. A chunk that changes how the pixels read (a palette, a transparent colour) before the data ends the
    /// decoding, as does the data's end.
    /// </summary>
    private sealed class ImageData(Stream file) : ForwardOnlyStream
    {
        private long left;  // bytes of the current IDAT chunk not yet read
        private bool ended;

        public override int Read(Span<byte> buffer)
        {
            while (left == 0)
            {
                if (ended || !NextChunk()) { ended = true; return 0; }
            }
            var n = file.Read(buffer[..(int)Math.Min(buffer.Length, left)]);
            if (n == 0) throw new InvalidDataException("the file ends inside a chunk");
            left -= n;
            if (left == 0) Skip(4);  // the chunk's CRC
            return n;
        }

        private bool NextChunk()
        {
            Span<byte> head = stackalloc byte[8];
            while (true)
            {
                if (file.ReadAtLeast(head, 8, throwOnEndOfStream: false) < 8) return false;
                var length = BinaryPrimitives.ReadUInt32BigEndian(head);
                var type = head[4..];
                if (type.SequenceEqual("IDAT"u8)) { left = length; if (length > 0) return true; Skip(4); continue; }
                if (type.SequenceEqual("IEND"u8) || type.SequenceEqual("PLTE"u8) || type.SequenceEqual("tRNS"u8))
                {
                    if (!type.SequenceEqual("IEND"u8)) throw new InvalidDataException("a palette or a transparent colour");
                    return false;
                }
                Skip(length + 4L);
            }
        }

        private void Skip(long count)
        {
            if (file.CanSeek) { file.Seek(count, SeekOrigin.Current); return; }
            Span<byte> sink = stackalloc byte[256];
            while (count > 0)
            {
                var n = file.Read(sink[..(int)Math.Min(count, sink.Length)]);
                if (n == 0) throw new InvalidDataException("the file ends inside a chunk");
                count -= n;
            }
        }

    }
}

/// <summary>The system's zlib (libz.so.1, every Linux has it), found at run time; none elsewhere.</summary>
internal static unsafe class SystemZlib
{
    [StructLayout(LayoutKind.Sequential)]
    private struct ZStream
    {
        public byte* NextIn;
        public uint AvailIn;
        public nuint TotalIn;
        public byte* NextOut;
        public uint AvailOut;
        public nuint TotalOut;
        public nint Msg, State, Alloc, Free, Opaque;
        public int DataType;
        public nuint Adler, Reserved;
    }

    private static readonly (nint Init, nint Inflate, nint End) Calls = Find();

    private static (nint, nint, nint) Find()
    {
        // zlib's unsigned long is 64 bits on 64-bit Unix, which the stream's layout above assumes.
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) || nint.Size != 8) return default;
        foreach (var name in (ReadOnlySpan<string>)["libz.so.1", "libz.1.dylib", "libz.dylib"])
            if (NativeLibrary.TryLoad(name, out var lib)
                && NativeLibrary.TryGetExport(lib, "inflateInit_", out var init)
                && NativeLibrary.TryGetExport(lib, "inflate", out var inflate)
                && NativeLibrary.TryGetExport(lib, "inflateEnd", out var end))
                return (init, inflate, end);
        return default;
    }

    /// <summary>A stream of what <paramref name="source"/> inflates to (zlib's format); null without a system zlib.</summary>
    public static Stream? Inflater(Stream source) => Calls.Init == 0 ? null : new InflateStream(source);

    private sealed class InflateStream : ForwardOnlyStream
    {
        private const int Z_OK = 0, Z_STREAM_END = 1, Z_BUF_ERROR = -5;
        private readonly Stream source;
        private readonly byte* input;
        private readonly ZStream* z;
        private bool ended, disposed;

        public InflateStream(Stream source)
        {
            this.source = source;
            input = (byte*)NativeMemory.Alloc(16384);
            z = (ZStream*)NativeMemory.AllocZeroed((nuint)sizeof(ZStream));
            var init = (delegate* unmanaged<ZStream*, byte*, int, int>)Calls.Init;
            // zlib checks only the version's first digit and the stream's size.
            fixed (byte* version = "1.2.11\0"u8)
                if (init(z, version, sizeof(ZStream)) != Z_OK)
                {
                    Release(started: false);
                    throw new InvalidDataException("zlib would not start");
                }
        }

        public override int Read(Span<byte> buffer)
        {
            if (ended || buffer.IsEmpty) return 0;
            var inflate = (delegate* unmanaged<ZStream*, int, int>)Calls.Inflate;
            fixed (byte* to = buffer)
            {
                z->NextOut = to;
                z->AvailOut = (uint)buffer.Length;
                while (z->AvailOut > 0)
                {
                    if (z->AvailIn == 0)
                    {
                        var n = source.Read(new Span<byte>(input, 16384));
                        if (n == 0) break;
                        z->NextIn = input;
                        z->AvailIn = (uint)n;
                    }
                    var status = inflate(z, 0);
                    if (status == Z_STREAM_END) { ended = true; break; }
                    if (status != Z_OK && status != Z_BUF_ERROR) throw new InvalidDataException("the image data does not inflate");
                }
                return buffer.Length - (int)z->AvailOut;
            }
        }

        private void Release(bool started)
        {
            if (disposed) return;
            disposed = true;
            if (started) ((delegate* unmanaged<ZStream*, int>)Calls.End)(z);
            NativeMemory.Free(z);
            NativeMemory.Free(input);
        }

        protected override void Dispose(bool disposing)
        {
            Release(started: true);
            base.Dispose(disposing);
        }
    }
}

/// <summary>A stream read once from the start: everything but reading is refused.</summary>
internal abstract class ForwardOnlyStream : Stream
{
    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));
    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
