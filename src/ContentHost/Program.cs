/*
 * Serves the site folder until Ctrl+C or process exit completes a shared task, then stops the
 * server; a missing folder ends it with code 2.
 */
using Beatbound.ContentHost;

// Serves the content folder on its own: dotnet run --project src/ContentHost -- --urls http://0.0.0.0:8080 [--site DIR]
string urls = "http://127.0.0.1:8080";
string site = ContentRoutes.DefaultSiteFolder();
// A flag in last place has no value after it, so it is ignored.
for (int i = 0; i + 1 < args.Length; i++)
{
    if (args[i] == "--urls") urls = args[++i];
    else if (args[i] == "--site") site = args[++i];
}
if (!Directory.Exists(site))
{
    Console.Error.WriteLine($"No content folder at {site}");
    return 2;
}
await using var server = await ContentServer.StartAsync(site, urls);
Console.WriteLine($"Serving {server.Routes.Count} paths from {server.Routes.SiteFolder} on {string.Join(", ", urls)}");
var quit = new TaskCompletionSource();
// Cancelling the default termination lets the stop below run; TrySetResult tolerates repeated
// signals.
Console.CancelKeyPress += (_, e) => { e.Cancel = true; quit.TrySetResult(); };
AppDomain.CurrentDomain.ProcessExit += (_, _) => quit.TrySetResult();
await quit.Task;
await server.StopAsync();
return 0;
