using System.Text;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Servanto.Server.Tls;

/// <summary>
/// A device set to <c>http://</c> that reaches an HTTPS address would otherwise see its connection
/// closed without a word. Every TLS connection opens with a handshake record (first byte 0x16); a
/// connection that opens with anything else gets a plain 400 that names the cause, and is closed.
/// </summary>
internal static class PlainHttpRefusal
{
    private const byte TlsHandshake = 0x16;

    private static readonly byte[] Answer = Build(
        "Dieser Server spricht HTTPS: die Adresse muss mit https:// beginnen.\n" +
        "This server speaks HTTPS: use an https:// address.\n");

    private static byte[] Build(string text)
    {
        var body = Encoding.UTF8.GetBytes(text);
        var head = Encoding.ASCII.GetBytes(
            "HTTP/1.1 400 Bad Request\r\nContent-Type: text/plain; charset=utf-8\r\nConnection: close\r\nContent-Length: " +
            body.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\r\n\r\n");
        return [.. head, .. body];
    }

    /// <summary>Puts the check in front of the TLS handshake of <paramref name="listen"/>.</summary>
    public static void Use(ListenOptions listen) => listen.Use(next => async connection =>
    {
        var input = connection.Transport.Input;
        var read = await input.ReadAsync(connection.ConnectionClosed).ConfigureAwait(false);
        var buffer = read.Buffer;
        if (buffer.IsEmpty)
        {
            input.AdvanceTo(buffer.End);
            return;
        }
        if (buffer.FirstSpan[0] == TlsHandshake)
        {
            // Nothing consumed: the handshake reads the same bytes again.
            input.AdvanceTo(buffer.Start);
            await next(connection).ConfigureAwait(false);
            return;
        }
        input.AdvanceTo(buffer.End);
        await connection.Transport.Output.WriteAsync(Answer, connection.ConnectionClosed).ConfigureAwait(false);
        await connection.Transport.Output.CompleteAsync().ConfigureAwait(false);
    });
}
