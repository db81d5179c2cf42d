using System.Security.Cryptography;
using System.Text;
using Engine.Hosting;

namespace Engine.Platform;

/// <summary>Facts about the device the game runs on.</summary>
public static class Device
{
    /// <summary>
    /// The device model identifier; on the desktop the operating system and architecture. It is the current run's
    /// (<see cref="EngineServices.DeviceModel"/>): a test may set another, and the next host starts with the real one.
    /// </summary>
    public static string Model
    {
        get => EngineServices.Current.DeviceModel;
        set => EngineServices.Current.DeviceModel = value;
    }

    /// <summary>
    /// A stable identifier of this machine and user. It is derived (SHA-256) from the machine identifier and the
    /// user name, so the raw machine identifier never leaves the device.
    /// </summary>
    public static string UniqueIdentifier => EngineServices.Current.UniqueIdentifier;

    internal static string MakeUniqueIdentifier()
    {
        string machine = ReadMachineId() ?? Environment.MachineName;
        byte[] hash = SHA256.HashData(Encoding.UTF8.GetBytes($"{App.Name}|{machine}|{Environment.UserName}"));
        return Convert.ToHexStringLower(hash);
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
