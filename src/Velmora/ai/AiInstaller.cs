using Velmora.app;

namespace Velmora.ai;

/// <summary>Makes the AI chat services the conversation falls back on.</summary>
public static class AiInstaller
{
    public static void Install(App app)
    {
        app.open_AI = new OpenAIChatbot { app = app };
        app.gemini_AI = new GeminiAPI { app = app };
    }
}
