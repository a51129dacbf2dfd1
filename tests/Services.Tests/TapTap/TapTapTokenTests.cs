/*
 * Checks which access tokens are accepted after TapTapServiceState has issued them. The first test
 * wires a session service to the issuing state and passes it a token with at most one field
 * altered. The second issues a token over a database in a temporary folder, closes it, and offers
 * the token to new states that differ in registered game or in database.
 */
using Services.Session;
using Services.Storage;
using Services.TapTap;

namespace Services.Tests.TapTap;

public sealed class TapTapTokenTests
{
    /// <summary>
    /// Each case has a label for the failure message, a change to the issued token and whether it
    /// must still be accepted. The key id is handled as three parts joined by dots: one case
    /// replaces the first and keeps the rest, another replaces the second. The MAC key case swaps
    /// the last character for 'A', or for 'B' if it already is 'A', so the key always differs but
    /// keeps its length.
    /// </summary>
    public static TheoryData<string, Func<SessionAccessToken, SessionAccessToken>, bool> Tokens => new()
    {
        { "as issued", t => t, true },
        { "a changed MAC key", t => t with { MacKey = t.MacKey[..^1] + (t.MacKey[^1] == 'A' ? 'B' : 'A') }, false },
        { "a key id naming another account", t => t with { Kid = "dGFwLW9wZW4tMDAwMQ." + string.Join('.', t.Kid.Split('.')[1..]) }, false },
        { "a key id naming another game", t => t with { Kid = t.Kid.Split('.')[0] + ".b3RoZXI." + t.Kid.Split('.')[2] }, false },
        { "another token type", t => t with { TokenType = "bearer" }, false },
        { "another MAC algorithm", t => t with { MacAlgorithm = "hmac-sha-1" }, false },
        { "a blank key id", t => t with { Kid = " " }, false },
    };

    [Theory]
    [MemberData(nameof(Tokens))]
    public void The_session_service_accepts_only_tokens_the_TapTap_service_issued_unchanged(string why, Func<SessionAccessToken, SessionAccessToken> change, bool accepted)
    {
        var tapTap = new TapTapServiceState();
        tapTap.RegisterClient("game", "game-token");
        var session = new SessionServiceState();
        // Must come before the check below, which calls ExternalTokenVerifier as already set.
        session.VerifyTokensWith(tapTap);
        var (kid, tokenType, macKey, macAlgorithm) = tapTap.IssueAccessToken("tap-open-0002", "game");
        var token = change(new SessionAccessToken(kid, tokenType, macKey, macAlgorithm));
        // The verifier gives back an account, so acceptance means getting exactly the account the
        // token was issued to.
        Assert.True(accepted == (session.ExternalTokenVerifier!(token) == "tap-open-0002"), why);
    }

    [Fact]
    public void Tokens_survive_a_restart_with_the_same_database_and_game_and_no_other()
    {
        // The random name keeps runs apart; the folder is deleted in the finally block, after both
        // databases are closed.
        var folder = Path.Combine(Path.GetTempPath(), "taptap-state-" + Guid.NewGuid().ToString("N"));
        try
        {
            (string Kid, string MacKey) token;
            // Disposed before the folder is opened again, as a restart would; only the key id and
            // MAC key are carried across.
            using (var database = ServiceDatabase.Open(folder))
            {
                var issuing = new TapTapServiceState(database: database);
                issuing.RegisterClient("game", "game-token");
                var (kid, _, macKey, _) = issuing.IssueAccessToken("tap-open-0001", "game");
                token = (kid, macKey);
            }

            using (var database = ServiceDatabase.Open(folder))
            {
                var sameGame = new TapTapServiceState(database: database);
                // The game is registered again on the new state, since a registration belongs to
                // the instance: otherGame below shares this database yet refuses the token.
                sameGame.RegisterClient("game", "game-token");
                Assert.Equal("tap-open-0001", sameGame.VerifyAccessToken(token.Kid, "mac", token.MacKey, "hmac-sha-256"));

                // Started again for another game only, the service no longer takes the first game's tokens.
                var otherGame = new TapTapServiceState(database: database);
                otherGame.RegisterClient("other-game", "other-token");
                Assert.Null(otherGame.VerifyAccessToken(token.Kid, "mac", token.MacKey, "hmac-sha-256"));
            }

            // Same game and client token but no database, so the refusal shows that acceptance
            // depends on what the database kept.
            var elsewhere = new TapTapServiceState();
            elsewhere.RegisterClient("game", "game-token");
            Assert.Null(elsewhere.VerifyAccessToken(token.Kid, "mac", token.MacKey, "hmac-sha-256"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
