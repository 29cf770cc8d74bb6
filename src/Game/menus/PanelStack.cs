namespace Beatbound.Menus;

/// <summary>
/// The menu's open panels, newest on top, so Escape closes the topmost one the way its close button would. A panel
/// pushes itself with its close action when it opens and removes itself as soon as it starts closing (by its
/// button, by Escape or by anything else), so a second Escape during a closing slide goes to the panel below.
/// The main menu owns one (<see cref="GMS_MENUGAME.Panels"/>) and routes Escape to it while the menu is shown;
/// with nothing open, Escape does nothing (the song list asks nothing).
/// </summary>
public sealed class PanelStack
{
    private readonly List<(object panel, Action close)> open = new();

    public int Count => open.Count;

    /// <summary>The topmost open panel, or null.</summary>
    public object? Top => open.Count > 0 ? open[^1].panel : null;

    public bool Contains(object panel) => open.FindIndex(p => ReferenceEquals(p.panel, panel)) >= 0;

    /// <summary>A panel opened: it goes on top (moved there if it was open already).</summary>
    public void Push(object panel, Action close)
    {
        Remove(panel);
        open.Add((panel, close));
    }

    /// <summary>A panel started closing: it leaves the stack.</summary>
    public void Remove(object panel)
    {
        int i = open.FindIndex(p => ReferenceEquals(p.panel, panel));
        if (i >= 0) open.RemoveAt(i);
    }

    /// <summary>Closes the topmost panel by its close action; false when none is open.</summary>
    public bool CloseTop()
    {
        if (open.Count == 0) return false;
        var (panel, close) = open[^1];
        open.RemoveAt(open.Count - 1);
        close();
        return true;
    }

    public void Clear() => open.Clear();
}
