using System.Diagnostics;
using System.Globalization;
using Beatbound.Platform.Storage;
using Beatbound.Platform.Tests.Logging;
using Microsoft.Extensions.Logging;

namespace Beatbound.Platform.Tests.Storage;

/// <summary>
/// A writer process saving bursts of changes is killed outright (SIGKILL, no chance to clean up)
/// at random moments, again and again. Every time, the progress it leaves must load as one
/// complete burst, at least as recent as the last burst it reported saved, without ever needing
/// the damaged-file path.
/// </summary>
public sealed class FilePreferenceStoreCrashTest : IDisposable
{
    private const int kills = 200;

    // Enough keys that one save is tens of kilobytes and spans many disk blocks.
    private const int keys_per_burst = 1500;

    private readonly TempFolder folder = new TempFolder();

    [Fact]
    public void TestKilledWriterAlwaysLeavesACompleteBurst()
    {
        string path = folder.Combine("progress.json");
        var random = new Random(20240611);
        int reported = 0;

        for (int kill = 0; kill < kills; kill++)
        {
            using (var writer = startWriter(path))
            {
                // Let it save a few bursts (a different number each time), then kill it somewhere
                // inside the following ones: before, during or after a save.
                int waitFor = random.Next(1, 12);
                for (int i = 0; i < waitFor; i++)
                {
                    string? line = writer.StandardOutput.ReadLine();
                    if (line == null)
                        Assert.Fail($"the writer stopped by itself: {writer.StandardError.ReadToEnd()}");
                    reported = int.Parse(line, CultureInfo.InvariantCulture);
                }

                Thread.SpinWait(random.Next(0, 400_000));
                writer.Kill();
                writer.WaitForExit();
            }

            var log = new RecordingLogger();
            var store = new FilePreferenceStore(path, log);
            int burst = store.GetInt("KEY_BURST");

            Assert.True(burst >= reported, $"kill {kill}: loaded burst {burst}, but burst {reported} was reported saved");
            for (int i = 0; i < keys_per_burst; i++)
                Assert.Equal(burst, store.GetInt("KEY_" + i.ToString(CultureInfo.InvariantCulture)));
            Assert.Equal(burst * 0.5f, store.GetFloat("KEY_HALF"));
            Assert.Empty(log.AtLeast(LogLevel.Warning));
            Assert.Empty(folder.FileNames("*.corrupt-*"));
        }
    }

    private static Process startWriter(string path)
    {
        string writerDll = Path.Combine(AppContext.BaseDirectory, "PrefsWriter.dll");
        var info = new ProcessStartInfo(dotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(writerDll);
        info.ArgumentList.Add(path);
        info.ArgumentList.Add(keys_per_burst.ToString(CultureInfo.InvariantCulture));
        return Process.Start(info)!;
    }

    /// <summary>The dotnet host running these tests (the test runner tells its children where it is).</summary>
    private static string dotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
            return host;

        string? self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet")
            return self;

        return "dotnet";
    }

    public void Dispose() => folder.Dispose();
}
