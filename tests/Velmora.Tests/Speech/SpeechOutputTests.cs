/*
 * These tests follow a text or a reply clip from the chat command to the audio sink. Most run a
 * TestApp whose recording sinks keep each clip and its pitch: voice_output receives the device
 * engine's speech, sound_command the online voice and the reply clips. VoiceStandIn answers for
 * the online service and remembers what it was asked to speak. Where only the choice of engine
 * matters, the speech engine gets a name that does not exist; it then makes no sound but still
 * raises Done, which shows that it was asked. The later classes test the decoders and the sound
 * card directly, mostly without an app.
 */
using System.Text.Json.Nodes;
using Engine.Audio;
using Engine.Desktop.Audio;
using Engine.Backends;
using Velmora.scene;
using Velmora.Tests.Support;

namespace Velmora.Tests.Speech;

public class SpeechOutputTests
{
    /// <summary>
    /// Builds an engine with a throwaway queue and sink just to read IsAvailable, so the tests that
    /// need real speech can be skipped where it is not installed.
    /// </summary>
    private static bool HasEspeak => new EspeakTextToSpeech(new Engine.Core.MainThreadQueue(), new RecordingAudioSink(() => 0), _ => { }).IsAvailable;

    /// <summary>
    /// The cast throws if the app was built with another kind of sink, so use this only in runs
    /// that record their audio.
    /// </summary>
    private static RecordingAudioSink Voice(TestApp t) => (RecordingAudioSink)t.App.App.speech.voice_output;
    private static RecordingAudioSink Clips(TestApp t) => (RecordingAudioSink)t.App.App.speech.sound_command;
    private static EspeakTextToSpeech Engine(TestApp t) => (EspeakTextToSpeech)t.App.App.speech.tts;

    private static TestApp Online(VoiceStandIn voice, string ttsType, Action<VelmoraOptions>? more = null)
    {
        var t = new TestApp(o => { o.TranslateVoiceBaseAddress = voice.BaseAddress; more?.Invoke(o); });
        t.App.App.setting.s_tts_type = ttsType;
        // the online voice is what these tests are about, not the reply store: the voice stand-in is
        // reachable, but the flag follows the store, which these runs do not have; the override
        // keeps later probes of the missing store from turning the flag back
        t.App.Platform.Reachability.Override = true;
        t.App.Tamsel.set_status_online(true);
        return t;
    }

    [SkippableFact]
    public void The_greeting_of_the_hour_is_spoken_by_espeak_and_real_samples_reach_the_voice_sink()
    {
        Skip.IfNot(HasEspeak, "espeak-ng is not installed (scripts/setup.sh installs it)");
        var folder = Path.Combine(Path.GetTempPath(), "velmora-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A greeting is stored for each of the 24 hours, so the same known text is spoken
            // whenever the test runs. The first app is disposed before the second one reads the
            // folder.
            using (var first = new TestApp(dataFolder: folder))
                for (int h = 0; h < 24; h++) first.App.App.command_storage.add_command_offline(TestApp.Record("hi" + h, "hi_" + h, "Good to see you again!"));

            // Not started yet, because the greeting belongs to the start and the Started handler
            // has to be attached before it.
            using var t = new TestApp(dataFolder: folder, start: false);
            bool speakingWhenHeard = false;
            // Reads the flag at the very moment the voice starts; a check made later could not
            // tell whether it was set in time.
            Engine(t).Started += () => speakingWhenHeard = t.App.Command.is_tts;
            t.App.Start();
            Assert.True(t.Runner.RunUntil(() => Voice(t).History.Count > 0, 20), "no speech reached the voice sink");

            var played = Voice(t).History[0];
            Assert.True(speakingWhenHeard, "is_tts was not set when the voice started");
            Assert.True(played.Clip.Length > 0.5, "the clip is only " + played.Clip.Length + " s");
            Assert.True(played.Clip.Rms() > 0.01, "the clip is silent");
            Assert.Equal(1f, played.Pitch); // the voice pitch is synthesized, not applied twice
            var args = Engine(t).LastArguments;
            // The value follows its flag in the argument list. Were the flag missing, IndexOf
            // would give -1 and the first argument would be compared instead.
            Assert.Equal("en", args[args.ToList().IndexOf("-v") + 1]);
            Assert.Equal("60", args[args.ToList().IndexOf("-p") + 1]); // voice_speech 1.2
            Assert.Equal("175", args[args.ToList().IndexOf("-s") + 1]); // rate 1
            Assert.Empty(Clips(t).History); // offline type "0" asks no online voice

            // Half a second more than the clip lasts, so the end of the speech has been handled
            // when the flag is read.
            t.Runner.Advance(played.Clip.Length + 0.5);
            Assert.False(t.App.Command.is_tts);
        }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }

