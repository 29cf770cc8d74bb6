namespace Beatbound.ContentHost;

/// <summary>
/// The fixed table of what the host serves: request path → file in the site folder. Built once from fixed
/// names (song numbers 1 to <see cref="MaxSong"/>, the two promotion files); a request's path is only ever
/// looked up in it, never joined to a folder, so nothing outside the table can be reached.
/// </summary>
public sealed class ContentRoutes
{
    /// <summary>The highest song number looked for in the site folder.</summary>
    public const int MaxSong = 999;

    public const string PromotionText = "/adsnewgame/vexa/ad_content.txt";
    public const string PromotionLogo = "/adsnewgame/vexa/ad_icon.png";

    public sealed record Entry(string FilePath, string ContentType);

    private readonly Dictionary<string, Entry> routes = new(StringComparer.Ordinal);

    public ContentRoutes(string siteFolder)
    {
        SiteFolder = Path.GetFullPath(siteFolder);
        for (int n = 1; n <= MaxSong; n++)
        {
            string name = "song_" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            string file = Path.Combine(SiteFolder, "editor", name);
            if (!File.Exists(file)) continue;
            // One stored copy serves both paths.
            var entry = new Entry(file, "application/octet-stream");
            routes["/editor/" + name] = entry;
            routes["/android/" + name] = entry;
        }
        Add(PromotionText, Path.Combine(SiteFolder, "adsnewgame", "vexa", "ad_content.txt"), "text/plain; charset=utf-8");
        Add(PromotionLogo, Path.Combine(SiteFolder, "adsnewgame", "vexa", "ad_icon.png"), "image/png");
    }

    public string SiteFolder { get; }

    public int Count => routes.Count;

    public IEnumerable<string> Paths => routes.Keys;

    /// <summary>The file behind an exact request path, or null (the host answers 404).</summary>
    public Entry? Find(string path) => routes.TryGetValue(path, out var e) ? e : null;

    private void Add(string path, string file, string type)
    {
        if (File.Exists(file)) routes[path] = new Entry(file, type);
    }

    /// <summary>The site folder shipped beside the program, else the source tree's when run from it.</summary>
    public static string DefaultSiteFolder()
    {
        string beside = Path.Combine(AppContext.BaseDirectory, "ContentSite");
        if (Directory.Exists(beside)) return beside;
        return Path.Combine(Directory.GetCurrentDirectory(), "site");
    }
}
