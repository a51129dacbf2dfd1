/*
 * Checks that the session service, once joined to the TapTap service by VerifyTokensWith,
 * recognises the tokens issued there and turns down altered ones. The first test changes one part
 * of a token per case; the second issues a token from one TapTapServiceState and verifies it with
 * another, with and without the same data folder.
 */
using Services.Session;
using Services.TapTap;

namespace Services.Tests.TapTap;

public sealed class TapTapTokenTests
{
    /// <summary>
    /// Each row holds a label, a change to the token and whether it is still accepted. The MAC key
    /// case swaps the last character for A, or for B if it already is A, so the key really differs.
    /// The key id case replaces the part before the dot and keeps the rest.
    /// </summary>
    public static TheoryData<string, Func<SessionAccessToken, SessionAccessToken>, bool> Tokens => new()
    {
        { "as issued", t => t, true },
        { "a changed MAC key", t => t with { MacKey = t.MacKey[..^1] + (t.MacKey[^1] == 'A' ? 'B' : 'A') }, false },
        { "a key id naming another account", t => t with { Kid = "dGFwLW9wZW4tMDAwMQ." + t.Kid.Split('.')[1] }, false },
        { "another token type", t => t with { TokenType = "bearer" }, false },
        { "another MAC algorithm", t => t with { MacAlgorithm = "hmac-sha-1" }, false },
        { "a blank key id", t => t with { Kid = " " }, false },
    };

    [Theory]
    [MemberData(nameof(Tokens))]
    public void The_session_service_accepts_only_tokens_the_TapTap_service_issued_unchanged(string why, Func<SessionAccessToken, SessionAccessToken> change, bool accepted)
    {
        var tapTap = new TapTapServiceState();
        var session = new SessionServiceState();
        session.VerifyTokensWith(tapTap);
        var (kid, tokenType, macKey, macAlgorithm) = tapTap.IssueAccessToken("tap-open-0002");
        var token = change(new SessionAccessToken(kid, tokenType, macKey, macAlgorithm));
        // Accepted means that the verifier returns the very account the token was issued for; null
        // or another account both count as refused.
        Assert.True(accepted == (session.ExternalTokenVerifier!(token) == "tap-open-0002"), why);
    }

    [Fact]
    public void Tokens_survive_a_restart_with_the_same_data_folder_and_no_other()
    {
        var folder = Path.Combine(Path.GetTempPath(), "taptap-state-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The issuing instance is dropped at once, so the next line can succeed only through
            // what it left in the folder.
            var (kid, _, macKey, _) = new TapTapServiceState(dataFolder: folder).IssueAccessToken("tap-open-0001");
            Assert.Equal("tap-open-0001", new TapTapServiceState(dataFolder: folder).VerifyAccessToken(kid, "mac", macKey, "hmac-sha-256"));
            // An instance without the folder does not recognise the token.
            Assert.Null(new TapTapServiceState().VerifyAccessToken(kid, "mac", macKey, "hmac-sha-256"));
            if (!OperatingSystem.IsWindows())
            {
                foreach (var file in Directory.GetFiles(folder))
                {
                    Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
                }
            }
        }
        finally
        {
            // Runs even when an assertion fails, so no state is left in the temporary directory.
            Directory.Delete(folder, recursive: true);
        }
    }
}
