using System.Numerics;
using System.Text.Json;
using Beatbound.Play;
using Beatbound.Platform.Graphics;
using Beatbound.Platform.Resources;
using Beatbound.Platform.Scenes;
using Beatbound.Platform.UI;

namespace Beatbound.Scenes;

/// <summary>
/// The duel's overlay on the play screen, as an editor would author it: the dark backdrop of the lobby and the
/// count-down, the score card (which holds the match card: the player's ball against the opponent's avatar, with
/// names and scores), the count-down's numeral, and the lobby's back and find-match buttons parked off the screen.
/// It is drawn above the results screen, so the score card can stand over a duel's results.
/// </summary>
public static class DuelAuthoring
{
    /// <summary>How many opponents the avatar collection holds after its placeholder (ids 1 to 40).</summary>
    public const int OPPONENTS = 40;

    public const string OPPONENTS_FILE = "opponents";

    /// <summary>Size of the match card at scale 1 (in the lobby).</summary>
    public static readonly Vector2 CardSize = new(640, 150);

    /// <summary>How far below the score card's top the match card hangs: under the results it then starts below the song's name.</summary>
    public const float CARD_DROP = 37f;

    public static void Build(GMS_GAMEPLAY gameplay, IResourceLoader resources)
    {
        var play = gameplay.SceneObject;
        var lobby = Ui.Stretch(play, "MODE_3_ONLINE", active: false);
        gameplay.MODE_3_ONLINE = lobby;

        gameplay.BGCount = Ui.Image(Ui.Stretch(lobby, "BGCount"), Ui.Sprite("ui", "white"), new Color(0, 0, 0, 0.5f));

        // The score card hangs from the top of the screen; the match card inside it shrinks toward that top.
        var scoreCard = Ui.Rect(lobby, "ScoreOnlineMove", Ui.Top, new Vector2(0, GMS_GAMEPLAY.CARD_HIDDEN_Y), CardSize + new Vector2(0, CARD_DROP));
        var move = scoreCard.GetComponent<UiRect>()!;
        move.Pivot = new Vector2(0.5f, 1f);
        gameplay.ScoreOnlineMove = move;
        BuildMatchCard(scoreCard, gameplay);

        var numeral = Ui.Rect(lobby, "sprCount", Ui.Center, new Vector2(0, 300), new Vector2(260, 260), active: false);
        gameplay.sprCount = Ui.Image(numeral, Ui.Sprite("countdown", "3"));
        gameplay.countSprites = Enumerable.Range(0, 5).Select(n => Ui.Sprite("countdown", n.ToString(System.Globalization.CultureInfo.InvariantCulture))).ToArray();

        var find = Ui.Button(lobby, "ButtonFindMatch", Ui.Center, new Vector2(0, GMS_GAMEPLAY.FIND_HIDDEN_Y), new Vector2(440, 130), Ui.Sprite("ui", "button_green"), gameplay.ButtonFindMatch_Click);
        Ui.Label(find.SceneObject, "Caption", Ui.Center, new Vector2(0, 4), new Vector2(400, 90), "FIND MATCH", 44);
        gameplay.ButtonFindMatch = find.GetComponent<UiRect>();
        find.SceneObject.SetActive(false);

        // Anchored to the top centre: at X −315 it stands in the top-left corner, at −415 off the screen.
        var back = Ui.Button(lobby, "ButtonBack", Ui.Top, new Vector2(GMS_GAMEPLAY.BACK_HIDDEN_X, -80), new Vector2(96, 96), Ui.Sprite("ui", "icon_back"), gameplay.ButtonBackMenu);
        gameplay.ButtonBack = back.GetComponent<UiRect>();
        back.SceneObject.SetActive(false);

        gameplay.avatarSprites = Enumerable.Range(0, OPPONENTS + 1).Select(id => Ui.Sprite("avatars", id.ToString(System.Globalization.CultureInfo.InvariantCulture))).ToArray();
        gameplay.avatarNames = OpponentNames(resources);
    }

