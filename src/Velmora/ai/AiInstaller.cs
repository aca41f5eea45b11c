using Engine.Platform;
using Velmora.app;
using Velmora.scene;

namespace Velmora.ai;

/// <summary>
/// Makes the AI chat services the conversation falls back on, from the deployment settings, and
/// their keys in the host's secret store, and the reports on published replies.
/// </summary>
public static class AiInstaller
{
    public static void Install(App app, VelmoraOptions options)
    {
        var secrets = app.tamsel.secrets;
        var timeout = TimeSpan.FromSeconds(options.AiTimeoutSeconds);
        app.open_AI = new OpenAIChatbot
        {
            app = app,
            secrets = secrets,
            base_address = options.OpenAIBaseAddress.Trim(),
            model = options.OpenAIModel,
            lis_api_key = options.OpenAIKeys.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).ToList(),
            is_stream = options.OpenAIStream,
            timeout = timeout,
        };
        app.gemini_AI = new GeminiAPI
        {
            app = app,
            secrets = secrets,
            base_address = options.GeminiBaseAddress.Trim(),
            model = options.GeminiModel,
            key_api_default = options.GeminiDefaultKey.Trim(),
            timeout = timeout,
        };
        app.report = new Report { app = app };
        app.functions.list_report = app.report.show_list_report;
        app.report_window = () => app.report.show(app.item_cur_log_chat);
    }
}
