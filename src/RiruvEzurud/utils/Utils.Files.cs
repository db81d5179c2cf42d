using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine.Core;
using Engine.Platform;
using Engine.Platform.Web;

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
    /// Symbolic links to folders are never followed: a link inside the tree is removed as a link, and when
    /// <paramref name="path"/> itself is a link (with or without a trailing "/") the flag false removes the link and
    /// true leaves it; what a link points at is never touched.
    /// </summary>
    public static void DeleteDirectoryIfExist(string path, bool deleteSelf = false)
    {
        if (!Directory.Exists(path))
            return;
        // A symbolic link is removed as a link and never walked: following it would delete files outside the tree.
        // "link/" names what the link points at, so the trailing separator is dropped before the test.
        if (FilePaths.IsLink(path))
        {
            if (!deleteSelf)
                Directory.Delete(Path.TrimEndingDirectorySeparator(path));
            return;
        }
        foreach (string file in Directory.GetFiles(path))
            File.Delete(file);
        foreach (string dir in Directory.GetDirectories(path))
        {
            if (FilePaths.IsLink(dir))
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

    /// <summary>
    /// Copies the tree at <paramref name="sourcePath"/> into <paramref name="destPath"/>, creating it when missing:
    /// each level's files (overwriting files of the same name) before its sub-folders. A missing, null or empty source
    /// does nothing. Destination files that the source lacks are left alone. A symbolic link to a folder is copied as
    /// a link with the same target text (a relative link inside the tree keeps pointing inside the copy) and is never
    /// followed, so a link loop cannot make the copy recurse; a link of that name already at the destination is
    /// replaced. A symbolic link to a file is copied as the file's content.
    /// </summary>
    /// <exception cref="ArgumentException">The destination is the source or lies inside it.</exception>
    /// <exception cref="Exception">
    /// The destination cannot be created, a null or empty <paramref name="destPath"/> included ("创建目标目录失败：" and
    /// the reason).
    /// </exception>
    public static void CopyFolder(string sourcePath, string destPath)
    {
        if (!Directory.Exists(sourcePath))
            return;
        // Refused up front: the sub-folder listing is taken after the destination exists, so a destination inside
        // the source would be copied into itself, level after level. An empty destination names no folder: its
        // creation below reports it.
        if (!string.IsNullOrEmpty(destPath) && FilePaths.IsSameOrInside(destPath, sourcePath))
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
        {
            string to = Path.Combine(destPath, Path.GetFileName(dir));
            if (new DirectoryInfo(dir).LinkTarget is { } linkTarget)
                CopyLink(linkTarget, to);
            else
                CopyFolder(dir, to);
        }
    }

    private static void CopyLink(string linkTarget, string to)
    {
        if (FilePaths.IsLink(to))
            File.Delete(to);
        Directory.CreateSymbolicLink(to, linkTarget);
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

    /// <summary>
    /// The length in bytes of the file <paramref name="fileName"/> in the cache folder (the persistent data folder +
    /// "/ABPackCache/"); 0 when it is not there. The name may hold sub-folders inside the cache ("sub/x.ab"); a null or
    /// empty name names no file and gives 0.
    /// </summary>
    /// <exception cref="ArgumentException">
    /// The name is rooted, or leads out of the cache folder once its ".." steps and the symbolic links along it are
    /// resolved.
    /// </exception>
    public static long GetABCacheLenth(string fileName)
    {
        if (string.IsNullOrEmpty(fileName))
            return 0;
        string cache = App.PersistentDataPath + CacheFolder;
        string fullPath = cache + fileName;
        if (Path.IsPathRooted(fileName) || !FilePaths.IsInside(fullPath, cache))
            throw new ArgumentException($"Cache file name '{fileName}' leads out of the cache folder '{cache}'; give a name relative to it.", nameof(fileName));
        if (!File.Exists(fullPath))
            return 0;
        // A link inside the cache may point anywhere: what it resolves to must lie inside the cache too.
        string real;
        try
        {
            real = FilePaths.RealPath(fullPath);
        }
        catch (IOException e)
        {
            throw new ArgumentException($"Cache file name '{fileName}' cannot be resolved: {e.Message}", nameof(fileName), e);
        }
        if (!FilePaths.IsInside(real, FilePaths.RealPath(cache)))
            throw new ArgumentException($"Cache file name '{fileName}' leads out of the cache folder '{cache}' through a symbolic link (to '{real}').", nameof(fileName));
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
    /// <remarks>
    /// The bytes go to a temporary file in the target's folder, which is moved over the target only once complete: a
    /// failed or interrupted write leaves the old file whole. What the target was keeps its meaning: when the name is a
    /// symbolic link, the file it points at is replaced and the link stays; the old file's permission bits are given to
    /// the new one. A hard link is not kept: the name gets a new file, and other names of the old file keep the old
    /// content, as with any replace by moving. The temporary's name has a fixed length of 25 characters, so any name
    /// the file system allows (255 bytes) can be written. Temporaries left by writers that were killed mid-way are
    /// removed by a later write into the same folder (see <see cref="WriteTemporaries"/>); one that a live writer holds
    /// is never touched. A <paramref name="name"/> that is empty, rooted, or leads out of <paramref name="path"/>
    /// through ".." steps is refused and logged like the other failures.
    /// </remarks>
    public static async void WriteDataASync(string path, string name, byte[] data, WriteComplete complete)
    {
        string? temporary = null;
        FileStream? file = null;
        try
        {
            string target = path + "/" + name;
            CheckWriteName(path, name, target);
            if (!Directory.Exists(path))
                Directory.CreateDirectory(path);
            ArgumentNullException.ThrowIfNull(data);
            string destination = WriteDestination(target);
            string folder = Path.GetDirectoryName(destination)!;
            WriteTemporaries.SweepIfDue(folder);
            temporary = Path.Combine(folder, WriteTemporaries.NewName());
            // Shared with deletion so that it can be moved while still open; the open handle is what tells a sweep
            // in another process that this temporary is in use.
            file = new FileStream(temporary, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, 1024, useAsync: true);
            if (!OperatingSystem.IsWindows() && File.Exists(destination))
                CopyPermissions(destination, file);
            await file.WriteAsync(data, 0, data.Length);
            // At most the 1024 bytes still in the buffer: written here, as closing the file would, so that a write
            // that finished at once still calls back inside the call.
            file.Flush();
            File.Move(temporary, destination, overwrite: true);
            temporary = null;
            file.Dispose();
            file = null;
            if (complete == null)
                throw new ArgumentNullException(nameof(complete), $"WriteDataASync wrote '{target}' but was given no callback to call.");
            complete(name);
            LogFormat("IO Operation WriteASync: success !!! {0}/{1}", path, name);
        }
        catch (Exception e)
        {
            file?.Dispose();
            if (temporary != null)
                DeleteQuietly(temporary);
            GameLog.Exception(e, $"Utils.WriteDataASync '{path}/{name}'");
        }
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void CopyPermissions(string from, FileStream to)
    {
        try
        {
            File.SetUnixFileMode(to.SafeFileHandle, File.GetUnixFileMode(from));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Some file systems (FAT on a memory card) have no permission bits to set: the write goes on.
            GameLog.Warning($"Utils.WriteDataASync could not give the new '{from}' the old file's permissions: {e.Message}");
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

    private static void CheckWriteName(string path, string name, string target)
    {
        if (string.IsNullOrEmpty(path))
            throw new ArgumentException($"WriteDataASync of '{name}' was given no folder.", nameof(path));
        if (string.IsNullOrEmpty(name))
            throw new ArgumentException($"WriteDataASync into '{path}' was given no file name.", nameof(name));
        if (Path.IsPathRooted(name) || !FilePaths.IsInside(target, path))
            throw new ArgumentException($"WriteDataASync: the name '{name}' leads out of the folder '{path}'; give a name relative to it, without '..' steps that leave it.", nameof(name));
    }

    /// <summary>The file a write of <paramref name="target"/> replaces: the end of its chain of symbolic links, or itself.</summary>
    private static string WriteDestination(string target)
    {
        string full = Path.GetFullPath(target);
        if (new FileInfo(full).LinkTarget is null)
            return full;
        FileSystemInfo? end = File.ResolveLinkTarget(full, returnFinalTarget: true);
        return end?.FullName ?? full;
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
