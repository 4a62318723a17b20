using SkiaSharp;

namespace Countersteer.Server.Gallery;

/// <summary>
/// Turns an uploaded file into the stored photo: only a JPEG of sane size is accepted; it is decoded
/// and written anew (quality 80), which drops anything appended to it and every metadata block, and
/// its average colour is taken from the decoded pixels.
/// </summary>
public static class PhotoImage
{
    public sealed record Result(byte[] Jpeg, string PreviewColor, int Width, int Height);

    public static Result? Process(ReadOnlySpan<byte> file, int maxSide, long maxPixels, out string error)
    {
        error = "";
        if (file.Length < 4 || file[0] != 0xFF || file[1] != 0xD8 || file[2] != 0xFF)
        {
            error = "not a JPEG";
            return null;
        }
        using var data = SKData.CreateCopy(file);
        using var codec = SKCodec.Create(data);
        if (codec == null || codec.EncodedFormat != SKEncodedImageFormat.Jpeg)
        {
            error = "not a JPEG";
            return null;
        }
        var info = codec.Info;
        // The header's size is checked before a single pixel is decoded.
        if (info.Width <= 0 || info.Height <= 0 || info.Width > maxSide || info.Height > maxSide || (long)info.Width * info.Height > maxPixels)
        {
            error = $"image size {info.Width}x{info.Height} not accepted";
            return null;
        }
        using var bitmap = new SKBitmap(new SKImageInfo(info.Width, info.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var r = codec.GetPixels(bitmap.Info, bitmap.GetPixels());
        if (r != SKCodecResult.Success && r != SKCodecResult.IncompleteInput)
        {
            error = "JPEG does not decode: " + r;
            return null;
        }
        if (r == SKCodecResult.IncompleteInput)
        {
            error = "JPEG is cut short";
            return null;
        }
        var colour = AverageColour(bitmap);
        using var image = SKImage.FromBitmap(bitmap);
        using var encoded = image.Encode(SKEncodedImageFormat.Jpeg, 80);
        if (encoded == null)
        {
            error = "could not encode";
            return null;
        }
        return new Result(encoded.ToArray(), colour, info.Width, info.Height);
    }

    /// <summary>Mean of each channel over all pixels, truncated, as RRGGBB.</summary>
    public static unsafe string AverageColour(SKBitmap bitmap)
    {
        long r = 0, g = 0, b = 0;
        var p = (byte*)bitmap.GetPixels();
        long n = (long)bitmap.Width * bitmap.Height;
        int stride = bitmap.RowBytes;
        for (int y = 0; y < bitmap.Height; y++)
        {
            var row = p + (long)y * stride;
            for (int x = 0; x < bitmap.Width; x++)
            {
                r += row[x * 4];
                g += row[x * 4 + 1];
                b += row[x * 4 + 2];
            }
        }
        return n == 0 ? "808080" : $"{(byte)(r / n):X2}{(byte)(g / n):X2}{(byte)(b / n):X2}";
    }
}