    [SkippableFact]
    public void A_text_that_looks_like_an_option_is_spoken_and_a_stop_ends_the_speech_at_once()
    {
        Skip.IfNot(HasEspeak, "espeak-ng is not installed (scripts/setup.sh installs it)");
        using var t = new TestApp();
        var target = Path.Combine(t.DataFolder, "written-by-speech.wav");
        t.App.App.speech.configure("vi", 1.2f, 1);
        // Read as options, this text would make espeak write a wave file to the target path. The
        // file's absence and the recorded sound together show that it was spoken as text.
        t.App.App.speech.speak("-w " + target + " --version");
        Assert.True(t.Runner.RunUntil(() => t.App.Command.is_tts, 20), "the engine never started");
        Assert.False(File.Exists(target), "the text was taken as an option");
        Assert.Equal("vi", Engine(t).LastArguments[Engine(t).LastArguments.ToList().IndexOf("-v") + 1]);
        Assert.True(Voice(t).History[^1].Clip.Rms() > 0.01);

        t.App.App.speech.stop();
        // No step is run after stop, so the flag and the sink must both have changed within the
        // call itself.
        Assert.False(t.App.Command.is_tts);
        Assert.False(Voice(t).IsPlaying);
    }

    /// <summary>
    /// Type "0" follows the online state and type "2" stays with the device voice even when online.
    /// Type "1" asks the service; its offline case is covered by the fallback test below.
    /// </summary>
    [Theory]
    [InlineData("0", false, false)] // offline: the device engine, no request
    [InlineData("2", true, false)]  // device voice chosen: no request even online
    [InlineData("0", true, true)]
    [InlineData("1", true, true)]
    public void The_voice_type_chooses_the_engine(string type, bool online, bool expectRequest)
    {
        using var voice = new VoiceStandIn();
        using var t = Online(voice, type, o => o.SpeechEngine = "velmora-no-such-speech-engine");
        // Online has just set both the override and the status to true, so both are set again for
        // the offline row.
        t.App.Platform.Reachability.Override = online;
        t.App.Tamsel.set_status_online(online);
        int doneBefore = 0;
        Engine(t).Done += () => doneBefore++;

        t.App.Command.play_text_audio("Hello");

        if (expectRequest)
        {
            Assert.True(t.Runner.RunUntil(() => Clips(t).History.Count > 0, 10), "no online clip was played");
            // Single also proves that one request was made, not two. The "5" is the length of
            // "Hello".
            Assert.Equal(("Hello", "en", "5"), voice.Spoken.Single());
            Assert.Equal(1.2f, Clips(t).History[0].Pitch);
            Assert.Equal(0, doneBefore); // the device engine was not asked
        }
        else
        {
            Assert.True(t.Runner.RunUntil(() => doneBefore > 0, 5), "the device engine was not asked");
            // A few more steps give a late request the chance to show up before the absence of
            // requests is checked.
            t.Runner.Step(5);
            Assert.Empty(voice.Server.Requests);
            Assert.Empty(Clips(t).History);
        }
    }

