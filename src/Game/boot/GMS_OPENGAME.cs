using Beatbound.Platform.Scenes;

namespace Beatbound.Boot;

/// <summary>The opening scene's only job: fix the frame rate and, half a second later, load "Gameplay".</summary>
public sealed class GMS_OPENGAME : Component
{
    public const string GameplayScene = "Gameplay";

    protected override void OnCreate() => Host.TargetFrameRate = 60;

    protected override void OnFirstEnable() => StartRoutine(nameof(OpenGameplay), OpenGameplay());

    private IEnumerator<float> OpenGameplay()
    {
        yield return 0.5f;
        Host.LoadScene(GameplayScene);
    }
}
