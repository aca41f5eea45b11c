using Engine.Input;
using Engine.Scene;
using Engine.UI;
using Velmora.ai;
using Velmora.framework.ui;

namespace Velmora.scene;

/// <summary>
/// The two microphones: one on the message bar that listens (and, pressed again, stops), with a
/// bar over the field that shows the prompt and the input level; one on the function bar that
/// switches chat and live narration. Ctrl+Space works as the message bar's microphone.
/// </summary>
public static class VoiceButtonsBuilder
{
    public static void BuildMessageBar(Node bar, Voice_Command voice)
    {
        voice.icon_mic_chat = TamselIconFiles.Get("icon_mic_chat");
        voice.icon_mic_live = TamselIconFiles.Get("icon_mic_live");
        var mic = MicButton(bar, "btn_mic_inp_home", voice.btn_mic, out voice.img_mic_inp_home, out voice.img_mic_inp_home_icon);
        mic.Layout.AnchorMin = new(1, 0); mic.Layout.AnchorMax = new(1, 1);
        mic.Layout.OffsetMin = new(-148, 8); mic.Layout.OffsetMax = new(-104, -8);

        // over the field while listening: what to do, and how loud the microphone hears
        var listening = UiKit.Panel(bar, "panel_listening", UiKit.FieldBack, UiKit.FieldRadius, true);
        listening.Layout.Stretch(64, 8, 152, 8);
        voice.txt_listening = UiKit.Label(listening, "txt_listening", "", 20, UiKit.Text);
        voice.txt_listening.Node.Layout.Stretch(14, 0, 14, 10);
        voice.txt_listening.VerticalAlign = TextAlign.Center;
        var track = UiKit.Panel(listening, "listening_level_track", UiKit.Border, 2, false);
        UiKit.BottomBand(track, 6, 4, 14, 14);
        voice.img_listening_level = UiKit.Panel(track, "img_listening_level", UiKit.Accent, 2, false);
        voice.img_listening_level.Layout.AnchorMin = new(0, 0); voice.img_listening_level.Layout.AnchorMax = new(0.02f, 1);
        listening.SetActive(false);
        voice.panel_listening = listening;
        bar.AddComponent(new VoiceShortcut { voice = voice, bar = bar });
    }

    public static void BuildFunctionBar(Node bar, Voice_Command voice)
    {
        var mic = MicButton(bar, "btn_mic_fun_brain", voice.change_mode, out voice.img_mic_fun_brain, out voice.img_mic_fun_brain_icon);
        mic.Layout.AnchorMin = new(1, 0); mic.Layout.AnchorMax = new(1, 1);
        mic.Layout.OffsetMin = new(-52, 8); mic.Layout.OffsetMax = new(-8, -8);
        voice.img_mic_fun_brain.Color = UiKit.MenuIdle;
        voice.img_mic_fun_brain_icon.Tint = Color4.White;
    }

    private static Node MicButton(Node parent, string name, Action click, out Panel back, out ImageView icon)
    {
        var n = parent.AddChild(name);
        back = n.AddComponent(new Panel { Color = Voice_Command.idle_tint, CornerRadius = UiKit.FieldRadius, BorderColor = UiKit.Outline, BorderWidth = 1 });
        n.AddComponent(new Button()).Clicked += click;
        icon = UiKit.Image(n, "icon", null, UiKit.Text);
        icon.Node.Layout.Stretch(8, 8, 8, 8);
        return n;
    }

    /// <summary>Ctrl+Space listens or stops while the message bar is shown and no window is over it.</summary>
    private sealed class VoiceShortcut : Component
    {
        public required Voice_Command voice { get; init; }
        public required Node bar { get; init; }

        protected override void Update(float deltaTime)
        {
            var input = voice.app.tamsel.engine.Input;
            if (!input.Ctrl || !input.WasPressed(Key.Space)) return;
            if (!bar.ActiveInHierarchy || voice.app.tamsel.list_Window.Count > 0) return;
            input.Consume(Key.Space);
            voice.btn_mic();
        }
    }
}
