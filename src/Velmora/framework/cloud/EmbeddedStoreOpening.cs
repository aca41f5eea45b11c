using Velmora.framework.core;

namespace Velmora.framework.cloud;

/// <summary>
/// Tells the store client whether the built-in store has finished starting, and the first time it
/// has, points the client at it or says why it could not start.
/// </summary>
public sealed class EmbeddedStoreOpening
{
    public required EmbeddedDocStore store { get; init; }
    public required Tamsel host { get; init; }

    private bool _announced;

    public bool is_ready()
    {
        if (!store.IsFinished) return false;
        if (_announced) return true;
        _announced = true;
        if (store.SetAsideAs is { } copy) DataRepairNotice.StoreSetAside(host, copy);
        if (store.Started)
        {
            host.server.base_address = store.BaseAddress!.ToString().TrimEnd('/');
            host.key_api_rest_firestore = store.ApiKey;
            host.store_review_token = store.ReviewToken;
        }
        else
        {
            host.log("The built-in document store could not start: " + store.Error);
            host.Show_msg(host.L("store_failed", "Shared replies are unavailable"), store.Error, Msg_Icon.Error);
        }
        return true;
    }
}
