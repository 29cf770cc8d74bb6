using System.Numerics;
using Beatbound.Menus;
using Beatbound.Play;
using Beatbound.Platform.Graphics;
using Beatbound.Platform.Scenes;
using Beatbound.Platform.UI;

namespace Beatbound.Scenes;

/// <summary>
/// The mode picker as an editor would author it: a dimmer over the song list holding the panel (scaled to nothing
/// while closed) with the song's name and singer, a close button, the highlight frame and the three mode entries.
/// </summary>
public static class ModePickerAuthoring
{
    public static readonly string[] ModeNames = ["Normal", "Endless", "Duel"];
    private static readonly Vector2 EntrySize = new(600, 170);

    /// <summary>Builds the picker (hidden) on the menu's root and wires it to the song list, the play screen and the shared loading cover.</summary>
    public static GMS_ShowMode Build(SceneObject menu, GMS_GAMEPLAY gameplay)
    {
        var root = Ui.Stretch(menu, "SHOWMODE", active: false);
        Ui.Image(root, null, new Color(0, 0, 0, 0.6f), raycast: true);
        var picker = root.AddComponent<GMS_ShowMode>();
        picker.MENUGAME = menu;
        picker.GAMEPLAY = gameplay.SceneObject;
        picker.Loading = gameplay.BgLoading;
        // The shared cover carries a picture: the picker raises it untinted, the ways home tint it black.
        if (gameplay.BgLoading != null) gameplay.BgLoading.Sprite = Ui.Sprite("menu", "bg_2");
        picker.LoadingHelp = gameplay.BgContentHelp;
        for (int s = 0; s <= 3; s++) picker.lstStarMode.Add(Ui.Sprite("ui", "beststar_" + s));

        var panel = MenuAuthoring.Card(root, "PanelMode", Ui.Center, new Vector2(0, -10), new Vector2(660, 800));
        panel.Transform.LocalScale = Vector3.Zero;
        picker.PanelMode = panel.GetComponent<UiRect>();
        picker.txtNameSong = Ui.Label(panel, "txtNameSong", Ui.Top, new Vector2(0, -80), new Vector2(520, 60), "", 42, color: Ui.Gold);
        picker.txtNameSong.Wrap = false;
        picker.txtSinger = Ui.Label(panel, "txtSinger", Ui.Top, new Vector2(0, -135), new Vector2(520, 44), "", 30, color: ResultsAuthoring.Dim);
        Ui.Button(panel, "ButtonHideMode", Ui.TopRight, new Vector2(-25, -25), new Vector2(80, 80), Ui.Sprite("ui", "icon_close"), picker.ButtonHideMode);

        var highlight = Ui.Rect(panel, "Highlight", Ui.Top, new Vector2(0, -300), EntrySize + new Vector2(22, 22));
        Ui.Image(highlight, Ui.Sprite("ui", "slot_selected"), new Color(1, 1, 1, 0.95f));
        picker.Highlight = highlight.GetComponent<UiRect>();

        picker.IM_1 = BuildEntry(panel, 1, -290);
        picker.IM_2 = BuildEntry(panel, 2, -480);
        picker.IM_3 = BuildEntry(panel, 3, -670);
        return picker;
    }

    private static GMS_InfoMode BuildEntry(SceneObject panel, int mode, float y)
    {
        var o = Ui.Rect(panel, "IM_" + mode, Ui.Top, new Vector2(0, y), EntrySize);
        Ui.Image(o, Ui.Sprite("ui", "panel_light"), new Color(0.55f, 0.7f, 1f, 0.35f), raycast: true);
        var info = o.AddComponent<GMS_InfoMode>();
        info.idMode = mode;
        info.UIButtonPlay = o.AddComponent<UiButton>();
        info.UIButtonPlay.OnClick.AddListener(info.ButtonPlay);

        Ui.Label(o, "ModeName", new Vector2(0, 0.5f), new Vector2(150, 42), new Vector2(240, 50), ModeNames[mode - 1], 38, TextAnchor.MiddleLeft);
        info.BestStarMode = Ui.Image(o, "BestStarMode", new Vector2(0, 0.5f), new Vector2(132, -28), new Vector2(190, 80), Ui.Sprite("ui", "beststar_0"));
        info.IconBest = Ui.Rect(o, "IconBest", new Vector2(0, 0.5f), new Vector2(300, -48), new Vector2(40, 40));
        Ui.Image(info.IconBest, Ui.Sprite("ui", "icon_best"));
        info.BestScoreMode = Ui.Label(o, "BestScoreMode", new Vector2(0, 0.5f), new Vector2(450, -48), new Vector2(250, 44), "", 24, TextAnchor.MiddleLeft, ResultsAuthoring.Dim);
        info.BestScoreMode.Wrap = false;

        // The faces on the right: play, the video, or the price with its diamond.
        info.PLAY = Ui.Rect(o, "PLAY", new Vector2(1, 0.5f), new Vector2(-80, 22), new Vector2(92, 92));
        Ui.Image(info.PLAY, Ui.Sprite("ui", "icon_play"));
        info.ADS = Ui.Rect(o, "ADS", new Vector2(1, 0.5f), new Vector2(-80, 22), new Vector2(92, 92), active: false);
        Ui.Image(info.ADS, Ui.Sprite("ui", "icon_video"));
        // The price: gold digits with the diamond just left of them (the label is the object the picker shows and hides).
        var price = Ui.Rect(o, "PriceLock", new Vector2(1, 0.5f), new Vector2(-75, 24), new Vector2(110, 64), active: false);
        info.PriceLock = price.AddComponent<UiLabel>();
        info.PriceLock.FontSize = 40;
        info.PriceLock.Color = Ui.Gold;
        info.PriceLock.ShadowColor = new Color(0, 0, 0, 0.45f);
        Ui.Image(price, "Diamond", new Vector2(0, 0.5f), new Vector2(-14, 2), new Vector2(46, 46), Ui.Sprite("ui", "diamond"));
        return info;
    }
}
