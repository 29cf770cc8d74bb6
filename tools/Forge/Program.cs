namespace Beatbound.Forge;

/// <summary>
/// Makes all of the game's content from one seed: songs, note maps, catalogue and sound effects
/// (<see cref="Audio.AudioForge"/>), and the art (<see cref="Art.ArtForge"/>).
/// Usage: forge [all|audio|art|sonograms] [--seed N] [--root REPO_ROOT]
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        string what = "all";
        int seed = ForgeContext.DefaultSeed;
        string? root = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seed": seed = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--root": root = args[++i]; break;
                default: what = args[i]; break;
            }
        }
        var ctx = new ForgeContext(seed, root ?? ForgeContext.FindRepoRoot());
        if (what is "all" or "audio") Audio.AudioForge.Make(ctx);
        if (what is "all" or "art") Art.ArtForge.Make(ctx);
        // the sonogram sheet of the songs as committed (after "audio", so it shows what was just made)
        if (what is "all" or "audio" or "sonograms") Audio.Sonograms.Make(ctx);
        return 0;
    }
}

/// <summary>Where Forge writes and the seed every generator derives its randomness from.</summary>
internal sealed record ForgeContext(int Seed, string RepoRoot)
{
    public const int DefaultSeed = 20261222;

    /// <summary>The game's packaged resources (catalogue, note maps, songs 1-3, sound effects, art).</summary>
    public string Resources => Path.Combine(RepoRoot, "src", "Game", "Resources");

    /// <summary>The folder the content host serves (song bundles, promotion files).</summary>
    public string Site => Path.Combine(RepoRoot, "src", "ContentHost", "site");

    public static string FindRepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Beatbound.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? Directory.GetCurrentDirectory();
    }
}
