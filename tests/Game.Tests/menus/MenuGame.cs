using System.Numerics;
using Beatbound.Menus;
using Beatbound.Platform.Audio;
using Beatbound.Platform.UI;

namespace Beatbound.Tests.MenuScreens;

/// <summary>The real game booted to its menu, with the sounds it plays recorded and helpers to press what a player sees.</summary>
internal sealed class MenuGame : IDisposable
{
    public readonly GameHarness Game;
    public readonly RecordingAudioDevice Sound = new();

    public MenuGame(Action<GameHarness>? beforeBoot = null, Action<GameHarness>? whenMenuIsUp = null, Platform.Storage.IPreferenceStore? prefs = null)
    {
        Game = new GameHarness(prefs);
        Game.Host.UseAudio(Sound);
        beforeBoot?.Invoke(Game);
        if (whenMenuIsUp != null)
        {
            Assert.True(Game.Host.RunUntil(() => GMS_LEVEL.instance != null, 5));
            whenMenuIsUp(Game);
        }
        Game.Boot();
        Sound.Clear();
    }

    public GMS_MENUGAME Menu => GMS_MENUGAME.instance!;
    public GMS_LEVEL List => GMS_LEVEL.instance!;
    public GMS_ShowMode Picker => GMS_ShowMode.instance!;
    public Platform.Storage.IPreferenceStore Prefs => Game.Prefs;

    /// <summary>The effects started since the last call, by clip name ("click", "play", …).</summary>
    public List<string> Effects()
    {
        var names = Sound.Starts().Where(e => e.Output == "SFX" || e.Clip.Contains("Sfx/")).Select(e => Path.GetFileNameWithoutExtension(e.Clip)).ToList();
        Sound.Clear();
        return names;
    }

    /// <summary>Presses and releases the pointer in the middle of an object's rectangle (a frame each), as a player's click.</summary>
    public void Click(Platform.Scenes.Component c) => Click(c.SceneObject);

    public void Click(Platform.Scenes.SceneObject o)
    {
        var r = o.GetComponent<UiRect>()!.CanvasRect;
        Game.Tap(r.Center.X, r.Center.Y);
    }

    public void Key(Platform.Input.Key k)
    {
        Game.Host.Script.TapKey(k);
        Game.Host.Step(2); // down for one frame, then up

    }

    /// <summary>Touches song <paramref name="level"/>'s entry on the "All" page and lets the picker open.</summary>
    public void OpenSong(int level)
    {
        List.entries[level - 1].LevelClick();
        Game.Host.RunFor(0.3);
    }

    public bool Shown(Platform.Scenes.Component? c) => c != null && c.SceneObject.ActiveInHierarchy;

    public void Dispose() => Game.Dispose();
}
