using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Tests.Reliability;

/// <summary>
/// A misbehaving HTTP server on 127.0.0.1 for fault tests, answering every request the same way: cut off in the middle
/// of the body, a body sent a few bytes at a time, or a body that never ends. Stops all answers on dispose.
/// </summary>
public sealed class HostileServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<NetworkStream, CancellationToken, Task> _answer;
    private readonly Task _loop;

    private HostileServer(Func<NetworkStream, CancellationToken, Task> answer)
    {
        _answer = answer;
        _listener.Start();
        Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/body";
        _loop = Task.Run(ServeAsync);
    }

    public string Url { get; }

    /// <summary>Promises <paramref name="promised"/> bytes, sends <paramref name="sent"/> of them and closes the connection.</summary>
    public static HostileServer ClosesMidBody(int promised, int sent) => new(async (s, stop) =>
    {
        await s.WriteAsync(Header(promised), stop);
        await s.WriteAsync(new byte[sent], stop);
    });

    /// <summary>Sends a <paramref name="length"/>-byte body one byte every <paramref name="pause"/>.</summary>
    public static HostileServer Slow(int length, TimeSpan pause) => new(async (s, stop) =>
    {
        await s.WriteAsync(Header(length), stop);
        for (int i = 0; i < length; i++)
        {
            await Task.Delay(pause, stop);
            await s.WriteAsync(new byte[1], stop);
        }
    });

    /// <summary>Sends a body without a length as fast as it can, until the client hangs up (or 1 GiB).</summary>
    public static HostileServer Endless() => new(async (s, stop) =>
    {
        await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"), stop);
        byte[] chunk = new byte[64 * 1024];
        for (int i = 0; i < 16 * 1024; i++)
            await s.WriteAsync(chunk, stop);
    });

    private static byte[] Header(int length) =>
        Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {length}\r\nConnection: close\r\n\r\n");

    private async Task ServeAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = Task.Run(async () =>
            {
                using (client)
                {
                    try
                    {
                        NetworkStream stream = client.GetStream();
                        await ReadRequestHeadAsync(stream, _stop.Token);
                        await _answer(stream, _stop.Token);
                    }
                    catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
                    {
                        // The client hung up (a refused body) or the server is stopping.
                    }
                }
            });
        }
    }

    private static async Task ReadRequestHeadAsync(NetworkStream stream, CancellationToken stop)
    {
        var head = new List<byte>();
        byte[] one = new byte[1];
        while (head.Count < 16 * 1024 && await stream.ReadAsync(one, stop) == 1)
        {
            head.Add(one[0]);
            if (head.Count >= 4 && head[^1] == '\n' && head[^2] == '\r' && head[^3] == '\n' && head[^4] == '\r')
                return;
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _loop.Wait(TimeSpan.FromSeconds(5));
        _stop.Dispose();
    }
}
