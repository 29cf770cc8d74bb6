using Beatbound.Platform.Tweens;

namespace Beatbound.Platform.Hosting;

public abstract partial class Host
{
    /// <summary>The tween engine, run in the <see cref="FramePhase.Tweens"/> phase of every frame.</summary>
    public TweenEngine Tweens { get; private set; } = null!;

    partial void InitTweens()
    {
        Tweens = new TweenEngine(this);
        AddSystem(FramePhase.Tweens, Tweens);
    }
}
