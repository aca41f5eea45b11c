using Microsoft.Data.Sqlite;
using Velmora.commands;
using Velmora.framework.cloud;
using Velmora.Tests.Support;

namespace Velmora.Tests.Cloud;

/// <summary>A user whose built-in store was loaded by an earlier version of the app gets the replies the new version ships.</summary>
public class SeedUpgradeTests
{
    [Fact]
    public void Replies_new_in_this_version_reach_a_store_loaded_by_an_earlier_version_at_the_next_start()
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmora-test-" + Guid.NewGuid().ToString("N"));
        using (var t = new TestApp(o => { o.EmbeddedStore = true; o.Online = null; }, folder))
        {
            // what the earlier version's seed did not have: the replies for "how are you?"
            var q = new StructuredQuery("chat-en");
            q.Add_where("key", Query_OP.EQUAL, "how are you?");
            string? answer = null;
            t.App.Tamsel.server.Get_doc(q.ToJson(), s => answer = s, e => throw new InvalidOperationException(e));
            Assert.True(t.Runner.RunUntil(() => answer != null, 10));
            var ids = new Fire_Collection(answer!).fire_document.Select(d => d.Get_path().Split('/')[^1]).ToList();
            Assert.NotEmpty(ids);
            int deleted = 0;
            foreach (var id in ids) t.AsReviewer(() => t.App.Tamsel.server.Delete_Doc("chat-en", id, _ => deleted++, e => throw new InvalidOperationException(e)));
            Assert.True(t.Runner.RunUntil(() => deleted == ids.Count, 10));
        }
        // and what it wrote: the time of loading as the seed's flag, nothing per document
        using (var db = new SqliteConnection("Data Source=" + Path.Combine(folder, "docstore", "docstore.db") + ";Pooling=False"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "UPDATE meta SET value='2026-12-01T10:00:00.0000000Z' WHERE key='seed:chat-en'; DELETE FROM seed_docs WHERE seed='chat-en';";
            Assert.True(cmd.ExecuteNonQuery() > 0);
        }

        using var upgraded = new TestApp(o => { o.EmbeddedStore = true; o.Online = null; }, folder);
        upgraded.WaitReplies(1);
        upgraded.App.Command.id_cur_chat = "";
        upgraded.Say("How are you?");
        upgraded.WaitReplies(2);
        Assert.Equal("how are you?", CommandRecord.Text(upgraded.ReplyRecord(1), "key"));
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
