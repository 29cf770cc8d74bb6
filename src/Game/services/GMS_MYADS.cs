using System.Text;
using System.Text.RegularExpressions;
using Beatbound.Audio;
using Beatbound.Platform.Graphics;
using Beatbound.Platform.Net;
using Beatbound.Platform.Os;
using Beatbound.Platform.Scenes;
using Beatbound.Platform.UI;
using Microsoft.Extensions.Logging;

namespace Beatbound.Services;

/// <summary>
/// The cross-promotion panel: advertises another game of the studio with a name, a description, a logo and a
/// button to its store page. What to show is fetched once at start-up from the promotion host: a text
/// "packageid_name_description" and a logo. Until that succeeds, or when it fails, the panel keeps what it was
/// authored with. Fetched text is shown as plain text (tags are not read), without control characters and cut
/// to a length that fits the panel; a store link is built only from a package id of letters, digits, dots and
/// underscores; the logo must be a PNG or JPEG of a sensible size before it is decoded.
/// </summary>
public sealed partial class GMS_MYADS : Manager<GMS_MYADS>
{
    public const string TEXT_PATH = "/adsnewgame/vexa/ad_content.txt";
    public const string LOGO_PATH = "/adsnewgame/vexa/ad_icon.png";

    /// <summary>Caps on what is taken from the promotion host.</summary>
    public const int MAX_TEXT_BYTES = 4096, MAX_NAME = 40, MAX_INFO = 120, MAX_PACKAGE = 150;
    public const int MAX_LOGO_BYTES = 1 << 20, MAX_LOGO_SIDE = 1024;

    public UiLabel? txtNameGame;
    public UiLabel? txtInfoGame;
    public UiTexture? imgLogoGame;
    /// <summary>Store-link prefix put before a package id.</summary>
    public string pacCut = "market://details?id=";
    /// <summary>The link the button opens: the studio's other game until a fetch replaces it.</summary>
    public string urlDownloadOFF = "market://details?id=com.morvaine.neonrunner";
    /// <summary>Addresses of the text and the logo; empty: the content host's address and the fixed paths.</summary>
    public string urlText = string.Empty;
    public string urlLogo = string.Empty;

    private ILogger log = null!;
    private WebRequest? textRequest, logoRequest;

    protected override void OnCreate() => log = Host.Logs.CreateLogger("Promotion");

    protected override void OnDestroy()
    {
        textRequest?.Dispose();
        logoRequest?.Dispose();
        textRequest = logoRequest = null;
    }

    /// <summary>Starts the text download (what the screens' bindings call).</summary>
    public void DownLoadDataMyGame() => StartRoutine(nameof(iGetText), iGetText());

    /// <summary>Start-up's call: the text download as a timed routine on this component.</summary>
    public void StartGetText() => DownLoadDataMyGame();

    /// <summary>The panel's button: click, then the advertised game's store page.</summary>
    public void Download()
    {
        GMS_SFX.instance?.ClipClick();
        Host.TryGetService<IOperatingSystem>()?.OpenUrl(urlDownloadOFF);
    }

    private IEnumerable<float> WaitForHost()
    {
        var link = Host.TryGetService<ContentLink>();
        while (link is { IsReady: false }) yield return 0;
        string? host = link?.BaseUrl;
        if (host != null)
        {
            if (urlText.Length == 0) urlText = host + TEXT_PATH;
            if (urlLogo.Length == 0) urlLogo = host + LOGO_PATH;
        }
    }

    public IEnumerator<float> iGetText()
    {
        foreach (float w in WaitForHost()) yield return w;
        if (urlText.Length == 0)
        {
            log.LogInformation("Promotion text: no promotion host");
            yield break;
        }
        textRequest = Host.GetService<IWebClient>().Get(urlText, MAX_TEXT_BYTES);
        try
        {
            while (!textRequest.IsDone) yield return 0;
            if (textRequest.IsNetworkError || textRequest.IsHttpError)
            {
                log.LogWarning("Promotion text: {Error}", LogText.Escape(textRequest.Error));
                yield break;
            }
            string body = Encoding.UTF8.GetString(textRequest.Bytes ?? []);
            log.LogInformation("Promotion text: {Body}", LogText.Escape(body));
            if (!Apply(body)) yield break;
        }
        finally
        {
            textRequest?.Dispose();
            textRequest = null;
        }
        StartRoutine(nameof(iGetLogo), iGetLogo());
    }

    /// <summary>Takes a fetched text into the panel; false when it changes nothing (too few fields, this game, a bad package id).</summary>
    public bool Apply(string body)
    {
        string[] fields = body.Split('_');
        if (fields.Length < 3)
        {
            log.LogWarning("Promotion text has {Count} of its 3 fields; the panel is left as it is", fields.Length);
            return false;
        }
        string package = fields[0].Trim();
        string own = Host.TryGetService<IOperatingSystem>()?.PackageId ?? PlatformInfo.DEFAULT_PACKAGE_ID;
        if (package == own) return false;
        if (package.Length > MAX_PACKAGE || !PackageId().IsMatch(package))
        {
            log.LogWarning("Promotion text names no usable package id; the panel is left as it is");
            return false;
        }
        if (txtNameGame != null) txtNameGame.Text = Plain(fields[1], MAX_NAME);
        if (txtInfoGame != null) txtInfoGame.Text = Plain(fields[2], MAX_INFO);
        urlDownloadOFF = pacCut + package;
        return true;
    }

    /// <summary>Text for a label: control characters dropped, spaces at the ends trimmed, cut to <paramref name="max"/> characters.</summary>
    public static string Plain(string text, int max)
    {
        var sb = new StringBuilder(Math.Min(text.Length, max));
        foreach (char c in text)
        {
            if (char.IsControl(c) || c is '\u2028' or '\u2029' or '\u200e' or '\u200f' or (>= '\u202a' and <= '\u202e') or (>= '\u2066' and <= '\u2069')) continue;
            sb.Append(c);
        }
        string s = sb.ToString().Trim();
        if (s.Length > max)
        {
            int cut = max - 1;
            if (char.IsHighSurrogate(s[cut - 1])) cut--;
            s = s[..cut].TrimEnd() + "…";
        }
        return s;
    }

    public IEnumerator<float> iGetLogo()
    {
        if (urlLogo.Length == 0) yield break;
        logoRequest = Host.GetService<IWebClient>().Get(urlLogo, MAX_LOGO_BYTES);
        try
        {
            while (!logoRequest.IsDone) yield return 0;
            if (logoRequest.IsNetworkError || logoRequest.IsHttpError)
            {
                log.LogWarning("Promotion logo: {Error}", LogText.Escape(logoRequest.Error));
                yield break;
            }
            var picture = Picture.FromEncoded(logoRequest.Bytes ?? []);
            if (picture == null || picture.Width > MAX_LOGO_SIDE || picture.Height > MAX_LOGO_SIDE)
            {
                log.LogWarning("Promotion logo is not a PNG or JPEG of at most {Side} pixels a side; the authored logo stays", MAX_LOGO_SIDE);
                yield break;
            }
            if (imgLogoGame != null) imgLogoGame.Picture = picture;
        }
        finally
        {
            logoRequest?.Dispose();
            logoRequest = null;
        }
    }

    [GeneratedRegex("^[A-Za-z0-9_.]+$")]
    private static partial Regex PackageId();
}
