using System.Collections;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Platform;
using Engine.Scene;
using Velmora.app;

namespace Velmora.ai;

/// <summary>
/// What the two chat services share: the user's key kept as a secret, the switch, one waiting
/// routine per request, the time bound, and how an answer, a reply-less answer and a failure end.
/// The wire format of each service is its subclass's.
/// </summary>
public abstract class AiChatClient
{
    public required App app { get; init; }
    public bool is_active = true;
    public string key_api = "";

    /// <summary>The service's base address; without one the client is never asked.</summary>
    public string base_address = "";

    public string model = "";
    public TimeSpan timeout = TimeSpan.FromSeconds(60);

    /// <summary>Where the user's own key is kept (never a preferences row).</summary>
    public required SecretStore secrets { get; init; }

    /// <summary>The JSON writer of request bodies: quotes, backslashes and control characters escaped, other text as it is.</summary>
    protected static readonly JsonSerializerOptions BodyJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly List<PendingRequest> _pending = new();

    /// <summary>The service as the user reads it in the chat log ("GPT", "Gemini").</summary>
    public abstract string service_name { get; }

    /// <summary>The secret under which the user's own key is kept.</summary>
    protected abstract string secret_key_api { get; }

    /// <summary>The preference of the switch (0 on, 1 off).</summary>
    protected abstract string pref_is_active { get; }

    /// <summary>The setting that names the base address, for the log line of a client never asked.</summary>
    protected abstract string base_address_setting { get; }

    /// <summary>The key used when the user has none.</summary>
    protected abstract string configured_key();

    /// <summary>The other client, asked on failure when the priority says so.</summary>
    protected abstract AiChatClient? fallback_for(int index_prioritize);

    protected abstract void log_request(string message);

    /// <summary>The request of one message: address, body and headers.</summary>
    protected abstract (string url, string body, Dictionary<string, string> headers) build_request(string message);

    /// <summary>The command record of an answer, or null with the reason when the answer holds no reply.</summary>
    protected abstract JsonObject? read_answer(JsonObject answer, string message, out string why_none);

    /// <summary>A configured client whose switch is on: the routing asks only these.</summary>
    public bool can_answer => is_active && is_configured;

    public bool is_configured => base_address.Trim().Length > 0;

    /// <summary>Requests sent and not yet answered.</summary>
    public int pending_count => _pending.Count;

    public void on_load()
    {
        is_active = app.tamsel.engine.Platform.Preferences.GetInt(pref_is_active, 0) == 0;
        key_api = configured_key();
        // the user's own key is read with the other secrets on a worker at start
        secrets.WhenLoaded(() => key_api = secrets.Get(secret_key_api) ?? configured_key());
        if (!is_configured) app.tamsel.log(service_name + " is never asked: no base address is configured (setting " + base_address_setting + ")");
    }

    /// <summary>The user saved a key: kept as a secret, trimmed (a pasted key often ends in a space or a line break); an empty one removes it.</summary>
    public void set_key_api(string s_key)
    {
        var trimmed = (s_key ?? "").Trim();
        if (trimmed.Length == 0) secrets.Delete(secret_key_api);
        else secrets.Set(secret_key_api, trimmed);
        key_api = trimmed.Length > 0 ? trimmed : configured_key();
    }

    public void send_chat(string s_key)
    {
        var record = app.command_storage.act_call_cm_offline(s_key, "");
        if (record != null)
        {
            app.command.act_chat(record, true);
            return;
        }
        PostRequest(s_key);
    }

    /// <summary>Starts the waiting routine of one request for this message.</summary>
    public void PostRequest(string userMessage)
    {
        var request = new PendingRequest(userMessage, app.command.answering_loading_row);
        _pending.Add(request);
        if (request.owns_loading_row(app.command)) app.command.set_loading_text(app.tamsel.L("reply_waiting_ai", "Asking {service}…").Replace("{service}", service_name));
        request.routine = app.tamsel.StartRoutine(Request(request), service_name + " request");
    }

    /// <summary>Stops every pending request: the service is told (the connection closes, so a local server stops writing) and no answer is shown.</summary>
    public void stop_All_Action()
    {
        foreach (var request in _pending.ToArray())
        {
            request.routine?.Stop();
            request.operation?.Abort();
            End(request);
            app.tamsel.log(service_name + " request for \"" + request.message + "\" closed: a newer message came");
            app.command.reply_abandoned();
        }
    }