    /// <summary>
    /// Each text holds characters that mean something in a query: a bare "&amp;" would split it,
    /// "#" would cut it off, "+" would be read as a space and "%" would start an escape. The last
    /// text adds letters outside ASCII and an emoji.
    /// </summary>
    [Theory]
    [InlineData("Tom & Jerry")]
    [InlineData("C# is #1")]
    [InlineData("1+1=2? 100% sure")]
    [InlineData("Xin chào bạn 👋")]
    public void The_online_voice_address_escapes_the_text(string text)
    {
        using var voice = new VoiceStandIn();
        using var t = Online(voice, "1");
        t.App.Tamsel.lang.s_lang_key = "vi";

        t.App.Command.play_text_audio(text);

        Assert.True(t.Runner.RunUntil(() => Clips(t).History.Count > 0, 10), "the stand-in refused the address: " + string.Join(" ", voice.Server.Requests));
        var (q, tl, textlen) = voice.Spoken.Single();
        Assert.Equal(text, q);
        Assert.Equal("vi", tl);
        // "Tom & Jerry" gives "11"; the waving hand alone counts as two units because it is a
        // surrogate pair.
        Assert.Equal(text.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), textlen); // 16-bit units, as the service counts them
        Assert.False(t.App.Command.is_tts);
    }

    [Fact]
    public void A_failing_online_voice_falls_back_to_the_device_engine_with_a_log_line()
    {
        // type "1" while offline still tries the service; here it cannot be reached at all
        using var t = new TestApp(o =>
        {
            // Nothing listens on this port, so the connection fails and no answer of any kind
            // comes back.
            o.TranslateVoiceBaseAddress = "http://127.0.0.1:" + Images.LoopbackServer.ClosedPort();
            o.SpeechEngine = "velmora-no-such-speech-engine";
        });
        t.App.App.setting.s_tts_type = "1";
        int done = 0;
        Engine(t).Done += () => done++;

        t.App.Command.play_text_audio("Are you there?");

        // With the missing engine, Done is raised only once the device engine has been asked, so
        // it marks the takeover after the failed request.
        Assert.True(t.Runner.RunUntil(() => done > 0, 10), "the device engine did not take over");
        Assert.Contains(t.App.Tamsel.list_log, l => l.StartsWith("Online voice failed:", StringComparison.Ordinal));
        Assert.Empty(Clips(t).History);
    }

    [Fact]
    public void A_reply_clip_replaces_the_clip_still_playing_at_the_pitch_of_that_moment()
    {
        using var voice = new VoiceStandIn();
        using var t = Online(voice, "2", o => o.SpeechEngine = "velmora-no-such-speech-engine");
        // 220500 samples at 22050 per second are ten seconds of silence, long enough to be still
        // playing when the reply clip arrives.
        var first = new PcmClip(new short[22050 * 10], 22050, 1, "long");
        t.App.Command.play_sound_chat(first);
        Assert.True(Clips(t).IsPlaying);

        t.App.App.setting.voice_speech = 1.5f; // the settings box changed the speed meanwhile
        // Voice type "2" keeps the message text away from this sink, so the second entry in its
        // history can only be the reply's mp3.
        t.App.Command.act_chat(new JsonObject { ["id"] = "c1", ["msg"] = "Listen!", ["mp3"] = voice.BaseAddress + "/clip.mp3" }, true);

        Assert.True(t.Runner.RunUntil(() => Clips(t).History.Count == 2, 10), "the reply clip was not played");
        var second = Clips(t).History[1];
        // Exactly one interruption: the long clip was cut off by the reply and nothing cut off the
        // reply.
        Assert.Equal(1, Clips(t).Interrupted);
        Assert.Same(second.Clip, Clips(t).Clip);
        Assert.Equal(1.5f, second.Pitch);
        Assert.Equal(22050, second.Clip.SampleRate);
        Assert.InRange(second.Clip.Length, 0.5, 3);
        Assert.True(second.Clip.Rms() > 0.01);
    }

    /// <summary>
    /// The first address succeeds as a request but brings no audio, the second fails as a request.
    /// Both must end in the same kind of log line.
    /// </summary>
    [Theory]
    [InlineData("/page.mp3")]    // a web page answered with 200
    [InlineData("/missing.mp3")] // 404
    public void A_reply_clip_that_is_no_clip_is_logged_and_skipped(string path)
    {
        using var voice = new VoiceStandIn();
        using var t = Online(voice, "2", o => o.SpeechEngine = "velmora-no-such-speech-engine");

        var routine = t.App.Command.get_audio_chat_form_url(voice.BaseAddress + path);

        // The routine has to end by itself after the failure; one that kept waiting for a clip
        // would run into the limit here.
        Assert.True(t.Runner.RunUntil(() => !routine.IsRunning, 10));
        Assert.Contains(t.App.Tamsel.list_log, l => l.StartsWith("Voice clip " + voice.BaseAddress + path + " failed:", StringComparison.Ordinal));
        Assert.Empty(Clips(t).History);
        Assert.False(t.App.Command.is_tts);
    }

    /// <summary>
    /// A null reason marks the row whose clip must be played. The others give the end of the log
    /// line and the wording of the tip in the chat. The unsized clip shows that a missing length
    /// alone is no ground for refusal.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd", "refused: only http and https addresses are fetched", "its address is not a web address")]
    [InlineData("ftp://127.0.0.1/clip.mp3", "refused: only http and https addresses are fetched", "its address is not a web address")]
    [InlineData("/big.mp3", "failed: The answer is 5242881 bytes, more than the limit of 5242880 bytes", "it is larger than 5 MB")]
    [InlineData("/big-unsized.mp3", "failed: The answer passed the limit of 5242880 bytes", "it is larger than 5 MB")]
    [InlineData("/clip-unsized.mp3", null, null)]
    public void A_reply_clip_is_fetched_only_from_the_web_and_only_up_to_5_MB_and_the_chat_log_says_why_not(string mp3, string? logged, string? told)
    {
        using var voice = new VoiceStandIn();
        // One byte above the limit: 5242880 + 1 = 5242881, the size named in the expected message.
        var big = new byte[Velmora.app.SpeechOutput.max_voice_clip_bytes + 1];
        voice.Server.MapBytes("/big.mp3", "audio/mpeg", big);
        voice.Server.MapUnsized("/big-unsized.mp3", "audio/mpeg", big); // no length given: the bytes that arrive must be counted
        voice.Server.MapUnsized("/clip-unsized.mp3", "audio/mpeg", Fixtures.Bytes("hello.mp3"));
        using var t = Online(voice, "2", o => o.SpeechEngine = "velmora-no-such-speech-engine");
        var address = mp3.StartsWith('/') ? voice.BaseAddress + mp3 : mp3;

        t.App.Command.act_chat(new JsonObject { ["id"] = "c1", ["msg"] = "Listen!", ["mp3"] = address }, true);

        var rows = t.App.Command.area_log_chat.Children;
        if (logged is null)
        {
            Assert.True(t.Runner.RunUntil(() => Clips(t).History.Count == 1, 10), "the clip was not played\n" + t.Log);
            Assert.Equal("item_log_pc", rows[^1].Name);
            return;
        }
        // Waits for any outcome logged for this address and compares the reason afterwards, so a
        // wrong reason shows as a mismatch and not as a timeout.
        Assert.True(t.Runner.RunUntil(() => t.App.Tamsel.list_log.Any(l => l.StartsWith("Voice clip " + address + " ", StringComparison.Ordinal)), 20), "nothing was logged\n" + t.Log);
        Assert.Contains(t.App.Tamsel.list_log, l => l.StartsWith("Voice clip " + address + " " + logged, StringComparison.Ordinal));
        t.Runner.Step(2);
        Assert.Empty(Clips(t).History);
        // the reason follows the reply's own row
        Assert.Equal(new[] { "item_log_pc", "item_log_tip" }, rows.Skip(rows.Count - 2).Select(r => r.Name));
        Assert.Equal("This reply's voice clip was not played: " + told + ".", rows[^1].Children[0].GetComponent<Engine.UI.Label>()!.Text);
        if (!mp3.StartsWith('/')) Assert.Empty(voice.Server.Requests);
    }

    [Fact]
    public void Without_an_audio_device_it_is_said_once_and_the_speaking_flag_returns_to_false()
    {
        using var voice = new VoiceStandIn();
        using var t = Online(voice, "2", o => o.Audio = AudioOutput.None);
        int done = 0;
        Engine(t).Done += () => done++;

        // Each round waits until done passes i, so one utterance has ended before the next begins
        // and the flag is read between them. Several rounds are needed to show that the missing
        // device is logged once only.
        for (int i = 0; i < 3; i++)
        {
            t.App.Command.play_text_audio("Hello number " + i);
            Assert.True(t.Runner.RunUntil(() => done > i, 20), "the device engine never finished");
            Assert.False(t.App.Command.is_tts);
        }
        // Sends a downloaded clip down the other path, so the single log line checked below covers
        // both speech and clips.
        var routine = t.App.Command.get_audio_chat_form_url(voice.BaseAddress + "/clip.mp3");
        Assert.True(t.Runner.RunUntil(() => !routine.IsRunning, 10));

        Assert.Single(t.App.Tamsel.list_log, l => l.StartsWith("No audio device", StringComparison.Ordinal));
        // the clip plays silently for its length, so whatever waits for its end sees it end
        Assert.True(t.Runner.RunUntil(() => !t.App.App.speech.sound_command.IsPlaying, 10));
    }

    [Fact]
    public void Without_espeak_it_is_said_once_and_every_speech_still_reports_done()
    {
        using var t = new TestApp(o => o.SpeechEngine = "velmora-no-such-speech-engine");
        int done = 0;
        Engine(t).Done += () => done++;

        // The three calls come without waiting in between, yet each must raise Done; a caller
        // waiting for the end of a dropped one would hang.
        for (int i = 0; i < 3; i++) t.App.App.speech.speak("Hello " + i);

        Assert.True(t.Runner.RunUntil(() => done >= 3, 5));
        Assert.False(t.App.Command.is_tts);
        Assert.Single(t.App.Tamsel.list_log, l => l.StartsWith("Device speech is unavailable", StringComparison.Ordinal));
    }
}

