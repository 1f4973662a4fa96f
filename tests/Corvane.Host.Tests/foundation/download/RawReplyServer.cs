using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Corvane.Tests.Foundation.Download;

/// <summary>
/// A TCP server on 127.0.0.1 that answers every request with the same bytes and closes the connection: for replies
/// Kestrel will not send, such as a body with no length whose end is only the close.
/// </summary>
public sealed class RawReplyServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly byte[] reply;
    private readonly CancellationTokenSource stop = new();

    public RawReplyServer(byte[] reply)
    {
        this.reply = reply;
        listener.Start();
        _ = Serve();
    }

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}{path}";

    /// <summary>An HTTP/1.1 200 reply without Content-Length whose body is <paramref name="body"/>, ended by the close.</summary>
    public static byte[] CloseDelimited(byte[] body) =>
        [.. Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"), .. body];

    private async Task Serve()
    {
        try
        {
            while (true)
            {
                using TcpClient client = await listener.AcceptTcpClientAsync(stop.Token);
                try
                {
                    NetworkStream stream = client.GetStream();
                    var request = new List<byte>();
                    var one = new byte[1];
                    while (!EndsWithBlankLine(request) && await stream.ReadAsync(one, stop.Token) == 1)
                        request.Add(one[0]);
                    await stream.WriteAsync(reply, stop.Token);
                }
                catch (IOException)
                {
                    // The client went away first.
                }
            }
        }
        catch (Exception) when (stop.IsCancellationRequested)
        {
        }
    }

    private static bool EndsWithBlankLine(List<byte> bytes) =>
        bytes.Count >= 4 && bytes[^4] == '\r' && bytes[^3] == '\n' && bytes[^2] == '\r' && bytes[^1] == '\n';

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
