/*
 * Reads and writes PNG images as plain RGBA8 buffers and finds the dimensions of PNG and JPEG data
 * without decoding it. Encoding filters each row against the one above, compresses the rows and
 * wraps them in checksummed chunks. Decoding collects the chunks, validates the header before
 * allocating pixel buffers, inflates all rows, then undoes each row's filter and expands its
 * samples to RGBA. Rows must be processed top to bottom, because a filter may refer to the
 * restored row above. Format problems come back as a null image with an error text.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Countersteer.Platform.Rendering;

/// <summary>A decoded image: RGBA8 pixels, top row first.</summary>
public sealed class ImageData
{
    public ImageData(int width, int height, byte[] rgba)
    {
        // The array is kept, not copied, so later writes to it by the caller show up in this
        // image.
        if (width < 1 || height < 1 || rgba.Length != width * height * 4) throw new ArgumentException("Pixel array does not match the size");
        Width = width; Height = height; Pixels = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    public Color GetPixel(int x, int y)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height) return Color.Clear;
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public byte[] EncodePng() => ImageCodec.EncodePng(Width, Height, Pixels);
}

/// <summary>
/// Managed PNG encode/decode and image header sniffing, so images load and screenshots save the same
/// way headless and windowed. Decoding is bounded: oversized or damaged files are refused, never thrown.
/// </summary>
public static class ImageCodec
{
    /// <summary>Largest image accepted (pixels), so a hostile header cannot ask for gigabytes.</summary>
    public const int MaxPixels = 1 << 25;
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    public static bool IsPng(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(Signature);
    public static bool IsJpeg(ReadOnlySpan<byte> data) => data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;

    /// <summary>Width and height from a PNG or JPEG header; false when neither or damaged.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        if (IsPng(data))
        {
            // The size sits after the signature (8), chunk length (4) and type (4): width at 16,
            // height at 20, ending at byte 24.
            if (data.Length < 24) return false;
            // A value above int.MaxValue turns negative in the cast and is refused by the positive
            // check below.
            width = (int)BinaryPrimitives.ReadUInt32BigEndian(data[16..]);
            height = (int)BinaryPrimitives.ReadUInt32BigEndian(data[20..]);
            return width > 0 && height > 0 && (long)width * height <= MaxPixels;
        }
        if (IsJpeg(data))
        {
            int i = 2;
            // Leaves enough bytes for the furthest read, the two width bytes at i + 7 and i + 8.
            while (i + 9 < data.Length)
            {
                if (data[i] != 0xFF) { i++; continue; }
                byte marker = data[i + 1];
                // A marker may be preceded by extra 0xFF fill bytes; step one byte so the last of
                // them pairs with the real code.
                if (marker == 0xFF) { i++; continue; }
                // These markers stand alone without a length field, so only their two bytes are
                // skipped.
                if (marker is 0xD8 or 0x01 || marker is >= 0xD0 and <= 0xD7) { i += 2; continue; }
                int len = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 2)..]);
                // Frame headers hold the size. C4, C8 and CC fall in the same range but are not
                // frame headers.
                if (marker is >= 0xC0 and <= 0xCF && marker is not 0xC4 and not 0xC8 and not 0xCC)
                {
                    height = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 5)..]);
                    width = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 7)..]);
                    return width > 0 && height > 0 && (long)width * height <= MaxPixels;
                }
                // The length counts its own two bytes, so less than 2 is invalid. A segment of
                // length 16 advances 18, including the marker.
                if (len < 2) return false;
                i += 2 + len;
            }
        }
        return false;
    }

    public static byte[] EncodePng(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width < 1 || height < 1 || rgba.Length < width * height * 4) throw new ArgumentException("Pixel array does not match the size");
        using var ms = new MemoryStream();
        ms.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr[4..], (uint)height);
        // 8 bits per channel, colour type 6 (RGBA), standard compression and filter methods, no
        // interlacing.
        ihdr[8] = 8; ihdr[9] = 6; ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
        WriteChunk(ms, "IHDR", ihdr);
        using (var raw = new MemoryStream())
        {
            // Must be disposed before raw is read, since that flushes the last compressed data and
            // the zlib trailer; leaveOpen keeps raw usable afterwards.
            using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            {
                int stride = width * 4;
                var row = new byte[stride + 1];
                var prev = new byte[stride];
                for (int y = 0; y < height; y++)
                {
                    var cur = rgba.Slice(y * stride, stride);
                    // Up filter: cheap and compresses flat screenshots well.
                    row[0] = 2;
                    // Subtraction wraps modulo 256 and the decoder's addition wraps back: 5 over
                    // 10 is stored as 251, and 251 + 10 gives 5. The first row is stored unchanged
                    // because prev starts as zeros.
                    for (int x = 0; x < stride; x++) row[x + 1] = (byte)(cur[x] - prev[x]);
                    z.Write(row);
                    // Keeps the unfiltered row, which is what the decoder will have when it
                    // restores the next one.
                    cur.CopyTo(prev);
                }
            }
            WriteChunk(ms, "IDAT", raw.ToArray());
        }
        WriteChunk(ms, "IEND", ReadOnlySpan<byte>.Empty);
        return ms.ToArray();
    }

    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteUInt32BigEndian(head, (uint)data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        // The checksum covers type and data but not the length. The running value passes from one
        // call to the next, and is inverted only at the end.
        uint crc = Crc32(head[4..], 0xFFFFFFFFu);
        crc = Crc32(data, crc) ^ 0xFFFFFFFFu;
        Span<byte> c = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(c, crc);
        s.Write(c);
    }

    private static readonly uint[] CrcTable = MakeCrcTable();
    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Each step is one bit of the reflected CRC-32 polynomial, so the table lets Crc32
            // handle a whole byte per lookup.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
    private static uint Crc32(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>Decode a PNG (8-bit grey, grey+alpha, RGB, RGBA, palette; 16-bit reduced; not interlaced). Null when unsupported or damaged.</summary>
    public static ImageData? DecodePng(ReadOnlySpan<byte> data, out string? error)
    {
        error = null;
        try { return DecodePngCore(data, out error); }
        catch (Exception e) when (e is InvalidDataException or IndexOutOfRangeException or ArgumentException or OverflowException or IOException)
        {
            error = "damaged PNG: " + e.Message;
            return null;
        }
    }

    private static ImageData? DecodePngCore(ReadOnlySpan<byte> data, out string? error)
    {
        error = null;
        if (!IsPng(data)) { error = "not a PNG"; return null; }
        int pos = 8, width = 0, height = 0, depth = 0, colorType = 0, interlace = 0;
        byte[]? palette = null, trns = null;
        // Image data may be split over several IDAT chunks that form one zlib stream, so they are
        // joined before inflating.
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = (int)BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            // A chunk is 12 bytes plus its body: length, type and trailing CRC. The sum is done in
            // long so a huge length cannot wrap past the check.
            if (len < 0 || pos + 12 + (long)len > data.Length) { error = "truncated chunk"; return null; }
            var type = data.Slice(pos + 4, 4);
            var body = data.Slice(pos + 8, len);
            if (type.SequenceEqual("IHDR"u8))
            {
                width = (int)BinaryPrimitives.ReadUInt32BigEndian(body);
                height = (int)BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                depth = body[8]; colorType = body[9]; interlace = body[12];
            }
            else if (type.SequenceEqual("PLTE"u8)) palette = body.ToArray();
            else if (type.SequenceEqual("tRNS"u8)) trns = body.ToArray();
            else if (type.SequenceEqual("IDAT"u8)) idat.Write(body);
            else if (type.SequenceEqual("IEND"u8)) break;
            pos += 12 + len;
        }
        // Runs before the size-dependent buffers are allocated, and also catches a missing IHDR,
        // which leaves both sizes at 0.
        if (width <= 0 || height <= 0 || (long)width * height > MaxPixels) { error = "bad size"; return null; }
        if (interlace != 0) { error = "interlaced PNG not supported"; return null; }
        // Samples per pixel by colour type; an unlisted type gives 0 and is refused next. Depths
        // below 8 are accepted only for grey and palette images.
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0 || (depth != 8 && depth != 16 && !(colorType is 0 or 3 && depth is 1 or 2 or 4))) { error = $"unsupported PNG format (type {colorType}, depth {depth})"; return null; }
        if (colorType == 3 && palette == null) { error = "palette missing"; return null; }
        int bitsPerPixel = channels * depth;
        // Rows are padded to whole bytes: 10 pixels at 1 bit take (10 + 7) / 8 = 2 bytes.
        int stride = (width * bitsPerPixel + 7) / 8;
        // Filters look back one whole pixel, or one byte when several pixels share a byte.
        int bpp = Math.Max(1, bitsPerPixel / 8);
        // Each row is preceded by one byte naming its filter, hence stride + 1.
        var raw = new byte[(long)(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            // A single Read may return fewer bytes than asked, so loop until full; 0 before then
            // means the stream ended early.
            while (read < raw.Length)
            {
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) { error = "image data truncated"; return null; }
                read += n;
            }
        }
        var prev = new byte[stride];
        var cur = new byte[stride];
        var outPx = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int off = y * (stride + 1);
            byte filter = raw[off];
            Array.Copy(raw, off + 1, cur, 0, stride);
            // Restores cur in place, so it must run before sampling. The swap at the end of the
            // row makes it the prev of the next; the first row sees zeros.
            Unfilter(filter, cur, prev, bpp);
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                byte r, g, b, a = 255;
                switch (colorType)
                {
                    case 0:
                    {
                        int v = Sample(cur, x, depth);
                        r = g = b = (byte)v;
                        // The transparent grey is compared at the file's own depth, because two
                        // 16-bit values can reduce to the same byte.
                        if (trns != null && trns.Length >= 2 && RawSample(cur, x, depth) == BinaryPrimitives.ReadUInt16BigEndian(trns)) a = 0;
                        break;
                    }
                    case 3:
                    {
                        int idx = RawSample(cur, x, depth);
                        // The last byte of the entry must exist: index 5 uses bytes 15 to 17.
                        if (idx * 3 + 2 >= palette!.Length) { error = "palette index out of range"; return null; }
                        r = palette[idx * 3]; g = palette[idx * 3 + 1]; b = palette[idx * 3 + 2];
                        // The transparency table may be shorter than the palette; entries beyond
                        // it stay opaque.
                        if (trns != null && idx < trns.Length) a = trns[idx];
                        break;
                    }
                    default:
                    {
                        // For 16-bit samples step is 2 and C reads the first, high byte. RGBA at
                        // that depth puts pixel 3 at 3 × 4 × 2 = 24.
                        int step = depth / 8, px = x * channels * step;
                        byte C(int ch) => cur[px + ch * step];
                        if (colorType == 4) { r = g = b = C(0); a = C(1); }
                        else { r = C(0); g = C(1); b = C(2); if (colorType == 6) a = C(3); }
                        break;
                    }
                }
                outPx[o] = r; outPx[o + 1] = g; outPx[o + 2] = b; outPx[o + 3] = a;
            }
            (prev, cur) = (cur, prev);
        }
        return new ImageData(width, height, outPx);
    }

    private static int RawSample(byte[] row, int x, int depth)
    {
        if (depth == 8) return row[x];
        if (depth == 16) return (row[x * 2] << 8) | row[x * 2 + 1];
        int perByte = 8 / depth;
        int b = row[x / perByte];
        // The leftmost pixel occupies the highest bits. At depth 2, x = 5 lies in byte 1 with
        // shift 8 - 2 × 2 = 4, masked with 3.
        int shift = 8 - depth * (x % perByte + 1);
        return (b >> shift) & ((1 << depth) - 1);
    }

    private static int Sample(byte[] row, int x, int depth)
    {
        int v = RawSample(row, x, depth);
        // Low depths stretch to the full range, so the largest value becomes 255: at depth 4, 8
        // gives 8 × 255 / 15 = 136. Palette indices must use RawSample, since scaling would change
        // them.
        return depth switch { 16 => v >> 8, 8 => v, _ => v * 255 / ((1 << depth) - 1) };
    }

    private static void Unfilter(byte filter, byte[] cur, byte[] prev, int bpp)
    {
        int n = cur.Length;
        switch (filter)
        {
            case 0: break;
            // The first pixel has no left neighbour, which counts as zero, so its bytes stay as
            // they are. Going left to right matters: each sum uses an already restored byte.
            case 1: for (int i = bpp; i < n; i++) cur[i] += cur[i - bpp]; break;
            case 2: for (int i = 0; i < n; i++) cur[i] += prev[i]; break;
            case 3:
                // The sum is taken as int so its carry survives the halving: 200 + 100 gives 150.
                for (int i = 0; i < n; i++) cur[i] += (byte)(((i >= bpp ? cur[i - bpp] : 0) + prev[i]) >> 1);
                break;
            case 4:
                for (int i = 0; i < n; i++)
                {
                    int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    // Picks whichever of left, above and upper left is closest to a + b - c, with
                    // ties resolved in that order. For 10, 20 and 12, p is 18 and the distances
                    // are 8, 2 and 6, so above (20) is added.
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    cur[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                break;
            default: throw new InvalidDataException($"bad filter {filter}");
        }
    }
}
