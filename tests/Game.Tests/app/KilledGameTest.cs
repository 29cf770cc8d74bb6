using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Beatbound.Data;
using Beatbound.Platform.Storage;
using Microsoft.Extensions.Logging;
using Xunit.Abstractions;

namespace Beatbound.Tests.App;

/// <summary>
/// The built game, headless, playing songs by itself on one data folder, killed outright (SIGKILL) at random
/// moments: during start-up, in the middle of a run, as it records the result or as it quits. A balance it printed
/// was saved before it was printed, so the next start must find at least that much; the progress file must always
/// load without the damaged-file path. The suite kills it 40 times; <c>BEATBOUND_KILLS=200</c> kills it more.
/// </summary>
public sealed class KilledGameTest(ITestOutputHelper output) : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "beatbound-killed-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private static int Kills => int.TryParse(Environment.GetEnvironmentVariable("BEATBOUND_KILLS"), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 40;

    [Fact]
    public void AKilledGameNeverLosesAPrintedBalanceNorLeavesADamagedFile()
    {
        Directory.CreateDirectory(dir);
        var rng = new Random(9);
        int reported = 0, finished = 0, afterReport = 0, kills = Kills, kill = 0, launches = 0;
        while (kill < kills)
        {
            Assert.True(++launches < 4 * kills, $"{launches} launches for {kill} kills: the game ends before it can be killed");
            int level = 1 + rng.Next(3), mode = 1 + rng.Next(3);
            using var game = Start("--headless", "--data-dir", dir, "--ContentHost=off", "--autoplay", $"{level}:{mode}", "--miss-at", rng.Next(0, 30).ToString(CultureInfo.InvariantCulture));
            var lines = new List<string>();
            var stdout = new Thread(() => { for (string? l; (l = game.StandardOutput.ReadLine()) != null;) lock (lines) lines.Add(l); }) { IsBackground = true };
            stdout.Start();
            _ = game.StandardError.ReadToEndAsync();
            bool waitForReport = rng.Next(3) == 0;
            if (waitForReport)
            {
                // Killed as soon as the result is printed: while it quits and saves once more.
                var until = DateTime.UtcNow.AddSeconds(60);
                while (DateTime.UtcNow < until && !game.HasExited) { lock (lines) if (lines.Count > 0) break; Thread.Sleep(1); }
            }
            else Thread.Sleep(rng.Next(0, 500));
            bool exited = game.HasExited;
            if (!exited) game.Kill();
            game.WaitForExit();
            stdout.Join(TimeSpan.FromSeconds(10));
            finished += exited ? 1 : 0;
            kill += exited ? 0 : 1;
            string? report;
            lock (lines) report = lines.FirstOrDefault(l => l.StartsWith('{'));
            if (report != null)
            {
                reported = JsonDocument.Parse(report).RootElement.GetProperty("balance").GetInt32();
                afterReport += exited ? 0 : 1;
            }

            var log = new List<string>();
            using (var logs = LoggerFactory.Create(b => b.AddProvider(new ListLoggerProvider(log))))
            {
                var store = new FilePreferenceStore(Path.Combine(dir, "progress.json"), logs.CreateLogger("Progress"), GMS_DATA.HoldsInteger);
                int balance = store.GetInt("KEY_DIAMOND");
                Assert.True(balance >= reported, $"kill {kill}: {balance} diamonds stored, but a balance of {reported} was printed");
            }
            Assert.DoesNotContain(log, l => l.StartsWith("Warning", StringComparison.Ordinal) || l.StartsWith("Error", StringComparison.Ordinal));
            Assert.Empty(Directory.GetFiles(dir, "progress.json.corrupt-*"));
            Assert.Empty(Directory.GetFiles(dir, "progress.json.wiped-*"));
        }
        output.WriteLine($"{launches} launches, {kill} killed: {finished} ended by themselves, {afterReport} killed after printing a result; last balance {reported}");
        Assert.True(reported > 0, "no run ever reported a result");
    }

    private static Process Start(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Beatbound.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }
}
