using Velmora.framework.cloud;

namespace Velmora.Tests.Cloud;

/// <summary>How long an address where nothing answered keeps its short time limit.</summary>
public class DeadAddressesTests
{
    private static readonly TimeSpan Short = TimeSpan.FromSeconds(3);
    private static readonly StoreFailure Timeout = new("Request timeout", "the store did not answer in time", "", true);
    private static readonly StoreFailure Refused = new("HTTP/1.1 403 Forbidden", "the store refused the key", "", false);

    [Fact]
    public void A_dead_address_waits_briefly_for_a_while_and_gets_the_full_time_again_after_it_or_once_it_answers()
    {
        long now = 0;
        var dead = new DeadAddresses(() => now);
        const string query = "http://store:8080/v1/projects/p/databases/(default)/documents:runQuery?key=secret";
        const string other = "http://store:8080/v1/projects/p/databases/(default)/documents/chat-en/x?key=other";

        dead.note(query, Refused, answered: true, under_short_limit: false);
        Assert.Null(dead.timeout_for(query, Short)); // a refusal is an answer: the store is there

        dead.note(query, Timeout, answered: false, under_short_limit: false);
        Assert.Equal(Short, dead.timeout_for(other, Short)); // the same store, whatever the path or key

        // failures under the short limit do not stretch the while
        now += 50_000;
        dead.note(query, Timeout, answered: false, under_short_limit: true);
        now += 15_000;
        Assert.Null(dead.timeout_for(query, Short)); // a store that is only slow gets its full time again

        dead.note(query, Timeout, answered: false, under_short_limit: false);
        Assert.True(dead.is_dead(query));
        dead.note(other, null, answered: true, under_short_limit: true);
        Assert.False(dead.is_dead(query));
    }
}
