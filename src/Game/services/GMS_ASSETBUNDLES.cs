using Beatbound.Platform.Scenes;

namespace Beatbound.Services;

/// <summary>The song download: makes a level's audio present (package, cache or content host) before a run.</summary>
public sealed class GMS_ASSETBUNDLES : Manager<GMS_ASSETBUNDLES>
{
}
