using System.Globalization;
using System.Text;
using System.Text.Json;
using Beatbound.Boot;
using Beatbound.Data;
using Beatbound.Level;
using Beatbound.Menus;
using Beatbound.Platform.Graphics;
using Beatbound.Platform.Hosting;
using Beatbound.Platform.Scenes;
using Beatbound.Play;
using Beatbound.Scenes;
using Microsoft.Extensions.Logging;

namespace Beatbound.App;

/// <summary>A track to lay from the command line: <c>--dump-track LEVEL:MODE</c> or <c>--show-track LEVEL:MODE</c>.</summary>
public sealed record TrackCommand(bool Show, int Level, int Mode)
{
    public const string DumpFlag = "--dump-track";
    public const string ShowFlag = "--show-track";

    public const string Usage = """
          --dump-track LEVEL:MODE    lay that song's track for that mode (headless), print it as one JSON line and quit
          --show-track LEVEL:MODE    lay that song's track and show it from the play camera (for screenshots)
        """;

    /// <exception cref="ArgumentException">The value is not LEVEL:MODE with a positive level and a mode of 1 to 3.</exception>
    public static TrackCommand Parse(string flag, string value)
    {
        var parts = value.Split(':');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int level) || level < 1
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int mode) || mode is < 1 or > 3)
            throw new ArgumentException($"{flag} needs LEVEL:MODE, a song number and a mode of 1 to 3 (such as 1:1), not \"{value}\".");
        return new TrackCommand(flag == ShowFlag, level, mode);
    }
}

/// <summary>
/// Runs a <see cref="TrackCommand"/> inside the real game: once start-up is complete it lays the track as a run
/// would, then prints it (dump) or leaves it on screen with the menu put away (show).
/// </summary>
public static class TrackCommands
{
    /// <summary>Exit code of a dump whose note map was refused.</summary>
    public const int EXIT_REFUSED = 2;

    public static void Install(Host host, TrackCommand command, TextWriter output)
    {
        var driver = new Driver(host, command, output);
        host.AddEndOfFrame(driver.Tick);
    }

    /// <summary>
    /// The laid track as one JSON line: <c>{"tiles":n,"starLines":[{"tile":i,"star":k}],"labels":[{"tile":i,"text":"20%"}],"endLabel":i}</c>,
    /// read back from the tiles themselves, in the order the builder laid them. <c>endLabel</c> is null when no tile has one.
    /// </summary>
    public static string DumpJson(GMS_SPAWNLEVEL builder)
    {
        string starName = (builder.StarLine?.Name ?? "StarLine") + "(Clone)";
        string textName = (builder.TextLine?.Name ?? "TextLine") + "(Clone)";
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            var tiles = builder.lstNote;
            int? endLabel = null;
            w.WriteStartObject();
            w.WriteNumber("tiles", tiles.Count);
            w.WriteStartArray("starLines");
            for (int i = 0; i < tiles.Count; i++)
            {
                // Everything laid on a tile was put at child position 2, so from the back is the order of laying.
                var t = tiles[i].Transform;
                for (int c = t.ChildCount - 1; c >= 0; c--)
                {
                    var child = t.GetChild(c).SceneObject;
                    if (child.Name != starName) continue;
                    w.WriteStartObject();
                    w.WriteNumber("tile", i);
                    w.WriteNumber("star", StarOf(child.GetComponentInChildren<SpriteRenderer>()));
                    w.WriteEndObject();
                }
            }
            w.WriteEndArray();
            w.WriteStartArray("labels");
            for (int i = 0; i < tiles.Count; i++)
            {
                var t = tiles[i].Transform;
                for (int c = t.ChildCount - 1; c >= 0; c--)
                {
                    var child = t.GetChild(c).SceneObject;
                    if (child.Name != textName) continue;
                    w.WriteStartObject();
                    w.WriteNumber("tile", i);
                    w.WriteString("text", child.GetComponentInChildren<WorldText>()?.Text ?? "");
                    w.WriteEndObject();
                }
                if (builder.lstInfoNode[i].txtEndNote != null) endLabel = i;
            }
            w.WriteEndArray();
            if (endLabel is int e) w.WriteNumber("endLabel", e);
            else w.WriteNull("endLabel");
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static int StarOf(SpriteRenderer? sprite)
    {
        string name = sprite?.Sprite?.Name ?? "";
        int cut = name.LastIndexOf('_');
        return cut >= 0 && int.TryParse(name.AsSpan(cut + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int k) ? k : 0;
    }

    private sealed class Driver(Host host, TrackCommand command, TextWriter output)
    {
        private readonly ILogger log = host.Logs.CreateLogger("TrackCommand");
        private bool started;
        private bool finished;

        public void Tick()
        {
            if (finished) return;
            if (!started)
            {
                // Start-up is complete once the song list is built and the loader has removed itself.
                if (host.ActiveScene?.Name != GameScenes.Gameplay || GMS_LOADDATAOPENGAME.instance != null
                    || GMS_LEVEL.instance is not { entries.Count: > 0 } || GMS_SPAWNLEVEL.instance is not { } builder)
                    return;
                started = true;
                Start(builder);
                return;
            }
            var b = GMS_SPAWNLEVEL.instance;
            if (b is { State: TrackState.Laid }) Laid(b);
        }

        private void Start(GMS_SPAWNLEVEL builder)
        {
            // The ball sets the forward speed when a run is loaded; the swaying tiles need it to sway.
            int i = command.Level - 1;
            if (i < GMS_DATA.listLevels.Count) GMS_PLAYERCONTROLLER.speedMove = GMS_DATA.listLevels[i].speed;
            builder.MapRefused += Refused;
            if (command.Show) GMS_MENUGAME.instance?.SceneObject.SetActive(false);
            log.LogInformation("Laying the track of song {Level} for mode {Mode}", command.Level, command.Mode);
            builder.SpawnLevel(command.Level, command.Mode);
        }

        private void Laid(GMS_SPAWNLEVEL builder)
        {
            finished = true;
            if (command.Show)
            {
                log.LogInformation("Track of song {Level} shown", command.Level);
                return;
            }
            output.WriteLine(DumpJson(builder));
            output.Flush();
            host.RequestQuit(0);
        }

        private void Refused(MapRefusal refusal)
        {
            finished = true;
            if (!command.Show) host.RequestQuit(EXIT_REFUSED);
        }
    }
}
