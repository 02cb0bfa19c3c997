/*
 * Takes mail from an SMTP client over a real socket and queues each message with the session's
 * credentials and envelope. The constructor starts listening and launches one accept loop, which
 * hands each connection to its own serving task; those tasks share only the cancellation source
 * and the Received queue. A test points its client at Port, reads Received, and disposes the
 * object to end the loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Halvoren.AccountServer.Tests.Support;

/// <summary>
/// A minimal SMTP receiver on loopback (EHLO, AUTH PLAIN, MAIL, RCPT, DATA, QUIT), enough for a real
/// SMTP client to deliver to it. What it received is kept for the test to read.
/// </summary>
internal sealed class LoopbackSmtpServer : IAsyncDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Task accepting;

    public LoopbackSmtpServer()
    {
        // Must come before the accept loop and before Port is read: port 0 becomes a real number
        // only once the socket is bound.
        listener.Start();
        accepting = AcceptAsync();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public ConcurrentQueue<(string Auth, string From, string To, string Data)> Received { get; } = new();

    private async Task AcceptAsync()
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var client = await listener.AcceptTcpClientAsync(stop.Token);
                // Not awaited, so a client that keeps its connection open does not hold up the
                // next one.
                _ = ServeAsync(client);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            using var reader = new StreamReader(stream, new UTF8Encoding(false));
            await using var writer = new StreamWriter(stream, new UTF8Encoding(false)) { NewLine = "\r\n", AutoFlush = true };
            await writer.WriteLineAsync("220 prueba ESMTP");
            string auth = "", from = "", to = "";
            while (await reader.ReadLineAsync(stop.Token) is { } line)
            {
                var verb = line.Split(' ')[0].ToUpperInvariant();
                switch (verb)
                {
                    case "EHLO":
                        // A hyphen after the code says more lines follow; the space in the last
                        // one ends the reply.
                        await writer.WriteLineAsync("250-prueba");
                        await writer.WriteLineAsync("250-AUTH PLAIN");
                        await writer.WriteLineAsync("250 8BITMIME");
                        break;
                    case "AUTH":
                        // The credentials must come on the same line, as in "AUTH PLAIN AGEAYg==",
                        // which decodes to a and b, each after a NUL character.
                        auth = Encoding.UTF8.GetString(Convert.FromBase64String(line.Split(' ')[2]));
                        await writer.WriteLineAsync("235 2.7.0 ok");
                        break;
                    case "MAIL":
                        from = line;
                        await writer.WriteLineAsync("250 ok");
                        break;
                    case "RCPT":
                        to = line;
                        await writer.WriteLineAsync("250 ok");
                        break;
                    case "DATA":
                        await writer.WriteLineAsync("354 adelante");
                        var data = new StringBuilder();
                        while (await reader.ReadLineAsync(stop.Token) is { } dataLine && dataLine != ".")
                        {
                            data.Append(dataLine).Append("\r\n");
                        }

                        // Queued before the reply, so a client that has its 250 can count on the
                        // message being in Received.
                        Received.Enqueue((auth, from, to, data.ToString()));
                        await writer.WriteLineAsync("250 recibido");
                        break;
                    case "QUIT":
                        await writer.WriteLineAsync("221 adios");
                        return;
                    default:
                        await writer.WriteLineAsync("250 ok");
                        break;
                }
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The cancel ends the pending accept, the loop is then awaited, and the token source goes
        // last because the loop still reads it.
        await stop.CancelAsync();
        listener.Dispose();
        await accepting;
        stop.Dispose();
    }
}