    private IEnumerator Request(PendingRequest request)
    {
        // the user's key is read on a worker at start; a message sent in the first moments waits for it
        while (!secrets.IsLoaded) yield return null;
        var operation = send(request);
        request.operation = operation;
        if (request.streamed is null) yield return operation;
        else
        {
            // a streamed answer may take long as a whole: the time bound is a silence that long
            while (!operation.IsDone)
            {
                if (request.streamed.silent_for > timeout) { request.timed_out = true; operation.Abort(); }
                yield return null;
            }
        }
        End(request);
        try { handle(request, operation); }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or JsonException)
        {
            fail(request, AiFailure.NotUnderstood(service_name, ex.Message));
        }
    }

    /// <summary>Sends one request; the streaming form of a service replaces it.</summary>
    protected virtual HttpOperation send(PendingRequest request)
    {
        if (key_api.Trim().Length == 0) key_api = configured_key();
        log_request(request.message);
        var (url, body, headers) = build_request(request.message);
        return app.tamsel.engine.Platform.Http.SendText("POST", url, body, "application/json", headers, timeout);
    }

    protected virtual void handle(PendingRequest request, HttpOperation operation)
    {
        if (!operation.Succeeded)
        {
            fail(request, request.timed_out ? AiFailure.Silent(service_name, timeout) : AiFailure.From(service_name, operation, timeout, key_api));
            return;
        }
        JsonNode? root;
        try { root = JsonNode.Parse(operation.Text); }
        catch (JsonException) { root = null; }
        if (root is not JsonObject answer)
        {
            fail(request, AiFailure.NotJson(service_name, operation));
            return;
        }
        answered(request, answer);
    }

    /// <summary>A JSON answer: its reply is presented and kept, or, when it holds none, the no-answer text.</summary>
    protected void answered(PendingRequest request, JsonObject answer)
    {
        var record = read_answer(answer, request.message, out var why_none);
        if (record is null)
        {
            app.tamsel.log(service_name + " answered without a reply (" + why_none + ")");
            request.as_own_turn(app.command, app.command.show_msg_no_chat);
            return;
        }
        request.as_own_turn(app.command, () => app.command.act_chat(record, true));
        // the stored record is the presented object, with what presentation added to it
        app.command_storage.add_command_offline(record);
    }

    /// <summary>The request failed: a log line, a row saying what failed, then the next service by the priority or the no-answer text.</summary>
    protected void fail(PendingRequest request, AiFailure failure)
    {
        app.tamsel.log("Error: " + failure.log_text);
        request.as_own_turn(app.command, () =>
        {
            // a message sent without rows (the idle tip) has no place in the log for its failure either
            if (request.loading != null) app.command.Add_item_log_error(failure.In(app.tamsel).user_text);
            var next = fallback_for(app.setting.index_prioritize);
            if (next is { can_answer: true }) next.send_chat(request.message);
            else app.command.show_msg_no_chat();
        });
    }

    private void End(PendingRequest request) => _pending.Remove(request);

    /// <summary>The common members of an AI reply record, set in their fixed order after the service's own.</summary>
    protected void fill_common(JsonObject record, string message, string reply)
    {
        record["func"] = "0";
        record["status"] = "pending";
        record["key"] = message;
        record["msg"] = reply;
        record["face"] = app.random.Next(0, 18).ToString(System.Globalization.CultureInfo.InvariantCulture);
        record["action"] = app.random.Next(0, Math.Max(1, app.action.list_anim_act_defalt.Length)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        record["color"] = AiReplyColor.Random(app.random);
        record["sex_user"] = app.setting.user_sex;
        record["sex_character"] = app.setting.character_sex;
        record["date_create"] = app.clock_now().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        record["link"] = "";
        record["lang"] = app.tamsel.lang.s_lang_key;
        record["icon"] = "";
        record["pater"] = "";
        record["mp3"] = "";
        record["user"] = null;
    }

    /// <summary>One request in flight: its message and the loading row shown for it.</summary>
    public sealed class PendingRequest(string message, Node? loading)
    {
        public string message { get; } = message;
        public Node? loading { get; } = loading;
        public Engine.Core.Routine? routine;
        public HttpOperation? operation;

        /// <summary>The answer as it streams in, for a client that asks for streaming.</summary>
        public OpenAIStreamedAnswer? streamed;

        /// <summary>The stream fell silent for longer than the time bound and was closed.</summary>
        public bool timed_out;

        /// <summary>The chat log's loading row is this request's own.</summary>
        public bool owns_loading_row(Command command) => loading is { IsDestroyed: false } && ReferenceEquals(command.item_command_loading, loading);

        /// <summary>Presents on behalf of this request: a loading row of another message stays where it is.</summary>
        public void as_own_turn(Command command, Action present) => command.answer_on_behalf(loading, present);
    }
}
