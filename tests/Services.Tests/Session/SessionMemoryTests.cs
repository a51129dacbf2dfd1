/*
 * Checks the limits on what the service holds in memory, from the outside and through its
 * counters. Three tests start a session service in this process and look at the heap, the recorded
 * requests and the held sessions; the last one drives a FaultInjector directly. The session test
 * moves the run's manual clock, so a whole session lifetime passes without waiting.
 */
using System.Net;
using Services.Faults;

namespace Services.Tests.Session;

/// <summary>
/// What the service keeps stays bounded however long it runs: no history of requests unless a
/// test asks, ended sessions forgotten, and per-name tables capped.
/// </summary>
public sealed class SessionMemoryTests
{
    [Fact]
    public async Task Twenty_thousand_unauthenticated_requests_with_large_headers_leave_the_heap_within_64_MiB_of_its_start()
    {
        await using var run = await SessionServiceRun.StartAsync();
        // Large enough that keeping it would show: 20,000 requests of 28 KiB come to about 547
        // MiB, against an allowed growth of 64 MiB, or some 3.3 KiB a request.
        var padding = new string('x', 28 * 1024);
        async Task SendAsync(int count)
        {
            // Lets at most 32 requests be in flight, so the load stays steady however large the
            // count is.
            using var gate = new SemaphoreSlim(32);
            var sends = Enumerable.Range(0, count).Select(async _ =>
            {
                await gate.WaitAsync();
                try
                {
                    using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/session/heartbeat");
                    request.Headers.TryAddWithoutValidation("X-Padding", padding);
                    using var response = await run.Http.SendAsync(request);
                    // Shows that the request got as far as the check for credentials and was not
                    // turned away for its large header.
                    Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
                }
                finally
                {
                    // Released even when the assertion fails; otherwise the waiting sends could
                    // hang instead of the test failing.
                    gate.Release();
                }
            });
            await Task.WhenAll(sends);
        }

        // A warm-up, so that connections, buffers and other one-time allocations are already part
        // of the first measurement.
        await SendAsync(500);
        var before = GC.GetTotalMemory(forceFullCollection: true);

        await SendAsync(20_000);
        var after = GC.GetTotalMemory(forceFullCollection: true);

        Assert.True(after - before < 64L * 1024 * 1024, $"The heap grew by {(after - before) / (1024 * 1024)} MiB.");
        // Recording was not switched on in this run, so nothing may have been kept.
        Assert.Empty(run.State.Requests);
    }

    [Fact]
    public async Task Recorded_requests_are_the_last_few_and_keep_credentials_as_names_only()
    {
        await using var run = await SessionServiceRun.StartAsync();
        // Switched on before the login, so six requests pass through: one login and five
        // heartbeats. Only the last three stay, which is why each one left must be a heartbeat.
        run.State.RecordRequests(capacity: 3);
        var session = await run.LoginAsync("acc-1");
        for (var i = 0; i < 5; i++)
        {
            await run.HeartbeatAsync("acc-1", session);
        }

        Assert.Equal(3, run.State.Requests.Count);
        Assert.All(run.State.Requests, request =>
        {
            Assert.Equal("/v1/session/heartbeat", request.Path);
            Assert.True(request.HasBearer);
            // The header's name is kept with an empty value, while the account header below keeps
            // its value.
            Assert.Equal(string.Empty, request.Headers["Authorization"]);
            Assert.Equal("acc-1", request.Headers["X-VASK-Account-ID"]);
        });
    }

    [Fact]
    public async Task Ended_sessions_are_forgotten_and_only_the_last_replaced_one_is_kept()
    {
        await using var run = await SessionServiceRun.StartAsync();
        var first = await run.LoginAsync("acc-1");
        for (var i = 0; i < 20; i++)
        {
            await run.LoginAsync("acc-1");
        }

        var previous = await run.LoginAsync("acc-1");
        var current = await run.LoginAsync("acc-1");
        // After 23 logins of one account, the current session and the one it replaced are left.
        Assert.Equal(2, run.State.HeldSessionCount);
        Assert.Equal("SESSION_REPLACED", (await run.HeartbeatAsync("acc-1", previous)).Code);
        // Long forgotten, so it gets the answer for an expired session and no longer the one for a
        // replaced session.
        Assert.Equal("SESSION_EXPIRED", (await run.HeartbeatAsync("acc-1", first)).Code);

        await run.State.ExpireAccountAsync("acc-1", notifySocket: false);
        Assert.Equal("SESSION_EXPIRED", (await run.HeartbeatAsync("acc-1", current)).Code);
        // Expiring the account removed its current session; the one left is the replaced one.
        Assert.Equal(1, run.State.HeldSessionCount);

        // Ten more accounts add live sessions, so the clock step below has more than the replaced
        // one to clear.
        for (var i = 0; i < 10; i++)
        {
            await run.LoginAsync("other-" + i);
        }

        // Past the lifetime, the lapsed sessions go, and so does the replaced one, whose own
        // lifetime would have ended by now: only the new login is held.
        run.Clock.Advance(run.State.SessionLifetime + TimeSpan.FromSeconds(1));
        await run.LoginAsync("acc-2");
        Assert.Equal(1, run.State.HeldSessionCount);
    }

    [Fact]
    public void Request_counts_keep_a_bounded_table_of_names_and_an_exact_total()
    {
        var faults = new FaultInjector();
        // Twice as many distinct names as the table holds. With a cap of 4, the names would be
        // file-0 to file-7, and the table would stop at file-3.
        for (var i = 0; i < FaultInjector.MaxCountedNames * 2; i++)
        {
            faults.Take("file-" + i);
        }

        // Asks again for a name from before the table filled up, whose own count must still go up.
        // With that cap of 4, the result is 4 names, a total of 9 and a count of 2 for file-0.
        faults.Take("file-0");

        Assert.Equal(FaultInjector.MaxCountedNames, faults.CountedNames);
        Assert.Equal((FaultInjector.MaxCountedNames * 2) + 1, faults.TotalRequests);
        Assert.Equal(2, faults.RequestCount("file-0"));
    }
}