/// <summary>
/// Feeds bytes straight to the decoders; only the last test starts an app.
/// </summary>
public class AudioDecodingTests
{
    [Fact]
    public void The_mp3_fixture_decodes_to_speech_and_non_audio_is_refused_with_a_reason()
    {
        var clip = Mp3Decoder.Decode(Fixtures.Bytes("hello.mp3"));
        Assert.Equal(22050, clip.SampleRate);
        Assert.Equal(1, clip.Channels);
        Assert.InRange(clip.Length, 0.5, 3);
        Assert.True(clip.Rms() > 0.01);

        // The message has to name the cause, because an error page sent in place of a clip is
        // otherwise hard to recognize.
        Assert.Contains("web page", Assert.Throws<AudioFormatException>(() => Mp3Decoder.Decode("<!DOCTYPE html><p>no</p>"u8.ToArray())).Message);
        Assert.Throws<AudioFormatException>(() => Mp3Decoder.Decode(Array.Empty<byte>()));
        // The fixed seed gives the same noise in each run. Its first byte is then set to zero, so
        // the refusal cannot come from the check for text.
        var noise = new byte[4096];
        new Random(7).NextBytes(noise);
        noise[0] = 0x00; // not starting like text
        Assert.Throws<AudioFormatException>(() => Mp3Decoder.Decode(noise));
    }

