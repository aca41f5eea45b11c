using Engine.Scene;

namespace Velmora.app;

/// <summary>
/// Keeps the screen from sleeping while the app is in front: once the start-up asked for it, the
/// platform's screen service holds the screen on whenever the window has the focus and lets the
/// desktop's idle rules back in while another window has it. What the platform could not do goes
/// to the activity log.
/// </summary>
public sealed class ScreenAwakeKeeper : Component
{
    public required Engine.Platform.Platform platform { get; init; }
    public required Func<bool> is_in_front { get; init; }
    public required Action<string> log { get; init; }

    private bool _wanted;
    private bool _held;
    private Engine.Platform.IScreenAwake? _service;

    /// <summary>Whether the screen is being held on for the app at this moment.</summary>
    public bool is_held => _held;

    public void keep_awake()
    {
        _wanted = true;
        Apply();
    }

    protected override void Update(float deltaTime) => Apply();

    private void Apply()
    {
        // the window backend brings its own service when the window opens; a new one starts unheld
        var service = platform.ScreenAwake;
        if (!ReferenceEquals(service, _service))
        {
            if (_service != null) _service.Report -= Say;
            _service = service;
            _service.Report += Say;
            _held = false;
        }
        bool hold = _wanted && is_in_front();
        if (hold == _held) return;
        _held = hold;
        service.SetAwake(hold);
    }

    // a service may answer at once, before the start-up has made the activity log it belongs in
    private void Say(string line) => platform.MainThread.Post(() => log(line));
}
