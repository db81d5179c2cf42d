using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace RiruvEzurud;

/// <summary>File and storage helpers: hashes, probes, folder trees, whole-file reads and asynchronous writes.</summary>
public partial class Utils
{
    /// <summary>Completion callback of <see cref="WriteDataASync"/> and <see cref="CopyAndroidArchivedFile"/>: the file name.</summary>
    public delegate void WriteComplete(string name);

    /// <summary>A yes/no completion callback; no operation takes it.</summary>
    public delegate void checkComplete(bool result);

    private const string CacheFolder = "/ABPackCache/";

    /// <summary>
    /// The MD5 digest of <paramref name="bytes"/> as lower-case hexadecimal without leading zeros (the digest read as
    /// one big-endian number): usually 32 characters, fewer when the digest starts with small bytes. Null gives "".
    /// </summary>
    public static string GetMD5ByBytes(byte[]? bytes)
    {
        if (bytes == null)
            return "";
        byte[] digest = MD5.HashData(bytes);
        var text = new StringBuilder(32);
        foreach (byte b in digest)
        {
            string form = b.ToString("x", CultureInfo.CurrentCulture);
            if (b <= 15 && text.Length > 0)
                form = "0" + form;
            if (form != "0")
                text.Append(form);
        }
        return text.ToString();
    }

    /// <summary>
    /// The MD5 text (see <see cref="GetMD5ByBytes"/>) of the whole file at <paramref name="filePath"/>. A missing file
    /// prints the error's message on standard output and gives ""; other errors (a missing folder, no access) propagate.
    /// </summary>
    public static string GetFileMD5(string filePath)
    {
        try
        {
            byte[] buffer;
            using (var file = new FileStream(filePath, FileMode.Open, FileAccess.ReadWrite, FileShare.Read))
            {
                buffer = new byte[file.Length];
                file.ReadExactly(buffer, 0, buffer.Length);
            }
            return GetMD5ByBytes(buffer);
        }
        catch (FileNotFoundException e)
        {
            Console.WriteLine(e.Message);
            return "";
        }
    }

