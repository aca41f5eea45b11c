using Velmora.app;

namespace Velmora.ai;

/// <summary>The OpenAI-style chat client. It answers only once it is switched on with a key.</summary>
public sealed class OpenAIChatbot
{
    public required App app { get; init; }
    public bool is_active;

    public void on_load() => is_active = false;

    public void send_chat(string message) => app.command.show_msg_no_chat();

    public void stop_pending() { }
}
