using System.Diagnostics;

namespace Bench;

/// <summary>
/// The X display the window programs run on: the session's own when DISPLAY is set, otherwise a virtual one started
/// here (Xvfb with the screen xvfb-run gives, 1280 x 1024 at 24 bits) and stopped on dispose. One server serves every
/// run, so starting it is never part of a measurement. It is started not to reset when its last client leaves, as a
/// desktop's server never does: otherwise every run would first wait for the reset its predecessor caused (about
/// 10 ms, in whichever program connects first).
/// </summary>
public sealed class DisplayServer : IDisposable
{
    private readonly Process? _server;

    private DisplayServer(string name, Process? server)
    {
        Name = name;
        _server = server;
    }

    /// <summary>The value for DISPLAY, ":1".</summary>
    public string Name { get; }

    public bool IsVirtual => _server is not null;

    /// <exception cref="InvalidOperationException">No DISPLAY and Xvfb is missing or does not start.</exception>
    public static DisplayServer Open()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(display))
            return new DisplayServer(display, null);

        var start = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" })
            start.ArgumentList.Add(a);
        Process server;
        try
        {
            server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"DISPLAY is not set and Xvfb cannot be started ({e.Message}); install the xvfb package or run under xvfb-run.", e);
        }
        server.ErrorDataReceived += static (_, _) => { };
        server.BeginErrorReadLine();
        // With -displayfd the server writes its display number once it accepts connections.
        Task<string?> line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(10)) || !int.TryParse(line.Result, out int number))
        {
            Stop(server);
            throw new InvalidOperationException("DISPLAY is not set and Xvfb started but gave no display number within 10 s.");
        }
        return new DisplayServer(":" + number, server);
    }

    public void Dispose()
    {
        if (_server is not null)
            Stop(_server);
    }

    private static void Stop(Process server)
    {
        try
        {
            if (!server.HasExited)
            {
                server.Kill();
                server.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // already gone
        }
        server.Dispose();
    }
}
