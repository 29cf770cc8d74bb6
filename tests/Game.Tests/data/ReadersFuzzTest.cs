using System.Text;
using Beatbound.App;
using Beatbound.Data;
using Beatbound.Level;
using Beatbound.Platform.Input;
using Beatbound.Platform.Settings;
using CsCheck;
using Microsoft.Extensions.Logging;

namespace Beatbound.Tests.Data;

/// <summary>
/// The texts the game reads from files and the command line, damaged at random: each is read or refused with
/// its own exception, whose message names the file; nothing else escapes (no index, cast or format fault).
/// </summary>
public sealed class ReadersFuzzTest : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("beatbound-readers-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private static string Resource(string name) => File.ReadAllText(Path.Combine(GameApp.ResourcesRoot, name));

    /// <summary>
    /// Characters that make JSON and numbers interesting, and a few that are not. No lone surrogate: the files are
    /// read as UTF-8, which turns any bad byte into U+FFFD.
    /// </summary>
    private static readonly Gen<char> genChar = Gen.OneOf(
        Gen.Char["{}[]:,\"\\-+.eE0123456789 \ntrufalsn"],
        Gen.Char['\u0000', '\u00ff'],
        Gen.Const('\ufffd'), Gen.Const('\u2028'), Gen.Const('\uffff'));

    /// <summary>The text with up to a few edits: characters replaced, inserted or cut, or a stretch doubled or dropped.</summary>
    private static Gen<string> Damaged(string good) =>
        Gen.Select(Gen.Int[0, 4], Gen.Int[0, good.Length - 1], genChar, Gen.Int[1, 40]).Array[1, 6].Select(edits =>
        {
            var s = new StringBuilder(good);
            foreach (var (kind, at0, c, n) in edits)
            {
                int at = Math.Min(at0, Math.Max(0, s.Length - 1));
                switch (kind)
                {
                    case 0 when s.Length > 0: s[at] = c; break;
                    case 1: s.Insert(at, c); break;
                    case 2: s.Remove(at, Math.Min(n, s.Length - at)); break;
                    case 3: s.Insert(at, s.ToString(at, Math.Min(n, s.Length - at))); break;
                    default: s.Length = Math.Min(s.Length, at); break;
                }
            }
            return s.ToString();
        });

    private static Gen<string> Texts(string good) => Gen.Frequency((8, Damaged(good)), (1, genChar.Array[0, 200].Select(a => new string(a))));

    /// <summary>Runs <paramref name="read"/> on each text: it returns, or throws <typeparamref name="TRefusal"/> naming the source.</summary>
    private static void ReadsOrRefuses<TRefusal>(Gen<string> texts, string source, Action<string> read, int iter = 3000) where TRefusal : Exception
        => texts.Sample(text =>
        {
            try
            {
                read(text);
            }
            catch (TRefusal e)
            {
                Assert.Contains(source, e.Message);
            }
        }, iter: iter, threads: 1);

    [Fact]
    public void TheCatalogueTheSkinTableAndNoteMapsAreReadOrRefusedByName()
    {
        ReadsOrRefuses<CatalogueException>(Texts(Resource("catalogue.json")), "Resources/catalogue.json", t =>
        {
            var songs = Catalogue.Parse(t, "Resources/catalogue.json");
            // What is read is what the song list relies on: record k at k − 1, speeds a run can use.
            for (int i = 0; i < songs.Count; i++)
            {
                Assert.Equal(i + 1, songs[i].id);
                Assert.InRange(songs[i].speed, Catalogue.MIN_SPEED, Catalogue.MAX_SPEED);
            }
        });
        ReadsOrRefuses<BallTableException>(Texts(Resource("balls.json")), BallSkins.FILE_NAME, t => BallSkins.Parse(t, BallSkins.FILE_NAME));
        string map = Resource("LevelData/Level_1.json");
        ReadsOrRefuses<NoteMapException>(Texts(map.Length > 6000 ? map[..6000] + "]}" : map), "Level_1.json", t =>
        {
            var notes = NoteMap.Parse(t, "Resources/LevelData/Level_1.json");
            Assert.NotEmpty(notes);
            Assert.All(notes, n => Assert.True(float.IsFinite(n.Position.X) && float.IsFinite(n.Position.Y) && float.IsFinite(n.Position.Z), $"a tile at {n.Position}"));
        });
    }

    [Fact]
    public void AnInputScriptIsReadOrRefused()
    {
        const string good = "0.5 Space\n1.25 tap 360 400\n2 Enter\n3.5 tap 10.5 1200\n4 Z\n";
        ReadsOrRefuses<InputScriptException>(Texts(good), "script.txt", t => InputScript.Parse(t, "script.txt"));
    }

    [Fact]
    public void TheCommandLineIsParsedOrRefusedWithAnArgumentMessage()
    {
        var words = Gen.OneOf(
            Gen.OneOfConst("--headless", "--help", "--data-dir", "--quit-after", "--screenshot", "--at", "--autoplay", "--miss-at",
                "--recorder", "--input-script", "--ContentHost=off", "--Audio:OffsetMs=20", "--Audio:OffsetMs", "--", "-", "-x", "/x", "",
                "1:1", "18:3", "0:1", "1:4", "99999999999:1", "-1", "1e308", "NaN", "Infinity", "0.5", "--Game:Seed="),
            genChar.Array[0, 12].Select(a => new string(a)));
        words.Array[0, 8].Sample(args =>
        {
            try
            {
                var o = LaunchOptions.Parse(args);
                if (o.Autoplay is var (level, mode)) Assert.True(level >= 1 && mode is >= 1 and <= 3);
                Assert.False(o.QuitAfter is double q && (q < 0 || double.IsNaN(q)));
            }
            catch (ArgumentException e)
            {
                Assert.False(string.IsNullOrWhiteSpace(e.Message));
            }
        }, iter: 5000, threads: 1);
    }

    /// <summary>
    /// A user's settings file of any bytes and any leftover command-line words: the settings still open (a layer
    /// that cannot be read is skipped and logged), and every value the game asks for comes back usable.
    /// </summary>
    [Fact]
    public void SettingsOpenWhateverTheUserFileAndTheOverridesHold()
    {
        string packaged = Path.Combine(GameApp.ResourcesRoot, "settings.json");
        const string user = "{\"Audio\":{\"OffsetMs\":35,\"Music\":true},\"Window\":{\"Width\":720,\"Height\":1280},\"Ads\":{\"FillRate\":0.5}}";
        var genBytes = Gen.Frequency(
            (6, Texts(user).Select(t => Encoding.UTF8.GetBytes(t))),
            (1, Gen.Byte.Array[0, 300]));
        var genArgs = Gen.OneOf(Gen.OneOfConst("--Audio:OffsetMs=9e99", "--Window:Width", "-k", "--=", "--:=1", "x", "--Ads:FillRate=NaN", "/a=b", "--a:b:c=1"),
            genChar.Array[0, 10].Select(a => new string(a))).Array[0, 4];
        Gen.Select(genBytes, genArgs).Sample((bytes, args) =>
        {
            File.WriteAllBytes(Path.Combine(dir, "settings.json"), bytes);
            var lines = new List<string>();
            using var logs = LoggerFactory.Create(b => b.AddProvider(new ListLoggerProvider(lines)));
            var s = new GameSettings(packaged, dir, args, logs.CreateLogger("Settings"));
            Assert.InRange(s.GetInt("Window:Width", 720, 100, 10000), 100, 10000);
            Assert.InRange(s.GetClampedInt("Audio:OffsetMs", 0, -500, 500), -500, 500);
            Assert.True(float.IsFinite(s.GetFloat("Ads:FillRate", 1)));
            s.GetBool("Audio:Music", true);
            s.GetString("ContentHost", "");
        }, iter: 1500, threads: 1);
    }
}
