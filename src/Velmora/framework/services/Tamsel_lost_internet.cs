using System.Collections;
using Engine.Core;
using Engine.Scene;
using Velmora.framework.core;
using Velmora.framework.ui;

namespace Velmora.framework.services;

/// <summary>
/// The connectivity monitor: shows its online or offline objects, raises one event per change of
/// state, and while offline checks again every 5 s until the store answers. Its first state is
/// the first probe's answer, given by the host's check at load; from then on it also follows the
/// host's flag, so a store lost later shows the offline objects again and is checked for again.
/// </summary>
public sealed class Tamsel_lost_internet
{
    public const float RetrySeconds = 5;

    /// <summary>Set by the host's connectivity check.</summary>
    public Tamsel? tamsel;
    public List<Node> emp_online = new();
    public List<Node> emp_offline = new();
    public event Action? act_when_online;
    public event Action? act_when_offline;
    public bool call_full_when_on_start = true;
    public bool is_status_offline;

    /// <summary>Whether the host's check has set a state yet; before it, the flag means nothing and no event is raised.</summary>
    public bool is_state_set { get; private set; }
    public bool is_online => is_state_set ? !is_status_offline : true;
    public bool is_retrying => _retry is { IsRunning: true };

    /// <summary>The lost-connection message of the host's check: the monitor closes this one, never another window.</summary>
    public Tamsel_Window_Msg? lost_message;

    private Node? _routines;
    private Routine? _retry;
    private bool _following;

    public void load(Tamsel host)
    {
        tamsel = host;
        _routines ??= host.Node.AddChild("connectivity monitor");
        if (_following) return;
        _following = true;
        host.OnlineChanged += follow_host;
    }

    /// <summary>Forgets the state: the host's check at load sets it anew and raises its event, also after a restart.</summary>
    public void begin() => is_state_set = false;

    public void set_model_by_status_internet(bool is_offline)
    {
        bool changed = !is_state_set || is_status_offline != is_offline;
        is_state_set = true;
        is_status_offline = is_offline;
        foreach (var n in emp_offline) n.SetActive(is_offline);
        foreach (var n in emp_online) n.SetActive(!is_offline);
        if (!changed) return;
        tamsel?.log("Connectivity: " + (is_offline ? "offline" : "online"));
        // one event per change: a state set again (a second check finding the same) raises none
        if (call_full_when_on_start) Call_when_func();
    }

    public void Call_when_func()
    {
        if (is_status_offline) act_when_offline?.Invoke(); else act_when_online?.Invoke();
    }

    /// <summary>Starts the 5-second checks, unless they already run.</summary>
    public void try_connect()
    {
        if (tamsel is null || _routines is null || is_retrying) return;
        _retry = tamsel.engine.Routines.Start(Retry(), _routines, "connectivity retry");
    }

    /// <summary>Checks at once (the message's "Try checking again!"); the 5-second checks go on while the store stays away.</summary>
    public void check_now()
    {
        if (tamsel is null || _routines is null) return;
        tamsel.engine.Routines.Start(CheckOnce(), _routines, "connectivity check");
    }

    public void offline()
    {
        tamsel?.set_status_online(false);
        set_model_by_status_internet(true);
    }

    public void online()
    {
        tamsel?.set_status_online(true);
        set_model_by_status_internet(false);
    }

    private IEnumerator Retry()
    {
        while (true)
        {
            yield return Wait.Seconds(RetrySeconds);
            // this check's own answer, not whatever probe answered last
            var probe = Probe();
            yield return probe;
            if (Answer(probe)) yield break;
        }
    }

    private IEnumerator CheckOnce()
    {
        var probe = Probe();
        yield return probe;
        Answer(probe);
    }

    private WorkerJob<bool> Probe()
    {
        var reach = tamsel!.reachability;
        return WorkerJob<bool>.Of(tamsel.engine.MainThread, reach.ProbeNow(), reach.Timeout + TimeSpan.FromSeconds(1));
    }

    // true once the store answered: the checks end and the state is online
    private bool Answer(WorkerJob<bool> probe)
    {
        bool reachable = probe.Succeeded && probe.Result;
        if (!reachable) return false;
        went_online();
        return true;
    }

    private void went_online()
    {
        var retry = _retry;
        _retry = null;
        // the monitor's own checks stop; stopping the retry from inside itself only ends it
        retry?.Stop();
        // the user may have closed it already (the back key destroys it without its close)
        if (lost_message is { Node.IsDestroyed: false } message) message.close();
        lost_message = null;
        set_model_by_status_internet(false);
        // the host's flag follows; its change comes back here and finds the state already online
        if (!tamsel!.is_online_internet) tamsel.set_status_online(true);
    }

    // the host's flag changed: a store request found the store gone, or back
    private void follow_host(bool is_online_now)
    {
        if (!is_state_set) return;
        if (is_online_now && is_status_offline) went_online();
        else if (!is_online_now && !is_status_offline)
        {
            set_model_by_status_internet(true);
            try_connect();
        }
    }
}
