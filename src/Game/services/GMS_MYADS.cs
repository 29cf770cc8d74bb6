using Beatbound.Platform.Scenes;
using Microsoft.Extensions.Logging;

namespace Beatbound.Services;

/// <summary>The cross-promotion panel: fetches a text and a logo of another game of the studio.</summary>
public sealed class GMS_MYADS : Manager<GMS_MYADS>
{
    private ILogger log = null!;

    protected override void OnCreate() => log = Host.Logs.CreateLogger("Promotion");

    /// <summary>Starts the text download as a timed routine on this component.</summary>
    public void StartGetText() => StartRoutine(nameof(iGetText), iGetText());

    private IEnumerator<float> iGetText()
    {
        // The promotion host comes with the online services; until then there is nothing to fetch.
        log.LogInformation("Promotion text: no promotion host configured");
        yield break;
    }
}