    /// <summary>The player's side on the left, "VS" in the middle, the opponent on the right; nothing on it takes a press.</summary>
    private static void BuildMatchCard(SceneObject scoreCard, GMS_GAMEPLAY gameplay)
    {
        var card = Ui.Rect(scoreCard, "scaleFindAttack", Ui.Top, new Vector2(0, -CARD_DROP), CardSize);
        var rect = card.GetComponent<UiRect>()!;
        rect.Pivot = new Vector2(0.5f, 1f);
        gameplay.scaleFindAttack = rect;
        var fill = Ui.Stretch(card, "Fill");
        fill.GetComponent<UiRect>()!.Stretch(22, 22, 22, 22);
        Ui.Image(fill, Ui.Sprite("ui", "white"), Color.FromBytes(8, 12, 34).WithAlpha(0.92f));
        Ui.Image(Ui.Stretch(card, "Frame"), Ui.Sprite("ui", "panel"));

        var left = new Vector2(0, 0.5f);
        var right = new Vector2(1, 0.5f);
        var you = Ui.Rect(card, "AvatarPlayer", left, new Vector2(88, 0), new Vector2(120, 120));
        Ui.Image(you, Ui.Sprite("ui", "ring_back"), Ui.Accent);
        gameplay.avatarPlayer = Ui.Image(you, "Ball", Ui.Center, Vector2.Zero, new Vector2(90, 90), Ui.Sprite("balls", "icon_1"));
        var youName = Ui.Label(card, "NamePlayer", left, new Vector2(215, 30), new Vector2(150, 40), "You", 26, color: ResultsAuthoring.Dim);
        youName.Wrap = false;
        gameplay.Score_Online_Player = ScoreLabel(card, "Score_Online_Player", left, new Vector2(215, -22));

        Ui.Image(card, "Vs", Ui.Center, new Vector2(0, 0), new Vector2(72, 72), Ui.Sprite("ui", "vs"));

        var name = Ui.Label(card, "NameEnemy", right, new Vector2(-215, 30), new Vector2(150, 40), GMS_GAMEPLAY.NONAME, 26, color: ResultsAuthoring.Dim);
        name.Wrap = false;
        gameplay.NameEnemy = name;
        gameplay.Score_Online_Enemy = ScoreLabel(card, "Score_Online_Enemy", right, new Vector2(-215, -22));
        var enemy = Ui.Rect(card, "avatarEnemy", right, new Vector2(-88, 0), new Vector2(120, 120));
        gameplay.avatarEnemy = Ui.Image(enemy, Ui.Sprite("avatars", "0"));
        var die = Ui.Stretch(enemy, "AvatarDie", active: false);
        Ui.Image(die, Ui.Sprite("avatars", "out"));
        gameplay.AvatarDie = die;
    }

    private static UiLabel ScoreLabel(SceneObject card, string name, Vector2 anchor, Vector2 pos)
    {
        var l = Ui.Label(card, name, anchor, pos, new Vector2(150, 60), "Win: 0", 34, color: Ui.Gold);
        l.Wrap = false;
        l.OutlineColor = new Color(0.25f, 0.1f, 0, 0.8f);
        l.OutlineWidth = 2;
        return l;
    }

    /// <summary>
    /// The opponents' names by avatar id, from the packaged table (id 0 is the placeholder, "Noname"). A table that is
    /// missing or broken leaves its ids named after their sprites, so a duel still has an opponent to show.
    /// </summary>
    public static string[] OpponentNames(IResourceLoader resources)
    {
        var names = Enumerable.Range(0, OPPONENTS + 1).Select(id => id == 0 ? GMS_GAMEPLAY.NONAME : id.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        string? text = resources.LoadText(OPPONENTS_FILE);
        if (text == null) return names;
        try
        {
            using var doc = JsonDocument.Parse(text);
            foreach (var o in doc.RootElement.GetProperty("opponents").EnumerateArray())
            {
                if (o.TryGetProperty("id", out var id) && id.TryGetInt32(out int i) && i is >= 1 and <= OPPONENTS
                    && o.TryGetProperty("name", out var n) && n.GetString() is { Length: > 0 } s)
                    names[i] = s;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException)
        {
            // The sprites' own names stand in.
        }
        return names;
    }
}