    /// <summary>
    /// A program that writes to a pipe cannot know the length beforehand, so the announced size may
    /// be far too large or zero. The same four samples must come out in all three cases.
    /// </summary>
    [Theory]
    [InlineData(0x7FFFFFF0u)] // streamed: "very large"
    [InlineData(0u)]          // streamed: unknown
    [InlineData(8u)]          // exact
    public void Wave_data_of_any_announced_length_is_read_to_its_real_end(uint announced)
    {
        // Four samples of two bytes each make 8 bytes of data, which is why 8 is the exact case.
        var samples = new short[] { 0, 1000, -1000, 32767 };
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, System.Text.Encoding.ASCII, leaveOpen: true))
        {
            // The 36 covers "WAVE" (4), the format chunk (24) and the data header (8). With the
            // largest announced size the sum is 0x80000014, which still fits an unsigned 32-bit
            // field.
            w.Write("RIFF"u8); w.Write(36u + announced); w.Write("WAVE"u8);
            // A 16-byte format chunk: PCM, one channel, 22050 samples per second, 44100 bytes per
            // second (22050 × 2), 2 bytes per sample frame, 16 bits.
            w.Write("fmt "u8); w.Write(16u); w.Write((ushort)1); w.Write((ushort)1); w.Write(22050); w.Write(44100); w.Write((ushort)2); w.Write((ushort)16);
            w.Write("data"u8); w.Write(announced);
            foreach (var s in samples) w.Write(s);
        }
        var clip = WavDecoder.Decode(ms.ToArray());
        Assert.Equal(samples, clip.Samples);
        Assert.Equal(22050, clip.SampleRate);
    }

    [Fact]
    public void A_run_without_a_speech_engine_says_once_why_replies_are_not_spoken_and_is_never_left_speaking()
    {
        // These device services bring another speech engine, so the test uses speech.tts directly
        // and not the espeak cast of the tests above.
        using var t = new TestApp(devices: new HeadlessDeviceServices());
        bool done = false;
        t.App.App.speech.tts.Done += () => done = true;
        t.App.App.speech.speak("Hello there");
        Assert.True(t.Runner.RunUntil(() => done, 5), "the end of the utterance never came");
        t.App.App.speech.speak("And again");
        // The done flag is already true from the first text, so the second one is given time to
        // end instead of being awaited.
        t.Runner.Advance(0.5);
        Assert.False(t.App.Command.is_tts);
        Assert.Single(t.App.Tamsel.list_log, line => line.Contains("Device speech is unavailable in this run"));
    }
}

