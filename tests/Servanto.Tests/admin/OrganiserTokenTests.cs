/*
 * Checks how the organiser's token is built and how the command that prints it obtains its secret.
 * The first test compares a token made at a fixed instant with a known result and then reads the
 * role back from its payload. The second runs the command against in-memory readers and writers,
 * so exit code, output and errors can be checked without a process.
 */
using System.Text.Json;
using Servanto.admin;
using Servanto.Commands;

namespace Servanto.Tests.admin;

public sealed class OrganiserTokenTests
{
    private const string Secret = "super-secret-jwt-token-with-at-least-32-characters-long";

    [Fact]
    public void The_token_is_an_hs256_jwt_for_the_organisers_role_as_an_independent_signer_makes_it()
    {
        // Made with another implementation of HS256 (Python's hmac) from the same secret and claims.
        const string expected =
            "eyJhbGciOiJIUzI1NiIsInR5cCI6IkpXVCJ9." +
            "eyJyb2xlIjoic2VydmFudG9fb3JnYW5pc2VyIiwiaXNzIjoic2VydmFudG8iLCJpYXQiOjE3ODMxODA4MDAsImV4cCI6MTgxNDcxNjgwMH0." +
            "-YflQHvKrVLaSkWYwHj2SrnCa0ay_IPDBXOwom4LRkk";
        var token = OrganiserToken.Create(Secret, new DateTimeOffset(2026, 7, 4, 16, 0, 0, TimeSpan.Zero), TimeSpan.FromDays(365));
        Assert.Equal(expected, token);

        // JWTs use the URL-safe alphabet without padding, which Convert.FromBase64String refuses.
        // The length is rounded up to a multiple of four: 10 characters give 13 / 4 * 4 = 12, so
        // two '=' are added.
        var payload = token.Split('.')[1].Replace('-', '+').Replace('_', '/');
        using var claims = JsonDocument.Parse(Convert.FromBase64String(payload.PadRight((payload.Length + 3) / 4 * 4, '=')));
        Assert.Equal(OrganiserToken.Role, claims.RootElement.GetProperty("role").GetString());
    }

    [Theory]
    [InlineData(null, "", 1)]
    [InlineData("", "short", 1)]
    [InlineData(null, Secret, 0)]
    [InlineData(Secret, "", 0)]
    public void The_command_takes_the_secret_from_the_environment_or_standard_input(string? environment, string input, int exit)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(exit, ServerCommandLine.PrintOrganiserToken(30, environment, new StringReader(input), output, errors));
        // On success only the token may reach the output, and on failure only the message on the
        // error writer, so that a script can capture the output directly.
        if (exit == 0)
        {
            var token = output.ToString().Trim();
            Assert.Equal(3, token.Split('.').Length);
            Assert.Equal("", errors.ToString());
            Assert.DoesNotContain(Secret, token, StringComparison.Ordinal);
        }
        else
        {
            Assert.Equal("", output.ToString());
            Assert.Contains("JWT-Secret", errors.ToString(), StringComparison.Ordinal);
        }
    }
}
