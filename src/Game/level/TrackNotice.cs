using Beatbound.Platform.Scenes;
using Beatbound.Platform.UI;

namespace Beatbound.Level;

/// <summary>A short notice on the menu, shown for a few seconds when a song's track could not be laid.</summary>
public sealed class TrackNotice : Component
{
    public const string TEXT = "This song's track could not be loaded.\nPlease pick another song.";

    public UiLabel? txtNotice;
    public float showSeconds = 4f;

    public void Show(string text)
    {
        if (txtNotice != null) txtNotice.Text = text;
        SceneObject.SetActive(true);
        CancelCall(nameof(Hide));
        CallLater(nameof(Hide), showSeconds);
    }

    public void Hide() => SceneObject.SetActive(false);
}
