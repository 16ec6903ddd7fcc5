/*
 * Accepts loopback connections in a background loop and serves each in its own task. Serve reads a
 * request up to the blank line, then as many body bytes as Content-Length states, queues the text
 * in Requests and writes back the bytes the test's function returns. Each connection carries one
 * request and is then closed, which the Response helpers announce with Connection: close. Dispose
 * ends the loop and any pending reads through the shared cancellation token.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kbx.Sdk.Tests;

/// <summary>
/// A loopback HTTP/1.1 server that records every request exactly as it arrived on the wire and answers each with
/// what the test gives: the way to see header lines, redirects and oversized answers byte for byte.
/// </summary>
public sealed class RawHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers in parallel tests do not collide; Root
    /// can report the real one only after Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<string, byte[]> _answer;

    public RawHttpServer(Func<string, byte[]> answer)
    {
        _answer = answer;
        _listener.Start();
        // Started last, since a connection may call _answer as soon as the loop runs.
        _ = Task.Run(AcceptLoop);
    }

    public string Root => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    /// <summary>Each request's head (request line and header lines) as text, then its body after a blank line.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>
    /// The headers text is placed directly before Content-Length, so each line in it must end with
    /// \r\n, for example "Location: /next\r\n". The length counts bytes, not characters.
    /// </summary>
    public static byte[] Response(string statusLine, string headers, byte[] body) =>
        Encoding.ASCII.GetBytes($"HTTP/1.1 {statusLine}\r\n{headers}Content-Length: {body.Length}\r\nConnection: close\r\n\r\n")
            .Concat(body).ToArray();

    public static byte[] Response(string statusLine, string headers = "", string body = "") =>
        Response(statusLine, headers, Encoding.UTF8.GetBytes(body));

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling or stopping the listener makes the pending accept throw, which is the
            // normal way out of the loop.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var buffer = new List<byte>();
            var chunk = new byte[8192];
            int headEnd;
            // The head may arrive in several pieces, so the whole buffer is searched again after
            // each read.
            while ((headEnd = IndexOfBlankLine(buffer)) < 0)
            {
                var n = await stream.ReadAsync(chunk, _stop.Token);
                // A connection closed before its head is complete is not recorded; one closed in
                // the middle of the body, further down, is recorded with what arrived.
                if (n == 0) return;
                buffer.AddRange(chunk.AsSpan(0, n).ToArray());
            }
            var head = Encoding.ASCII.GetString(buffer.Take(headEnd).ToArray());
            var length = 0;
            // Without this header the length stays 0 and the request counts as having no body. The
            // name with its colon is 15 characters, hence the slice.
            foreach (var line in head.Split("\r\n"))
                if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(line[15..].Trim());
            // The 4 is the size of the blank-line sequence \r\n\r\n, which headEnd does not
            // include.
            while (buffer.Count < headEnd + 4 + length)
            {
                var n = await stream.ReadAsync(chunk, _stop.Token);
                if (n == 0) break;
                buffer.AddRange(chunk.AsSpan(0, n).ToArray());
            }
            var body = Encoding.UTF8.GetString(buffer.Skip(headEnd + 4).ToArray());
            var request = head + "\r\n\r\n" + body;
            // Queued before the answer is written, so a client that has its answer can rely on
            // finding the request here.
            Requests.Enqueue(request);
            var answer = _answer(request);
            await stream.WriteAsync(answer, _stop.Token);
            await stream.FlushAsync(_stop.Token);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException)
        {
            // the client went away
        }
    }

    private static int IndexOfBlankLine(List<byte> b)
    {
        // Returns the index of the first \r, which is also the length of the head; fewer than four
        // bytes give -1.
        for (var i = 0; i + 3 < b.Count; i++)
            if (b[i] == '\r' && b[i + 1] == '\n' && b[i + 2] == '\r' && b[i + 3] == '\n') return i;
        return -1;
    }

    public void Dispose()
    {
        // Cancelled first, so that waiting accepts and reads end before the listener and the token
        // source are disposed.
        _stop.Cancel();
        _listener.Stop();
        _listener.Dispose();
        _stop.Dispose();
    }
}
