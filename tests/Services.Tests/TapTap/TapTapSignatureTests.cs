/*
 * Starts a service run and signs one account in before each test, then posts payments to it over
 * HTTP. One test needs the very same Authorization value on two requests, so it builds the header
 * itself and sends it through SendWithHeaderAsync. The other lets the run's SendAsync sign each
 * request from the signer it is given. Both judge the outcome by the status and code of the reply.
 */
using System.Net;
using System.Text;
using Services.Tests.Hosting;

namespace Services.Tests.TapTap;

/// <summary>
/// A signed TapTap request is accepted once: sent again, with another body, or with a token of
/// another game, it is refused, so a signature seen on the wire buys nothing.
/// </summary>
public sealed class TapTapSignatureTests : IAsyncLifetime
{
    private const string Payments = "/taptap/v1/payments";
    /// <summary>
    /// Both fields are filled by InitializeAsync, which xUnit awaits before each test case; every
    /// case gets its own instance and so its own run.
    /// </summary>
    private ServicesRun _run = null!;
    private ServicesRun.Signer _signer = null!;

    /// <summary>What is sent the second time with the first request's signature.</summary>
    public static TheoryData<string, string?> Replays => new()
    {
        { "the same request again", null },
        { "another body", """{"orderId":"order-2","productId":"diamond_60","payload":"p"}""" },
        { "the same body, reordered", """{"productId":"diamond_60","orderId":"order-1","payload":"p"}""" },
    };

    [Theory]
    [MemberData(nameof(Replays))]
    public async Task A_signature_is_taken_once_and_covers_the_body(string why, string? secondBody)
    {
        const string body = """{"orderId":"order-1","productId":"diamond_60","payload":"p"}""";
        // Signed once over the method, the absolute address and the UTF-8 bytes of the first body;
        // StringContent later sends those same bytes, so the first request matches its signature.
        var header = _signer.Header("POST", new Uri(_run.Host.BaseAddress, Payments), Encoding.UTF8.GetBytes(body));

        var first = await SendWithHeaderAsync(body, header);
        // A null second body means the first one is repeated, leaving the reused header as the
        // only ground for refusal.
        var again = await SendWithHeaderAsync(secondBody ?? body, header);

        Assert.Equal(HttpStatusCode.OK, first.Status);
        Assert.True(again.Status == HttpStatusCode.Unauthorized && again.Code == "INVALID_SIGNATURE", $"{why}: {again.Status} {again.Text}");
        // Only the first request may leave a payment; an accepted "order-2" would make this two.
        Assert.Single(_run.Services.TapTap.Payments.Payments);
    }

    [Fact]
    public async Task A_fresh_nonce_signs_the_next_request_and_a_token_of_another_game_signs_none()
    {
        var body = """{"orderId":"order-1","productId":"diamond_60","payload":"p"}""";
        Assert.Equal(HttpStatusCode.OK, (await _run.SendAsync(HttpMethod.Post, Payments, body, _signer)).Status);
        // The same order is posted again and still answered OK, so what the replay test sees
        // refused is the reused signature, not the repeated order.
        Assert.Equal(HttpStatusCode.OK, (await _run.SendAsync(HttpMethod.Post, Payments, body, _signer)).Status);

        // The same account signed in through another registered game: its token is that game's only.
        _run.Services.TapTap.RegisterClient("other-game", "other-token");
        var (kid, _, macKey, _) = _run.Services.TapTap.IssueAccessToken(_signer.OpenId, "other-game");
        // The account stays the same and only the key id and MAC key are swapped, so the refusal
        // comes from the token's game.
        var foreign = await _run.SendAsync(HttpMethod.Post, Payments, body, _signer with { Kid = kid, MacKey = macKey });
        Assert.Equal((HttpStatusCode.Unauthorized, "INVALID_SIGNATURE"), (foreign.Status, foreign.Code));
    }

    public async Task InitializeAsync()
    {
        _run = await ServicesRun.StartAsync();
        _signer = await _run.SignInAsync("tap-open-0001");
    }

    public async Task DisposeAsync() => await _run.DisposeAsync();

    private async Task<ServicesRun.Reply> SendWithHeaderAsync(string body, string authorization)
    {
        // A new message is built for each call because HttpClient refuses to send one message
        // twice.
        using var request = new HttpRequestMessage(HttpMethod.Post, Payments) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        request.Headers.Add("X-TapTap-Client-Id", ServicesRun.ClientId);
        request.Headers.Add("X-TapTap-Client-Token", ServicesRun.ClientToken);
        // Added without validation so that the prepared header goes out as it is, without being
        // parsed first.
        request.Headers.TryAddWithoutValidation("Authorization", authorization);
        using var response = await _run.Http.SendAsync(request);
        return await ServicesRun.Reply.ReadAsync(response);
    }
}
