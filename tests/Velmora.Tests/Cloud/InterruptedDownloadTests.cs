/*
 * Breaks off two kinds of loading and checks that the next start on the same folder recovers. In
 * the first test the app is closed while the embedded store is still loading its seed; in the
 * second a proxy cuts the language texts in half on their way from a real store. Each test runs
 * two apps in sequence, and the first must be disposed before the second opens the folder, since
 * that folder is all that passes between them.
 */
using System.Text;
using Velmora.Tests.Support;

namespace Velmora.Tests.Cloud;

/// <summary>The connection drops halfway: nothing is kept half, and the next start completes what was cut.</summary>
public class InterruptedDownloadTests
{
    /// <summary>
    /// Returns a unique path without creating anything.
    /// </summary>
    private static string NewFolder() => Path.Combine(Path.GetTempPath(), "velmora-test-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A start can come to rest in two ways: with the language chooser open or with the app loaded.
    /// </summary>
    private static bool ChooserOrLoaded(TestApp t) => t.App.Tamsel.lang.box_lang != null || t.App.App.is_loaded;

    [Fact]
    public void Closing_the_app_during_the_first_start_seed_load_leaves_a_store_the_next_start_completes()
    {
        var folder = NewFolder();
        Directory.CreateDirectory(Path.Combine(folder, "docstore")); // an empty store: the seed loads for real
        try
        {
            // Declared outside the block because the store object is examined again after its app
            // has been disposed.
            Velmora.framework.cloud.EmbeddedDocStore embedded;
            using (var first = new TestApp(o => { o.EmbeddedStore = true; o.Language = ""; }, folder, start: false))
            {
                first.App.Start();
                embedded = first.App.EmbeddedStore!;
                // Closing has to fall inside the load: progress above 0 shows it has begun, and
                // the next check that it has not ended.
                Assert.True(first.Runner.RunUntil(() => embedded.SeedProgress > 0, 60), "the seed load did not begin");
                Assert.False(embedded.IsFinished, "the seed load finished before the app was closed");
            }
            // closed means closed: nothing goes on writing the store behind the next start's back
            Assert.True(embedded.IsFinished);
            var progress = embedded.SeedProgress;
            // Two readings 700 ms apart: a loader still at work would be expected to move the
            // progress in between.
            Thread.Sleep(700);
            Assert.Equal(progress, embedded.SeedProgress);
            Assert.True(progress < 1, "the seed load ran to its end after the app was closed");
            using var next = new TestApp(o => { o.EmbeddedStore = true; o.Language = ""; }, folder, start: false);
            next.App.Start();
            // The limit is generous because the remaining seed has to load before the chooser can
            // open.
            Assert.True(next.Runner.RunUntil(() => ChooserOrLoaded(next), 60), "the next start did not come up\n" + next.Log);
            var box = next.App.Tamsel.lang.box_lang!;
            next.Runner.Advance(0.5);
            Assert.Equal(3, box.items().Count());
            next.Runner.Click(box.items().Single(i => i.Node.Name == "es").Node);
            Assert.True(next.Runner.RunUntil(() => next.App.App.is_loaded, 15));
            // A button label and a text looked up by key are both checked in Spanish, so the
            // completed store must hold the language texts as well as the replies.
            Assert.Equal("Enviar", next.Label("btn_send"));
            Assert.Equal("Sí", next.App.Tamsel.L("msg_yes", "Yes"));
            next.WaitReplies(1);
            next.Say("hola");
            next.WaitReplies(2);
            Assert.Equal("hola", Velmora.commands.CommandRecord.Text(next.ReplyRecord(1), "key"));
        }
        finally
        {
            // A folder that cannot be deleted must not hide the result of the test.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>Forwards every request to a real store; while <see cref="Cut"/> holds, answers to text downloads stop halfway.</summary>
    private sealed class CuttingProxy : IDisposable
    {
        private static readonly HttpClient Client = new();
        private readonly RawHttpServer _server;

        public CuttingProxy(Uri store)
        {
            _server = new RawHttpServer(request =>
            {
                // Method, path and any body are passed on to the store, and its status and body
                // are passed back.
                using var message = new HttpRequestMessage(new HttpMethod(request.Method), new Uri(store, request.Path));
                if (request.Body.Length > 0) message.Content = new StringContent(request.Body, Encoding.UTF8, "application/json");
                using var response = Client.Send(message);
                var body = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
                // Only requests that mention "lang_data" are cut, so other traffic still works and
                // the app can finish starting.
                bool cut = Cut && request.Body.Contains("lang_data");
                // The head always announces the full length, counted in bytes because accented
                // letters take more than one in UTF-8. For a cut ASCII body of 1000 characters it
                // promises 1000 bytes and 500 follow, which the client can recognise as a broken
                // transfer.
                var head = RawHttpServer.Http((int)response.StatusCode, "", Encoding.UTF8.GetByteCount(body));
                return Encoding.UTF8.GetBytes(head + (cut ? body[..(body.Length / 2)] : body));
            });
        }

        /// <summary>
        /// Volatile because the test changes it while requests may be handled on another thread.
        /// </summary>
        public volatile bool Cut;
        public string Address => _server.Address;
        public void Dispose() => _server.Dispose();
    }

    [Fact]
    public async Task A_language_download_cut_halfway_keeps_nothing_of_it_and_the_next_start_downloads_it_whole()
    {
        // Store and app get separate folders, so whatever the app keeps can be examined apart from
        // the store's own data.
        var storeFolder = NewFolder();
        var folder = NewFolder();
        TestApp.CopySeededStore(storeFolder);
        var store = await DocStore.DocStoreHost.StartAsync(new DocStore.DocStoreOptions { DataDirectory = Path.Combine(storeFolder, "docstore") });
        try
        {
            using var proxy = new CuttingProxy(store.BaseAddress) { Cut = true };
            using (var first = new TestApp(o => { o.StoreBaseAddress = proxy.Address; o.Language = ""; }, folder, start: false))
            {
                first.App.Start();
                Assert.True(first.Runner.RunUntil(() => first.App.Tamsel.lang.box_lang != null, 20), "the chooser did not open\n" + first.Log);
                first.Runner.Advance(0.5);
                first.Runner.Click(first.App.Tamsel.lang.box_lang!.items().Single(i => i.Node.Name == "es").Node);
                // The failed download does not block the start: the app loads anyway, logs the
                // failure, keeps no texts for "es" and shows "Send".
                Assert.True(first.Runner.RunUntil(() => first.App.App.is_loaded, 15));
                Assert.Contains(first.App.Tamsel.list_log, l => l.StartsWith("Texts of language es could not be downloaded", StringComparison.Ordinal));
                Assert.Equal("", first.App.Platform.Preferences.GetString("db_lang_value_es"));
                Assert.Equal("Send", first.Label("btn_send"));
            }
            // Must come before the next app is created, or its download would be cut too.
            proxy.Cut = false;
            using var next = new TestApp(o => { o.StoreBaseAddress = proxy.Address; o.Language = ""; }, folder);
            // No language is given to this app, so "es" comes from the choice remembered in the
            // folder, although its texts never arrived.
            Assert.Equal("es", next.App.Tamsel.lang.s_lang_key);
            // The texts may arrive after the start, so the label is awaited rather than checked at
            // once.
            Assert.True(next.Runner.RunUntil(() => next.Label("btn_send") == "Enviar", 15), "the cut texts were not completed\n" + next.Log);
            Assert.Equal("Sí", next.App.Tamsel.L("msg_yes", "Yes"));
            Assert.NotEqual("", next.App.Platform.Preferences.GetString("db_lang_value_es"));
        }
        finally
        {
            // The store is stopped before its folder is deleted, so that it no longer has files
            // open there.
            await store.StopAsync();
            foreach (var f in new[] { storeFolder, folder }) { try { Directory.Delete(f, true); } catch (IOException) { } }
        }
    }
}
