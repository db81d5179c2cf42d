using System.Security.Cryptography;
using System.Text;

namespace Engine;

/// <summary>Facts about the device the game runs on.</summary>
public static class Device
{
    private static string? _uniqueIdentifier;

    /// <summary>The device model identifier; on the desktop the operating system and architecture. Tests may replace it.</summary>
    public static string Model { get; set; } = $"Desktop {Environment.OSVersion.Platform} {System.Runtime.InteropServices.RuntimeInformation.OSArchitecture}";

    /// <summary>
    /// A stable identifier of this machine and user. It is derived (SHA-256) from the machine identifier and the
    /// user name, so the raw machine identifier never leaves the device.
    /// </summary>
    public static string UniqueIdentifier
    {
        get
        {
            if (_uniqueIdentifier is null)
            {
                string machine = ReadMachineId() ?? Environment.MachineName;
                byte[] hash = SHA256.HashData(Encoding.UTF8.GetBytes($"{App.Name}|{machine}|{Environment.UserName}"));
                _uniqueIdentifier = Convert.ToHexStringLower(hash);
            }
            return _uniqueIdentifier;
        }
    }

    /// <summary>The system memory size in megabytes.</summary>
    public static int SystemMemoryMB => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    private static string? ReadMachineId()
    {
        foreach (string path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                if (File.Exists(path))
                {
                    string id = File.ReadAllText(path).Trim();
                    if (id.Length > 0)
                        return id;
                }
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
        return null;
    }
}
