/*
 * Builds a single-colour PNG in memory and saves it, so screenshot requests complete without any
 * drawing. RequestPng takes the bytes from PlainPng, writes them on the caller's thread and posts
 * the outcome to the runtime. PlainPng compresses the pixel rows and has Chunk frame each part of
 * the file in the order PNG requires.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Zimbrel.Engine.Logging;

namespace Zimbrel.Engine.Rendering;

/// <summary>
/// The capture of a runtime that nothing draws: a plain grey RGB picture of the given size,
/// written at once and reported on the next frame, as a drawing host would.
/// </summary>
public sealed class HeadlessScreenCapture : IScreenCapture
{
    private readonly GameRuntime _runtime;
    private readonly int _width;
    private readonly int _height;

    public HeadlessScreenCapture(GameRuntime runtime, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        _runtime = runtime;
        _width = width;
        _height = height;
    }

    public void RequestPng(string path, Action<bool> completed)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        ArgumentNullException.ThrowIfNull(completed);
        bool written;
        try
        {
            File.WriteAllBytes(path, PlainPng(_width, _height));
            written = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLog.LogWarning($"Screenshot could not be written to {path}: {e.Message}");
            written = false;
        }

        _runtime.Post(() => completed(written));
    }

    /// <summary>A valid PNG of one grey colour: signature, IHDR (8-bit RGB), one IDAT, IEND.</summary>
    internal static byte[] PlainPng(int width, int height)
    {
        // A row is one filter byte plus three bytes per pixel, so a 2 x 2 picture takes 2 * (1 +
        // 6) = 14 bytes.
        var raw = new byte[height * (1 + width * 3)];
        for (var y = 0; y < height; y++)
        {
            var row = y * (1 + width * 3);
            raw[row] = 0; // filter: none
            raw.AsSpan(row + 1, width * 3).Fill(0x80);
        }

        using var compressed = new MemoryStream();
        // Disposing the compressor writes the end of the zlib stream, so this block must close
        // before compressed is read.
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
        {
            zlib.Write(raw);
        }

        // Bytes 10 to 12 stay zero: deflate compression, the standard filter method, no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bit depth
        header[9] = 2; // colour type: RGB

        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        png.Write(number);
        // The checksum covers type and data, while the length counts data alone: IEND has length 0
        // yet hashes its four type bytes.
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(number, System.IO.Hashing.Crc32.HashToUInt32(typed));
        png.Write(number);
    }
}
