using Beatbound.App;
using Beatbound.Platform.Hosting;
using Beatbound.Platform.Logging;
using Beatbound.Platform.Os;
using Beatbound.Platform.Settings;
using Beatbound.Platform.Storage;
using Beatbound.Scenes;
using Microsoft.Extensions.Logging;

namespace Beatbound.Tests;

/// <summary>
/// The real game on the headless host: the same services and scenes as a launch, a store in memory
/// (or a given one), a temporary data folder and a log that tests can read.
/// </summary>
public sealed class GameHarness : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly IPreferenceStore Prefs;
    public readonly string DataFolder;
    public readonly List<string> LogLines = new();
    private readonly ILoggerFactory logs;

    public GameHarness(IPreferenceStore? prefs = null, params string[] settingOverrides)
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "beatbound-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        HeadlessHost? host = null;
        logs = LoggerFactory.Create(b => b.AddProvider(new ListLoggerProvider(LogLines, () => host?.Clock.TimeSinceStart ?? 0)));
        host = new HeadlessHost(logs);
        Host = host;
        Prefs = prefs ?? new MemoryPreferenceStore();
        var paths = PlatformPaths.Resolve(DataFolder);
        var settings = new GameSettings(Path.Combine(GameApp.ResourcesRoot, "settings.json"), null,
            settingOverrides.Append("--Game:Seed=7").ToArray(), logs.CreateLogger("Settings"));
        GameApp.Install(Host, paths, settings, Prefs, logs);
        GameScenes.Register(Host);
        Host.LoadScene(GameScenes.Opening);
    }

    /// <summary>Runs until the start-up loader is gone (start-up complete).</summary>
    public void Boot()
    {
        Assert.True(Host.RunUntil(() => Host.ActiveScene?.Name == GameScenes.Gameplay && Beatbound.Boot.GMS_LOADDATAOPENGAME.instance == null && LogLines.Any(l => l.Contains("Start-up complete")), 10));
    }

    public void Dispose()
    {
        logs.Dispose();
        try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { }
    }

    private sealed class ListLoggerProvider(List<string> lines, Func<double> time) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new ListLogger(lines, time, categoryName);
        public void Dispose() { }
    }

    private sealed class ListLogger(List<string> lines, Func<double> time, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lock (lines) lines.Add(FormattableString.Invariant($"[t={time():0.000}] {logLevel} {category}: {formatter(state, exception)}"));
        }
    }
}
