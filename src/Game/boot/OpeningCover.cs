using Beatbound.Platform.Scenes;

namespace Beatbound.Boot;

/// <summary>
/// The opening picture carried over into "Gameplay": the same dark backdrop and logo as the opening scene,
/// over everything while the managers come up one by one, so the empty play world never shows before the
/// menu does. It steps aside on the first frame the menu is up.
/// </summary>
public sealed class OpeningCover : Component
{
    /// <summary>The menu group whose arrival ends the cover.</summary>
    public SceneObject? Menu;

    protected override void Update()
    {
        if (Menu != null && Menu.ActiveInHierarchy) SceneObject.SetActive(false);
    }
}
