/*
 * Checks DesktopReachability with a fake HTTP handler and a fake interface check, so the result
 * depends on the test's inputs and not on the machine's network. The table test covers how the
 * interface, the backend address and the answer combine after one refresh. The second test counts
 * requests to show that reading Current sends none.
 */
using System.Net;
using Tessera.Game.Online;
using Tessera.Game.Platform;

namespace Tessera.Game.Tests.Online;

public class ReachabilityTests
{
    /// <summary>
    /// A status code is returned as a normal response, even 404; null gives a faulted task, as a
    /// refused connection would.
    /// </summary>
    private sealed class Backend(HttpStatusCode? answer) : HttpMessageHandler
    {
        /// <summary>
        /// A field, because Interlocked.Increment needs a reference to it.
        /// </summary>
        public int Requests;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Interlocked.Increment(ref Requests);
            return answer is { } code
                ? Task.FromResult(new HttpResponseMessage(code))
                : Task.FromException<HttpResponseMessage>(new HttpRequestException("connection refused"));
        }
    }

    /// <summary>
    /// Without a backend address the interface alone decides. In the fifth row the handler would
    /// answer 200, yet the remote host still counts as unreachable because the interface is down.
    /// </summary>
    [Theory]
    [InlineData(false, null, null, Reachability.NotReachable)]
    [InlineData(true, null, null, Reachability.LocalNetwork)]
    [InlineData(true, "http://scores.example:5000/", HttpStatusCode.NotFound, Reachability.LocalNetwork)] // any answer counts
    [InlineData(true, "http://scores.example:5000/", null, Reachability.NotReachable)]
    [InlineData(false, "http://scores.example:5000/", HttpStatusCode.OK, Reachability.NotReachable)]
    [InlineData(false, "http://127.0.0.1:5000/", HttpStatusCode.OK, Reachability.LocalNetwork)] // a backend on this machine needs no network
    public async Task Desktop_reachability_needs_a_network_and_an_answering_backend(bool interfaceUp, string? backend, HttpStatusCode? answer, Reachability expected)
    {
        using var net = new DesktopReachability(backend is null ? null : new Uri(backend), Timeout.InfiniteTimeSpan, () => interfaceUp, new Backend(answer));
        Assert.Equal(Reachability.NotReachable, net.Current); // nothing checked yet, nothing assumed

        await net.RefreshAsync();

        Assert.Equal(expected, net.Current);
    }

    [Fact]
    public async Task Reads_answer_the_cached_state_without_checking()
    {
        var backend = new Backend(HttpStatusCode.OK);
        using var net = new DesktopReachability(new Uri("http://scores.example/"), Timeout.InfiniteTimeSpan, () => true, backend);
        await net.RefreshAsync();

        for (var i = 0; i < 100; i++) Assert.Equal(Reachability.LocalNetwork, net.Current);

        // The one request is the refresh's; the hundred reads added none.
        Assert.Equal(1, backend.Requests);
    }
}
