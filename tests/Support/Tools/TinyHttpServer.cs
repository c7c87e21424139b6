/*
 * Accepts loopback connections on a background thread and hands each to the thread pool, where one
 * request is answered and the connection closed. Report queries go into a blocking collection that
 * a test can wait on; any other target gets the current page. Disposing stops the listener, which
 * makes the pending accept throw and so ends the thread.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace QEX.TestSupport;

/// <summary>Serves one page and collects the page's "/report?..." calls, for the browser test.</summary>
internal sealed class TinyHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which is known only once the listener has started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    public TinyHttpServer(string page)
    {
        Page = page;
        _listener.Start();
        new Thread(Serve) { IsBackground = true, Name = "TinyHttpServer" }.Start();
    }

    /// <summary>
    /// Read afresh for each request, so a new value shows on the next load.
    /// </summary>
    public string Page { get; set; }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public BlockingCollection<string> Reports { get; } = new();

    private void Serve()
    {
        while (true)
        {
            TcpClient tcp;
            try
            {
                tcp = _listener.AcceptTcpClient();
            }
            catch (SocketException)
            {
                return;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            ThreadPool.QueueUserWorkItem(_ => Answer(tcp));
        }
    }

    private void Answer(TcpClient tcp)
    {
        using (tcp)
        {
            try
            {
                // A client silent for five seconds makes Read throw IOException, which is
                // swallowed below, freeing the pool thread.
                tcp.ReceiveTimeout = 5000;
                var stream = tcp.GetStream();
                var head = new StringBuilder();
                var buffer = new byte[4096];
                // The head may arrive in several reads, so collect until the blank line that ends
                // it.
                while (!head.ToString().Contains("\r\n\r\n"))
                {
                    var read = stream.Read(buffer);
                    if (read <= 0) return;
                    head.Append(Encoding.ASCII.GetString(buffer, 0, read));
                }
                // The second word of the request line: "GET /report?a%20b HTTP/1.1" gives
                // "/report?a%20b", reported as "a b".
                var target = head.ToString().Split(' ')[1];
                byte[] body;
                string type;
                if (target.StartsWith("/report?", StringComparison.Ordinal))
                {
                    Reports.Add(Uri.UnescapeDataString(target["/report?".Length..]));
                    (body, type) = ([], "text/plain");
                }
                else (body, type) = (Encoding.UTF8.GetBytes(Page), "text/html; charset=utf-8");
                // Content-Length counts encoded bytes, not characters, so non-ASCII pages arrive
                // whole.
                stream.Write(Encoding.ASCII.GetBytes(
                    $"HTTP/1.1 200 OK\r\nContent-Type: {type}\r\nContent-Length: {body.Length}\r\nCache-Control: no-store\r\nConnection: close\r\n\r\n"));
                stream.Write(body);
            }
            catch (IOException)
            {
            }
        }
    }

    public void Dispose() => _listener.Stop();
}
