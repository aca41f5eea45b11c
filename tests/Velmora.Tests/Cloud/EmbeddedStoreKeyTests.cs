using System.Net;
using System.Text;
using Velmora.Tests.Support;

namespace Velmora.Tests.Cloud;

/// <summary>
/// The built-in store listens on a loopback port that every account of the machine can reach; only
/// the app that started it, holding the key of this run, may read or write it.
/// </summary>
public class EmbeddedStoreKeyTests
{
    [Fact]
    public async Task Another_program_on_the_machine_can_neither_read_nor_write_the_built_in_store()
    {
        using var t = new TestApp(o => o.EmbeddedStore = true);
        var server = t.App.Tamsel.server;
        var documents = server.base_address + "/v1/projects/" + server.projectId + "/databases/(default)/documents";
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };

        var read = await http.GetAsync(documents + "/chat-en/anything");
        var patch = new StringContent("{\"fields\":{\"key\":{\"stringValue\":\"hello\"},\"msg\":{\"stringValue\":\"planted\"}}}", Encoding.UTF8, "application/json");
        var write = await http.PatchAsync(documents + "/chat-en/planted", patch);
        var file = await http.GetAsync(server.base_address + "/files/flags/en.png");

        Assert.Equal(HttpStatusCode.Forbidden, read.StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, write.StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, file.StatusCode);

        // the app itself goes on reading its store, and its key is never written out
        var key = t.App.EmbeddedStore!.ApiKey;
        Assert.True(key.Length >= 32);
        Assert.Equal(key, t.App.Tamsel.key_api_rest_firestore);
        int before = t.Replies.Count;
        t.Say("hello");
        t.WaitReplies(before + 1, 15);
        Assert.NotNull(t.Replies[^1].record);
        Assert.DoesNotContain(t.App.Tamsel.list_log, l => l.Contains(key));
    }

    [Fact]
    public void Each_run_has_a_key_of_its_own()
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmora-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            string first;
            using (var t = new TestApp(o => o.EmbeddedStore = true, folder)) first = t.App.Tamsel.key_api_rest_firestore;
            using (var t = new TestApp(o => o.EmbeddedStore = true, folder))
            {
                Assert.NotEqual(first, t.App.Tamsel.key_api_rest_firestore);
                Assert.NotEmpty(t.App.Tamsel.key_api_rest_firestore);
            }
        }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }
}
