using System.Globalization;
using System.Text;
using System.Text.Json;
using Countersteer.Platform;
using Countersteer.Platform.Rendering;

namespace Countersteer;

/// <summary>
/// The gallery protocol from the game's side: the four form posts, reading their replies and
/// downloading pictures. Nothing a reply says is trusted: lists are capped, only pictures on the
/// gallery's own host are fetched, sizes are checked before decoding, texts are cleaned.
/// </summary>
public static class GalleryClient
{
    public const string UploadScript = "uploadImage.php", ListScript = "getGallery.php", RateScript = "ratePhoto.php", DeleteScript = "deletePhoto.php";
    /// <summary>The one reply that means a delete (or, from our server, a rating) was done.</summary>
    public const string Success = "Succes";
    public const int MaxPhotos = 100;
    public const int MaxImageSide = 4096;
    public const long MaxImageBytes = 12 * 1024 * 1024;
    public const int MaxNameLength = 32;
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>Gallery base address ending with "/", or null while the built-in server is still starting.</summary>
    public static string? BaseUrl => GalleryServerHost.BaseUrl;

    public static WebRequest? Post(string script, WebForm form) =>
        BaseUrl is { } b ? WebRequest.Post(b + script, form).Send() : null;

    /// <summary>
    /// Publish a photo: JPEG bytes and its average colour (RRGGBB). The form is the protocol's, field by
    /// field, with the photo as a file part named "image". Returns the running request (yieldable),
    /// or null while no gallery is reachable yet.
    /// </summary>
    public static WebRequest? Upload(byte[] jpeg, string previewColor)
    {
        var p = GameData.Data.profile;
        var form = new WebForm();
        form.AddField("userguid", p.guid);
        form.AddField("username", p.nickname);
        form.AddField("name", "Photo");
        form.AddField("description", "Photo");
        form.AddField("submit", "true");
        form.AddField("image", "file");
        form.AddField("previewColor", previewColor);
        form.AddBinaryData("image", jpeg, "image.dat", "application/octet-stream");
        var r = Post(UploadScript, form);
        if (r != null) r.Timeout = TimeSpan.FromSeconds(60);
        return r;
    }

    /// <summary>Average colour in the protocol's form: six upper-case hex digits, no "#".</summary>
    public static string ColorText(byte r, byte g, byte b) => $"{r:X2}{g:X2}{b:X2}";

    public static WebRequest? List(string type)
    {
        var form = new WebForm();
        form.AddField("type", type);
        form.AddField("guid", GameData.Data.profile.guid);
        return Post(ListScript, form);
    }

    public static WebRequest? Rate(string id, int stars)
    {
        var form = new WebForm();
        form.AddField("id", id);
        form.AddField("guid", GameData.Data.profile.guid);
        form.AddField("rate", stars);
        return Post(RateScript, form);
    }

    public static WebRequest? Delete(string id)
    {
        var form = new WebForm();
        form.AddField("id", id);
        form.AddField("guid", GameData.Data.profile.guid);
        return Post(DeleteScript, form);
    }

    /// <summary>A reply that says the request was carried out: a 2xx with exactly "Succes".</summary>
    public static bool Succeeded(WebRequest? r) => r is { Succeeded: true } && r.StatusCode is >= 200 and < 300 && r.Text == Success;

    /// <summary>rating ÷ votes ÷ 5 as a bar fill, 0 when either is 0, clamped to 0..1.</summary>
    public static float RatingFill(int rating, int votes) =>
        rating <= 0 || votes <= 0 ? 0f : Math.Clamp((float)((double)rating / votes / 5.0), 0f, 1f);

