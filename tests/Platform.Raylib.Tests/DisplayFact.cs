namespace Beatbound.Platform.Raylib.Tests;

/// <summary>A test that needs a display: skipped (not failed) where there is none. CI runs these under xvfb-run.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!Display.IsAvailable) Skip = "No display: run under xvfb-run to include the window tests.";
    }
}

/// <summary>raylib has one window per process: every test that opens one runs in this collection, one at a time.</summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string NAME = "Window";
}
