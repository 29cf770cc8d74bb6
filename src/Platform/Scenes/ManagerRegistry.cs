using Beatbound.Platform.Hosting;
namespace Beatbound.Platform.Scenes;

/// <summary>
/// Everything the game keeps in static fields (each manager's one global <c>instance</c>, switches that
/// last for a launch, shared lists) registers a reset here. Every new host clears them all, so one test's
/// managers never leak into the next.
/// </summary>
public static class ManagerRegistry
{
    private static readonly List<Action> resets = new();
    private static readonly object gate = new();

    public static void RegisterReset(Action reset)
    {
        lock (gate) resets.Add(reset);
    }

    public static void ResetAll()
    {
        Action[] copy;
        lock (gate) copy = resets.ToArray();
        foreach (var r in copy) r();
    }
}

/// <summary>
/// A manager: a component with one global instance, set when its object is first activated, and only
/// if none is set yet. Reach it as <c>GMS_DATA.instance</c>.
/// </summary>
public abstract class Manager<T> : Component where T : Manager<T>
{
    public static T? instance;

    static Manager()
    {
        ManagerRegistry.RegisterReset(static () => instance = null);
    }

    private protected override void BeforeCreate()
    {
        instance ??= (T)this;
    }

    private protected override void AfterDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
