using System.Collections;
using Engine;
using Engine.Core;
using Engine.Scene;

namespace Velmora.framework.ui;

/// <summary>
/// Watches the screen once a second: decides portrait or landscape, shows the elements meant for
/// that orientation and hides the others, and tells listeners when the screen size or the device
/// orientation changes. On the desktop the window's size decides; a device that reports its
/// orientation can hand it in through DeviceOrientation.
/// </summary>
public sealed class Tamsel_DeviceOrientationChange : Component
{
    public static float CheckDelay { get; set; } = 1f;

    public List<Node> emp_portrait = new();
    public List<Node> emp_Landscape = new();
    public bool is_portrait = true;
    public bool is_load_on_start = true;
    public event Action? OnResolutionChange;
    public event Action? OnOrientationChange;
    public (float width, float height) resolution;
    public int orientation;
    public bool isAlive;

    /// <summary>The engine whose screen is watched and whose routines run the check.</summary>
    public required Game engine { get; init; }

    /// <summary>The device's orientation code (0 undetermined, 1 portrait, 2 upside down, 3 and 4 landscape, 5 face up, 6 face down); desktops report 0.</summary>
    public Func<int> DeviceOrientation = () => 0;

    private Routine? _routine;
    private bool _started;

    protected override void Update(float deltaTime)
    {
        if (_started) return;
        _started = true;
        if (is_load_on_start) Start_check();
    }

    public void Start_check()
    {
        _started = true;
        isAlive = true;
        Check_show_emp_by_resolution();
        _routine?.Stop();
        _routine = engine.Routines.Start(CheckForChange(), Node, "orientation check");
    }

    public void Stop_check()
    {
        isAlive = false;
        _routine?.Stop();
        _routine = null;
    }

    protected override void OnDestroyed() => isAlive = false;

    public void Check_show_emp_by_resolution()
    {
        if (engine.ScreenHeight < engine.ScreenWidth) Act_Landscape();
        else Act_portrait();
    }

    public void Act_portrait()
    {
        foreach (var n in emp_portrait) n.SetActive(true);
        foreach (var n in emp_Landscape) n.SetActive(false);
        is_portrait = true;
    }

    public void Act_Landscape()
    {
        foreach (var n in emp_portrait) n.SetActive(false);
        foreach (var n in emp_Landscape) n.SetActive(true);
        is_portrait = false;
    }

    public bool Get_status_portrait() => is_portrait;

    private IEnumerator CheckForChange()
    {
        resolution = (engine.ScreenWidth, engine.ScreenHeight);
        orientation = DeviceOrientation();
        while (isAlive)
        {
            if (engine.ScreenWidth != resolution.width || engine.ScreenHeight != resolution.height)
            {
                resolution = (engine.ScreenWidth, engine.ScreenHeight);
                OnResolutionChange?.Invoke();
                Check_show_emp_by_resolution();
            }
            int code = DeviceOrientation();
            if (code is not (0 or 5 or 6) && code != orientation)
            {
                orientation = code;
                OnOrientationChange?.Invoke();
                if (code == 1) Act_portrait();
                else if (code is 3 or 4) Act_Landscape();
            }
            yield return Wait.Seconds(CheckDelay);
        }
    }
}
