namespace Countersteer;

/// <summary>A gallery photo as the server lists it; also kept in <see cref="Data.ratedPhotos"/>.</summary>
public sealed class Photo
{
    public string id = "";
    public string userguid = "";
    public string username = "";
    /// <summary>Sum of all stars given.</summary>
    public int rating;
    public int votes;
    public string name = "";
    public string description = "";
    /// <summary>Upload date as the server writes it; not interpreted.</summary>
    public string date = "";
    public string url = "";
    /// <summary>Average colour as RRGGBB, no '#'.</summary>
    public string previewColor = "";
    public int hiden;
    /// <summary>Stars this player gave (1 to 5).</summary>
    public int userRate;
}
