/*
 * Takes the place of the network beneath an HttpClient: SendAsync stores the request with its body
 * text, then returns whatever the scripted delegate answers. Tests pass their own delegate or use
 * Answering for a fixed reply, and read Requests afterwards.
 */
using System.Net;
using System.Text;

namespace VASK.AOT.Bootstrap.Tests.Session;

/// <summary>An HTTP handler that records each request (with its body) and answers from a script.</summary>
internal sealed class RecordingHandler : HttpMessageHandler
{
    private readonly Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> _answer;

    public RecordingHandler(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer)
    {
        _answer = answer;
    }

    public List<(HttpRequestMessage Request, string Body)> Requests { get; } = new();

    public static RecordingHandler Answering(int status, string? body = null)
        => new((_, _) => Task.FromResult(Reply(status, body)));

    public static HttpResponseMessage Reply(int status, string? body)
    {
        var response = new HttpResponseMessage((HttpStatusCode)status);
        // A null body leaves Content unset, whereas an empty string gives an empty body labelled
        // as JSON.
        if (body is not null)
        {
            response.Content = new StringContent(body, Encoding.UTF8, "application/json");
        }

        return response;
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        // Read now, because the content can no longer be read once the caller has disposed the
        // request. Recording precedes the answer, so a request whose script throws is still
        // listed.
        var body = request.Content is null ? string.Empty : await request.Content.ReadAsStringAsync(cancellationToken);
        Requests.Add((request, body));
        return await _answer(request, cancellationToken);
    }
}
