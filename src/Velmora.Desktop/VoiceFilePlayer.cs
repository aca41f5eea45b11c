using Engine.Speech;
using Velmora.scene;

namespace Velmora.Desktop;

/// <summary>
/// In the window, --voice files are heard one after another once the greeting is out, at the
/// pace of a person speaking into the microphone, so the listening bar shows as it would.
/// </summary>
public static class VoiceFilePlayer
{
    public static Action<int> InWindow(VelmoraApp app, IReadOnlyList<string> files, Action<int>? before)
    {
        var queue = new Queue<string>(files);
        var voice = app.App.voice;
        return frame =>
        {
            before?.Invoke(frame);
            if (queue.Count == 0 || voice.is_listening || !app.App.is_loaded || app.Command.awaiting_reply > 0 || frame < 20) return;
            voice.microphone!.Current = new WavFileMicrophone(queue.Dequeue(), realTime: true);
            voice.btn_start();
        };
    }
}