    /// <summary>RRGGBB (with or without "#") as a colour; grey when it is anything else.</summary>
    public static Color PreviewColor(string? text)
    {
        var s = text?.Trim() ?? "";
        if (s.StartsWith('#')) s = s[1..];
        if (s.Length != 6 || !uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return Grey;
        return Color.FromBytes((byte)(v >> 16), (byte)(v >> 8), (byte)v, 255);
    }

    /// <summary>A name as drawn: no control characters, no markup, short.</summary>
    public static string CleanName(string? s)
    {
        if (string.IsNullOrEmpty(s)) return "";
        var sb = new StringBuilder();
        foreach (var ch in s)
        {
            if (sb.Length >= MaxNameLength) break;
            if (char.IsControl(ch) || char.IsSurrogate(ch) || ch is '<' or '>' || CharUnicodeInfo.GetUnicodeCategory(ch) == UnicodeCategory.Format) continue;
            sb.Append(ch);
        }
        return sb.ToString().Trim();
    }

    /// <summary>True when url is http(s) on the same host and port as the gallery base address.</summary>
    public static bool OnGalleryHost(string? url, string? baseUrl)
    {
        if (string.IsNullOrEmpty(url) || string.IsNullOrEmpty(baseUrl)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || !Uri.TryCreate(baseUrl, UriKind.Absolute, out var b)) return false;
        try
        {
            return (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && u.Scheme == b.Scheme
                && string.Equals(u.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase) && u.Port == b.Port && u.UserInfo.Length == 0;
        }
        catch (UriFormatException) { return false; } // a host the IDN rules refuse parses, then throws when asked for
    }

    /// <summary>
    /// A list reply as photo records: null (and an error) when it is not a JSON array; elements that
    /// are not objects are skipped, at most <see cref="MaxPhotos"/> are kept, integers may be numbers
    /// or decimal strings, and a picture address off the gallery host is dropped.
    /// </summary>
    public static List<Photo>? ParseList(string text, string? baseUrl, out string? error)
    {
        error = null;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 }); }
        catch (JsonException e) { error = "gallery reply is not JSON: " + e.Message; return null; }
        using (doc)
        try
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array) { error = "gallery reply is not a list"; return null; }
            var list = new List<Photo>();
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                if (list.Count >= MaxPhotos) break;
                if (e.ValueKind != JsonValueKind.Object) continue;
                var p = new Photo
                {
                    id = Str(e, "id", 64),
                    userguid = "",
                    username = CleanName(Str(e, "username", 256)),
                    rating = Math.Max(0, Int(e, "rating")),
                    votes = Math.Max(0, Int(e, "votes")),
                    name = CleanName(Str(e, "name", 256)),
                    description = CleanName(Str(e, "description", 256)),
                    date = Str(e, "date", 64),
                    url = Str(e, "url", 2048),
                    previewColor = Str(e, "previewColor", 16),
                    hiden = Int(e, "hiden"),
                };
                if (!OnGalleryHost(p.url, baseUrl)) p.url = "";
                if (p.id.Length == 0) continue;
                list.Add(p);
            }
            return list;
        }
        catch (InvalidOperationException e) // a field name escaped as a lone surrogate
        {
            error = "gallery reply holds text that is not characters: " + e.Message;
            return null;
        }
    }

    // A reply may hold an escaped lone surrogate, which parses but cannot be read as text: read it as empty.
    private static string TextOf(JsonElement v)
    {
        try { return v.GetString() ?? ""; }
        catch (InvalidOperationException) { return ""; }
    }

    private static string Str(JsonElement e, string key, int max)
    {
        if (!e.TryGetProperty(key, out var v)) return "";
        var s = v.ValueKind switch
        {
            JsonValueKind.String => TextOf(v),
            JsonValueKind.Number => v.GetRawText(),
            _ => "",
        };
        return s.Length > max ? s[..max] : s;
    }

    private static int Int(JsonElement e, string key)
    {
        if (!e.TryGetProperty(key, out var v)) return 0;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n)) return n;
        if (v.ValueKind == JsonValueKind.String && int.TryParse(TextOf(v), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n)) return n;
        return 0;
    }

    /// <summary>Start downloading a photo's picture; null when its address is not the gallery's.</summary>
    public static WebRequest? DownloadImage(string url)
    {
        if (!OnGalleryHost(url, BaseUrl)) return null;
        var r = WebRequest.Get(url);
        r.MaxResponseBytes = MaxImageBytes;
        return r.Send();
    }

    /// <summary>A downloaded picture as a texture: only a JPEG or PNG whose header gives a sane size.</summary>
    public static Texture2D? DecodeImage(byte[] bytes, string what, out string? error)
    {
        error = null;
        if (!ImageCodec.TryReadSize(bytes, out int w, out int h)) { error = $"{what}: not a JPEG or PNG picture"; return null; }
        if (w > MaxImageSide || h > MaxImageSide) { error = $"{what}: picture {w}x{h} is too large"; return null; }
        var tex = Resources.DecodeImage(bytes, what);
        if (tex == null) error = $"{what}: picture does not decode";
        return tex;
    }

    // ---- the card a rating earns, once per photo ----

    private sealed record CardedIds(SettingsStore Store, HashSet<string> Ids);

    private static HashSet<string> Carded()
    {
        // One set per engine, read again whenever its settings store was switched (another data directory).
        var store = Settings.Store;
        if (EngineSlot<CardedIds>.Current is { } c && ReferenceEquals(c.Store, store)) return c.Ids;
        var ids = new HashSet<string>(Settings.GetString(SettingsKeys.GalleryCardedPhotos).Split('\n', StringSplitOptions.RemoveEmptyEntries), StringComparer.Ordinal);
        EngineSlot<CardedIds>.Current = new CardedIds(store, ids);
        return ids;
    }

    /// <summary>Record that photoId earned its card; false when it already had (so no second card).</summary>
    public static bool TakeCard(string photoId)
    {
        var set = Carded();
        if (!set.Add(photoId)) return false;
        Settings.SetString(SettingsKeys.GalleryCardedPhotos, string.Join('\n', set));
        return true;
    }
}
