using Velmora.framework.core;

namespace Velmora.framework.services;

/// <summary>Connectivity monitor: shows online or offline objects and re-checks every 5 s while offline.</summary>
public sealed class Tamsel_lost_internet
{
    private Tamsel _host = null!;
    public bool is_online { get; private set; } = true;
    public bool is_retrying { get; private set; }

    /// <summary>The lost-connection message of the host's check; it closes when the network is back (and no other window with it).</summary>
    public Velmora.framework.ui.Tamsel_Window_Msg? lost_message;

    public void load(Tamsel host) => _host = host;

    public void set_status(bool online) => is_online = online;

    public void start_retry()
    {
        if (is_retrying) return;
        is_retrying = true;
        _host.StartRoutine(Retry(), "connectivity retry");
    }

    private System.Collections.IEnumerator Retry()
    {
        while (true)
        {
            yield return Engine.Core.Wait.Seconds(5);
            // a fresh answer, not the one of the probe before the wait
            yield return Engine.Core.WorkerJob.Of(_host.engine.MainThread, _host.reachability.ProbeNow());
            if (!_host.is_offline())
            {
                set_status(true);
                is_retrying = false;
                lost_message?.close();
                lost_message = null;
                yield break;
            }
        }
    }
}
