namespace Countersteer.Server;

/// <summary>Settings of the server, bound from the "Gallery" configuration section.</summary>
public sealed class ServerOptions
{
    /// <summary>Path under which every route lives ("" = the root), e.g. "/gallery".</summary>
    public string PathBase { get; set; } = "";
    /// <summary>
    /// Absolute address clients reach the server at (including the path base); photo and page URLs are
    /// built from it. Empty: the first address the server listens on.
    /// </summary>
    public string PublicBaseUrl { get; set; } = "";
    /// <summary>"sqlite" (default) or "postgres".</summary>
    public string Store { get; set; } = "sqlite";
    /// <summary>SQLite file; empty: gallery.db under the XDG data directory.</summary>
    public string SqlitePath { get; set; } = "";
    /// <summary>
    /// Key of the hash under which player guids are stored. Required on PostgreSQL (every instance
    /// must share it); on SQLite a random one is made once and kept beside the database.
    /// </summary>
    public string Pepper { get; set; } = "";
    /// <summary>Folder with ads.json, adfill.json, files/ and webads/; empty: the content folder beside the server.</summary>
    public string ContentDir { get; set; } = "";

    public long MaxUploadBytes { get; set; } = 6 * 1024 * 1024;
    /// <summary>Largest accepted photo side and pixel count (checked from the header before decoding).</summary>
    public int MaxImageSide { get; set; } = 8192;
    public long MaxImagePixels { get; set; } = 40_000_000;
    public int ListLimit { get; set; } = 40;
    /// <summary>How long the shared newest and hot replies are reused (0 = never).</summary>
    public double ListCacheSeconds { get; set; } = 1;
    public int UsernameMaxLength { get; set; } = 24;
    /// <summary>Distinct guids that may rate one photo from one address.</summary>
    public int VotesPerAddressPerPhoto { get; set; } = 3;

    /// <summary>Requests per minute per address and per player, for each kind.</summary>
    public RateLimit Uploads { get; set; } = new() { PerAddress = 20, PerPlayer = 10 };
    public RateLimit Ratings { get; set; } = new() { PerAddress = 240, PerPlayer = 120 };
    public RateLimit Lists { get; set; } = new() { PerAddress = 600, PerPlayer = 300 };
    public RateLimit AdRequests { get; set; } = new() { PerAddress = 600, PerPlayer = 120 };

    /// <summary>Time a client has to send its request headers, and the least body rate it must keep.</summary>
    public double HeadersTimeoutSeconds { get; set; } = 10;
    public double MinBodyBytesPerSecond { get; set; } = 240;
    public double BodyGraceSeconds { get; set; } = 5;
    /// <summary>Longest a handler may run (uploads and lists); the demo ad fill has its own.</summary>
    public double RequestTimeoutSeconds { get; set; } = 15;
}

/// <summary>A per-minute request budget; 0 or less turns the limit off.</summary>
public sealed class RateLimit
{
    public int PerAddress { get; set; }
    public int PerPlayer { get; set; }
}
