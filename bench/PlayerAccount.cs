using System.Diagnostics;

namespace Bench;

/// <summary>
/// The user the whole-process runs run as. A player does not run the game as root, and as root the X library keeps
/// no compiled compose tables (a window's opening then parses the locale's compose file, about 17 ms, where a
/// player's start finds the game's cache). So a bench started as root runs both programs as the unprivileged user
/// 65534 through <c>setpriv</c>, with a home and a cache folder (the GL driver's shader cache, the compose cache) of
/// that user's own inside the bench's data folder, and a copy of the display's cookie file when there is one
/// (<c>XAUTHORITY</c>, else root's <c>~/.Xauthority</c>). Where
/// that is not possible (no <c>setpriv</c>, programs that user cannot read) the programs run as root, and the log
/// says so.
/// </summary>
internal sealed class PlayerAccount
{
    private const string Id = "65534";

    private PlayerAccount(IReadOnlyList<string>? under, IReadOnlyDictionary<string, string> variables, string description)
    {
        Under = under;
        Variables = variables;
        Description = description;
    }

    /// <summary>The command the programs run under, or null to run them as the bench's own user.</summary>
    public IReadOnlyList<string>? Under { get; }

    /// <summary>Variables the programs get besides the bench's own.</summary>
    public IReadOnlyDictionary<string, string> Variables { get; }

    /// <summary>Who the programs run as, for the log.</summary>
    public string Description { get; }

    /// <summary>The bench's own user.</summary>
    public static PlayerAccount Same(string why) => new(null, new Dictionary<string, string>(), why);

    /// <summary>
    /// The account for runs whose files go under <paramref name="dataDir"/> (made here), of programs that must be
    /// readable by it.
    /// </summary>
    public static PlayerAccount For(string dataDir, IEnumerable<string> programs, bool sameUser)
    {
        Directory.CreateDirectory(dataDir);
        string self = Environment.UserName;
        if (sameUser)
            return Same($"as {self} (--same-user)");
        if (self != "root")
            return Same($"as {self}");
        string[] under = ["setpriv", $"--reuid={Id}", $"--regid={Id}", "--clear-groups"];
        foreach (string program in programs)
        {
            if (!Succeeds([.. under, "test", "-r", program]))
                return Same($"as root: user {Id} cannot run setpriv or read {program}, so the X library's compose cache is not used");
        }
        string home = Path.Combine(dataDir, "home");
        Directory.CreateDirectory(home);
        var variables = new Dictionary<string, string>
        {
            ["HOME"] = home,
            ["XDG_CACHE_HOME"] = Path.Combine(home, ".cache"),
        };
        // The display's cookie file: the one XAUTHORITY names, else the one the X library would read in root's home.
        string cookie = Environment.GetEnvironmentVariable("XAUTHORITY") is { Length: > 0 } named
            ? named
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".Xauthority");
        if (File.Exists(cookie))
        {
            variables["XAUTHORITY"] = Path.Combine(home, ".Xauthority");
            File.Copy(cookie, variables["XAUTHORITY"], overwrite: true);
        }
        if (!Succeeds(["chown", "-R", $"{Id}:{Id}", dataDir]))
            return Same($"as root: cannot give {dataDir} to user {Id}, so the X library's compose cache is not used");
        return new PlayerAccount(under, variables, $"as user {Id} (a player's account; the bench runs as root), home {home}");
    }

    /// <summary>Makes <paramref name="folder"/> and gives it to the account's user.</summary>
    public void Give(string folder)
    {
        Directory.CreateDirectory(folder);
        if (Under is not null && !Succeeds(["chown", "-R", $"{Id}:{Id}", folder]))
            throw new InvalidOperationException($"cannot give {folder} to user {Id}.");
    }

    private static bool Succeeds(string[] command)
    {
        var start = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string word in command.Skip(1))
            start.ArgumentList.Add(word);
        try
        {
            using Process p = Process.Start(start)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false; // not installed
        }
    }
}
