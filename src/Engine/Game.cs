using Engine.Core;
using Engine.Input;
using Engine.Platform;
using Engine.Scene;
using Engine.UI;

namespace Engine;

/// <summary>
/// The game loop shared by every backend: one main thread, one clock, the scene, the UI and the
/// routines. A backend calls Frame once per drawn (or simulated) frame.
/// </summary>
public sealed class Game
{
    public Game(Platform.Platform platform)
    {
        Platform = platform;
        Routines = new RoutineRunner(Clock);
        Ui = new UiSystem(platform.Clipboard);
        Routines.OnError = (r, ex) => ReportError($"routine {r.Name}", ex);
        // nobody waits for these any more, so no one is to be told; the log keeps them
        Routines.OnDropped = (r, ex) => platform.Log($"[routine {r.Name}] a worker's failure came in after nobody waited for it: {ex}");
    }

    public GameClock Clock { get; } = new();
    public MainThreadQueue MainThread => Platform.MainThread;
    public Workers Workers => Platform.Workers;
    public RoutineRunner Routines { get; }
    public Node Root { get; } = new("Scene");
    public UiSystem Ui { get; }
    public InputState Input { get; } = new();
    public Platform.Platform Platform { get; }
    public float ScreenWidth { get; set; } = 720;
    public float ScreenHeight { get; set; } = 1280;

    /// <summary>The back key (Escape on the desktop) went down and no UI element took it.</summary>
    public event Action? BackPressed;

    /// <summary>Something failed inside app code run by the loop; the loop itself goes on.</summary>
    public event Action<string, Exception>? Error;

    public RectF Screen => new(0, 0, ScreenWidth, ScreenHeight);

    public void Frame(float deltaTime)
    {
        Clock.Advance(deltaTime);
        MainThread.Drain(ex => ReportError("queued callback", ex));
        Ui.Layout(Root, Screen);
        try { Ui.ProcessInput(Input); }
        catch (Exception ex) { ReportError("input", ex); }
        if (Input.WasPressed(Key.Escape))
        {
            try { BackPressed?.Invoke(); }
            catch (Exception ex) { ReportError("back key", ex); }
        }
        UpdateTree(Root, Clock.DeltaTime);
        Routines.Tick();
        Input.EndFrame();
        Ui.Layout(Root, Screen);
    }

    // A subtree with no component that updates (the rows of a long list) is remembered and skipped
    // until the tree changes: walking thousands of idle nodes a frame costs milliseconds. Returns
    // whether the subtree holds something that updates (inactive parts count as nothing: activating
    // them is a change).
    private bool UpdateTree(Node node, float dt)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return false;
        int version = Node.StructureVersion;
        if (node.NoUpdatesAt == version) return false;
        bool updates = false;
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.HasUpdate) continue;
            updates = true;
            if (!c.Enabled) continue;
            try { c.Update(dt); }
            catch (Exception ex) { ReportError(c.GetType().Name, ex); }
            if (node.IsDestroyed) return true;
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            updates |= UpdateTree(child, dt);
            if (i < children.Count && children[i] != child) i--; // the child removed itself
        }
        if (!updates && Node.StructureVersion == version) node.NoUpdatesAt = version;
        return updates;
    }

    public void ReportError(string where, Exception ex)
    {
        if (Error is null) Console.Error.WriteLine($"[{where}] {ex}");
        else Error.Invoke(where, ex);
    }
}
