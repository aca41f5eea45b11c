using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Platform;
using Velmora.framework.core;

namespace Velmora.framework.cloud;

/// <summary>Why an accounts request failed: the store's code word ("EMAIL_EXISTS"), its HTTP status (0: nothing answered), the client's error text.</summary>
public sealed record AccountFailure(string code, int http_status, string error)
{
    /// <summary>The store answers, but has no accounts endpoint (an older store).</summary>
    public bool is_unavailable => http_status == 404;

    public static AccountFailure Of(HttpOperation op)
    {
        string code = "";
        if (op.Text.Length is > 0 and < 64 * 1024)
        {
            try
            {
                if (JsonNode.Parse(op.Text)?["error"] is JsonObject e)
                {
                    var message = e["message"] is JsonValue m && m.TryGetValue<string>(out var s) ? s : "";
                    var status = e["status"] is JsonValue st && st.TryGetValue<string>(out var t) ? t : "";
                    code = message.Split(' ', 2)[0];
                    if (status is "UNAUTHENTICATED" or "RESOURCE_EXHAUSTED") code = status;
                }
            }
            catch (JsonException) { }
        }
        return new AccountFailure(code, op.StatusCode, op.Error);
    }
}

/// <summary>
/// The store's accounts endpoint: POST {store}/v1/projects/{project}/accounts:{verb}. The store
/// checks passwords and hands out login tokens; the app never sees or keeps a password.
/// </summary>
public sealed class AccountClient
{
    public required Tamsel tamsel { get; init; }

    private Tamsel_Server Server => tamsel.server;

    private string Url(string verb)
    {
        var key = tamsel.key_api_rest_firestore;
        return Server.base_address.TrimEnd('/') + "/v1/projects/" + Uri.EscapeDataString(Server.projectId) + "/accounts:" + verb
               + (key.Length == 0 ? "" : "?key=" + Uri.EscapeDataString(key));
    }

    /// <summary>The request as a routine (for a loading window to own); the answer's object or the failure comes back on the main thread.</summary>
    public IEnumerator Send(string verb, JsonObject body, string? token, Action<JsonObject> done, Action<AccountFailure> fail)
    {
        if (Server.base_address.Length == 0 || !Server.is_ready())
        {
            fail(new AccountFailure("", 0, "The store is not ready"));
            yield break;
        }
        var headers = token is { Length: > 0 } ? new Dictionary<string, string> { ["Authorization"] = "Bearer " + token } : null;
        var op = tamsel.http.SendText("POST", Url(verb), body.ToJsonString(), headers: headers);
        yield return op;
        if (!op.Succeeded)
        {
            var failure = AccountFailure.Of(op);
            // the code word and status only: the body of a login carries the password, the answer a token
            tamsel.log("Accounts (" + verb + ") failed: " + (failure.code.Length > 0 ? failure.code : op.Error));
            fail(failure);
            yield break;
        }
        JsonObject? answer = null;
        try { answer = JsonNode.Parse(op.Text) as JsonObject; }
        catch (JsonException) { }
        if (answer is null)
        {
            tamsel.log("Accounts (" + verb + ") answered with something that is not an object");
            fail(new AccountFailure("", op.StatusCode, "The store's answer could not be read"));
            yield break;
        }
        done(answer);
    }
}