/// <summary>
/// Shares its collection name with the screenshot tests, which keeps xunit from running the two at
/// the same time.
/// </summary>
[Collection("raylib in process")]
public class SoundCardTests
{
    [Fact]
    public void The_sound_card_either_opens_or_says_once_why_not()
    {
        var reports = new List<string>();
        using var device = new RaylibAudioDevice(reports.Add);
        var sink = device.CreateSink();
        var clip = new PcmClip(new short[2205], 22050, 1);
        // Played twice, so that a device reporting its failure on each play would leave two
        // reports and fail the check for one.
        sink.Play(clip, 1.2f);
        sink.Play(clip, 1.2f);
        // The outcome depends on the machine: with a card there must be no report, without one
        // exactly one.
        if (device.IsReady) Assert.Empty(reports);
        else
        {
            // without a card the clip plays silently by the clock and still ends
            Assert.Single(reports);
            // The length stays that of the clip, 2205 / 22050 = 0.1 s, whatever the pitch.
            Assert.Equal(clip.Length, sink.Length, 6);
            // At pitch 1.2 the clip lasts about 0.083 s, so a quarter of a second is well past its
            // end. The sleep is real time because the silent playback goes by the clock.
            Thread.Sleep(250);
            Assert.False(sink.IsPlaying);
            Assert.Equal(clip.Length, sink.Position, 6);
        }
        // Runs in both cases, so Stop must also work on a sink whose clip has already ended.
        sink.Stop();
        Assert.False(sink.IsPlaying);
    }
}