    /// <summary>
    /// True when the file cannot be opened exclusively because of an I/O error (someone holds it, or it does not
    /// exist). Never creates the file. Other errors, such as a refused access, propagate.
    /// </summary>
    public static bool IsFileinUse(FileInfo file)
    {
        FileStream? stream = null;
        try
        {
            stream = file.Open(FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            return true;
        }
        finally
        {
            stream?.Close();
        }
        return false;
    }

    /// <summary>
    /// True when the file cannot be opened exclusively for any reason at all. A missing file in an existing folder is
    /// created empty (and then answers false).
    /// </summary>
    public static bool IsFileLocked(string filename)
    {
        try
        {
            using var stream = new FileStream(filename, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (Exception)
        {
            return true;
        }
        return false;
    }

    /// <summary>
    /// Deletes the tree at <paramref name="path"/>: its files first, then each sub-folder. With
    /// <paramref name="deleteSelf"/> false (the default) <paramref name="path"/> itself is removed too; with true it is
    /// left in place, empty. A missing folder is no error; the first entry that cannot be removed stops the walk.
    /// </summary>
    public static void DeleteDirectoryIfExist(string path, bool deleteSelf = false)
    {
        if (!Directory.Exists(path))
            return;
        // A symbolic link is removed as a link and never walked: following it would delete files outside the tree.
        if (IsLink(path))
        {
            if (!deleteSelf)
                Directory.Delete(path);
            return;
        }
        foreach (string file in Directory.GetFiles(path))
            File.Delete(file);
        foreach (string dir in Directory.GetDirectories(path))
        {
            if (IsLink(dir))
            {
                // Removes the link only; its target stays (see above).
                Directory.Delete(dir);
                continue;
            }
            DeleteDirectoryIfExist(dir, true);
            Directory.Delete(dir);
        }
        if (!deleteSelf)
            Directory.Delete(path);
    }

    private static bool IsLink(string directory) => new DirectoryInfo(directory).LinkTarget != null;

    /// <summary>
    /// Copies the tree at <paramref name="sourcePath"/> into <paramref name="destPath"/>, creating it when missing:
    /// each level's files (overwriting files of the same name) before its sub-folders. A missing source does nothing.
    /// Destination files that the source lacks are left alone.
    /// </summary>
    /// <exception cref="ArgumentException">The destination is the source or lies inside it.</exception>
    /// <exception cref="Exception">The destination cannot be created ("创建目标目录失败：" and the reason).</exception>
    public static void CopyFolder(string sourcePath, string destPath)
    {
        if (!Directory.Exists(sourcePath))
            return;
        // Refused up front: the sub-folder listing is taken after the destination exists, so a destination inside
        // the source would be copied into itself, level after level.
        if (IsSameOrInside(destPath, sourcePath))
            throw new ArgumentException($"CopyFolder cannot copy '{sourcePath}' into '{destPath}': the destination is the source folder or lies inside it.", nameof(destPath));
        if (!Directory.Exists(destPath))
        {
            try
            {
                Directory.CreateDirectory(destPath);
            }
            catch (Exception e)
            {
                throw new Exception("创建目标目录失败：" + e.Message);
            }
        }
        foreach (string file in Directory.GetFiles(sourcePath))
            File.Copy(file, Path.Combine(destPath, Path.GetFileName(file)), true);
        foreach (string dir in Directory.GetDirectories(sourcePath))
            CopyFolder(dir, Path.Combine(destPath, Path.GetFileName(dir)));
    }

    private static bool IsSameOrInside(string path, string folder)
    {
        StringComparison comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
            ? StringComparison.OrdinalIgnoreCase
            : StringComparison.Ordinal;
        string inner = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        string outer = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        return string.Equals(inner, outer, comparison)
            || inner.StartsWith(outer + Path.DirectorySeparatorChar, comparison)
            || inner.StartsWith(outer + Path.AltDirectorySeparatorChar, comparison);
    }

    /// <summary>The whole content of the file at <paramref name="path"/>, whatever it holds. Errors propagate.</summary>
    public static byte[] ReadPNG(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read);
        file.Seek(0, SeekOrigin.Begin);
        byte[] buffer = new byte[file.Length];
        file.ReadExactly(buffer, 0, buffer.Length);
        return buffer;
    }

    /// <summary>The length in bytes of the file <paramref name="fileName"/> in the cache folder; 0 when it is not there.</summary>
    /// <exception cref="ArgumentException">The name leads out of the cache folder.</exception>
    public static long GetABCacheLenth(string fileName)
    {
        // Cached files lie directly in the cache folder; a name with a folder step could reach any file.
        if (fileName == ".." || fileName.Contains('/') || fileName.Contains('\\') || Path.IsPathRooted(fileName))
            throw new ArgumentException($"Cache file name '{fileName}' leads out of the cache folder; give a plain file name without '/', '\\' or '..'.", nameof(fileName));
        string fullPath = App.PersistentDataPath + CacheFolder + fileName;
        if (!File.Exists(fullPath))
            return 0;
        using var file = new FileStream(fullPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        return file.Length;
    }

    /// <summary>
    /// Writes <paramref name="data"/> to <paramref name="path"/> + "/" + <paramref name="name"/> (creating the folder)
    /// without blocking, then calls <paramref name="complete"/> with <paramref name="name"/>. The callback runs inside
    /// this call when the write finished at once, else later on the caller's synchronisation context (for the main
    /// thread: at the start of a later frame). Every failure is logged as an exception and calls nothing back.
    /// The caller must not change <paramref name="data"/> until the callback has run.
    /// </summary>
    public static async void WriteDataASync(string path, string name, byte[] data, WriteComplete complete)
    {
        string? temporary = null;
        try
        {
            if (!Directory.Exists(path))
                Directory.CreateDirectory(path);
            string target = path + "/" + name;
            ArgumentNullException.ThrowIfNull(data);
            // The bytes go to a temporary file beside the target, moved over it only once complete: a failed or
            // interrupted write leaves the old file as it was instead of a half-written one.
            temporary = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(target))!, $".{Path.GetFileName(target)}.{Guid.NewGuid():N}.tmp");
            using (var file = new FileStream(temporary, FileMode.Create, FileAccess.ReadWrite, FileShare.ReadWrite, 1024, useAsync: true))
            {
                await file.WriteAsync(data, 0, data.Length);
            }
            File.Move(temporary, target, overwrite: true);
            temporary = null;
            if (complete == null)
                throw new ArgumentNullException(nameof(complete), $"WriteDataASync wrote '{target}' but was given no callback to call.");
            complete(name);
            LogFormat("IO Operation WriteASync: success !!! {0}/{1}", path, name);
        }
        catch (Exception e)
        {
            if (temporary != null)
                DeleteQuietly(temporary);
            GameLog.Exception(e, $"Utils.WriteDataASync '{path}/{name}'");
        }
    }

    private static void DeleteQuietly(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameLog.Warning($"Utils.WriteDataASync could not remove its temporary file '{file}': {e.Message}");
        }
    }

    /// <summary>
    /// A routine (not started) that reads <paramref name="fullPath"/> through the engine's web read (for a file
    /// packaged in the game, "resources://...") and writes the body into <paramref name="desPath"/> as
    /// <paramref name="fileName"/> with <see cref="WriteDataASync"/>. When the read brings nothing (an error or an
    /// empty body) nothing is written and <paramref name="complete"/> is called at once with <paramref name="fileName"/>.
    /// </summary>
    public static IEnumerator CopyAndroidArchivedFile(string fileName, string fullPath, string desPath, WriteComplete complete)
    {
        WebRead read = WebRead.Get(fullPath);
        yield return read;
        if (read.IsDone && read.Bytes is { Length: > 0 } body)
        {
            WriteDataASync(desPath, fileName, body, complete);
        }
        else
        {
            Log(read.IsDone ? "byte = 0" : "not done");
            complete(fileName);
        }
    }
}
