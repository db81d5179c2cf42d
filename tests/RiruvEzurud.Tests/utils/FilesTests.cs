/*
 * Checks the file helpers on real files: MD5 text, in-use and lock probes, deleting and copying
 * trees, whole-file reads and cache lengths. Each test works in its own temporary folder, and the
 * Host gets a data folder inside it, so that App.PersistentDataPath points there as well. At
 * builds paths under that folder, Write creates files with their parent folders, and MakeTree
 * builds the sample tree for the delete and copy tests. Several tests place symbolic links and
 * then check that what they point at is unchanged.
 */
using System.Security.Cryptography;
using System.Text;
using CsCheck;
using Engine.Hosting;
using Engine.Platform;

namespace RiruvEzurud.Tests.Utilities;

public sealed class FilesTests : IDisposable
{
    /// <summary>
    /// The random name keeps tests and runs apart, since xUnit makes a new instance of this class
    /// for each test.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "files-" + Guid.NewGuid().ToString("N"));
    private readonly Host _host;

    public FilesTests()
    {
        Directory.CreateDirectory(_root);
        // The data folder is this run's: the host's services, gone with the host.
        _host = new Host(services: new EngineServices { PersistentDataPath = Path.Combine(_root, "data") });
    }

    public void Dispose()
    {
        // The host goes first because its data folder lies inside the tree deleted next.
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Only joins the parts: ".." and trailing slashes stay in the text, which some of the copy
    /// tests rely on.
    /// </summary>
    private string At(string relative) => Path.Combine(_root, relative);

    private string Write(string relative, string content)
    {
        string file = At(relative);
        // Makes missing parent folders, so writing "tree/sub/b.txt" is enough to create the
        // folders above it.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, content);
        return file;
    }

    // ---- MD5 text --------------------------------------------------------------------------------------------

    [Theory]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("a", "cc175b9c0f1b6a831c399e269772661")] // digest 0c 17 ...: the leading zero digit is dropped
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")] // a zero byte inside the digest keeps both digits
    public void Md5TextOfKnownInputs(string input, string expected)
    {
        // The helper prints the digest as one number, so only zeros at the very front disappear;
        // see the second and third rows.
        Assert.Equal(expected, Utils.GetMD5ByBytes(Encoding.ASCII.GetBytes(input)));
    }

    [Fact]
    public void Md5TextIsTheDigestAsANumberWithoutLeadingZeros()
    {
        Assert.Equal("", Utils.GetMD5ByBytes(null));
        // Random inputs of 0 to 64 bytes are compared with the library's digest after trimming
        // zeros. About one digest in 16 starts with a zero digit, so random inputs reach the
        // trimming often.
        Gen.Byte.Array[0, 64].Sample(bytes =>
            Utils.GetMD5ByBytes(bytes) == Convert.ToHexStringLower(MD5.HashData(bytes)).TrimStart('0'));
    }

    [Fact]
    public void FileMd5HashesTheWholeFileAndPrintsAMissingFile()
    {
        string abc = Write("abc.txt", "abc");
        string empty = Write("empty.txt", "");
        // Console.Out belongs to the whole process, so it is put back in the finally block even
        // when an assertion fails.
        TextWriter oldOut = Console.Out;
        var captured = new StringWriter();
        Console.SetOut(captured);
        try
        {
            Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Utils.GetFileMD5(abc));
            Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", Utils.GetFileMD5(empty));
            // Checked before the missing file is tried, to show that successful calls print
            // nothing.
            Assert.Equal("", captured.ToString());
            // A missing file gives empty text and one printed line with its name, and no
            // exception.
            Assert.Equal("", Utils.GetFileMD5(At("none.txt")));
        }
        finally
        {
            Console.SetOut(oldOut);
        }
        string[] lines = captured.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains("none.txt", Assert.Single(lines));
        // Only a missing file is handled; a missing folder is another error.
        Assert.Throws<DirectoryNotFoundException>(() => Utils.GetFileMD5(At("no-folder/x.txt")));
    }

    // ---- probes ----------------------------------------------------------------------------------------------

    public enum ProbeCase { Closed, HeldByOther, Missing, MissingFolder, Directory }

    /// <summary>
    /// The columns are the result of IsFileinUse (null when it throws), the result of IsFileLocked,
    /// and whether the path exists after both. For a missing file the two disagree: the first
    /// reports it as in use, while the second creates it and reports it as free.
    /// </summary>
    [Theory]
    [InlineData(ProbeCase.Closed, false, false, true)]
    [InlineData(ProbeCase.HeldByOther, true, true, true)]
    [InlineData(ProbeCase.Missing, true, false, true)] // only the second probe creates the file
    [InlineData(ProbeCase.MissingFolder, true, true, false)]
    [InlineData(ProbeCase.Directory, null, true, true)] // a refused open: the first probe lets the error through
    public void ProbesDifferAtTheirEdges(ProbeCase probe, bool? inUse, bool locked, bool existsAfterLockProbe)
    {
        // The two missing cases only build a path; the others create what they name.
        string path = probe switch
        {
            ProbeCase.Closed or ProbeCase.HeldByOther => Write("probe.bin", "x"),
            ProbeCase.Missing => At("probe.bin"),
            ProbeCase.MissingFolder => At("missing/probe.bin"),
            _ => Directory.CreateDirectory(At("folder")).FullName,
        };
        using FileStream? holder = probe == ProbeCase.HeldByOther ? new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read) : null;

        if (inUse is { } expected)
            Assert.Equal(expected, Utils.IsFileinUse(new FileInfo(path)));
        else
            Assert.Throws<UnauthorizedAccessException>(() => Utils.IsFileinUse(new FileInfo(path)));
        // This check has to stand between the two probes, because IsFileLocked below creates the
        // file itself.
        Assert.False(probe == ProbeCase.Missing && File.Exists(path), "IsFileinUse must not create the file.");

        Assert.Equal(locked, Utils.IsFileLocked(path));
        Assert.Equal(existsAfterLockProbe, Path.Exists(path));
        // The file that the lock probe made must be empty.
        if (probe == ProbeCase.Missing)
            Assert.Equal(0, new FileInfo(path).Length);
    }

    // ---- deleting trees --------------------------------------------------------------------------------------

    private string MakeTree()
    {
        // Files on three levels and one folder without files, so a walk that stops early or skips
        // empty folders is noticed. Calling it again after a delete rebuilds the same tree.
        Write("tree/a.txt", "a");
        Write("tree/sub/b.txt", "b");
        Write("tree/sub/deeper/c.txt", "c");
        Directory.CreateDirectory(At("tree/empty"));
        return At("tree");
    }

    [Fact]
    public void DeleteRemovesTheTreeAndKeepsTheRootOnlyWhenAsked()
    {
        string tree = MakeTree();
        // With true the folder itself stays and only its contents go; the default removes both.
        Utils.DeleteDirectoryIfExist(tree, true);
        Assert.True(Directory.Exists(tree));
        Assert.Empty(Directory.EnumerateFileSystemEntries(tree));

        MakeTree();
        Utils.DeleteDirectoryIfExist(tree);
        Assert.False(Directory.Exists(tree));

        // The tree is already gone: with either flag the call does nothing, and it does not create
        // the folder.
        Utils.DeleteDirectoryIfExist(tree);
        Utils.DeleteDirectoryIfExist(tree, true);
        Assert.False(Directory.Exists(tree));
    }

    [Fact]
    public void DeleteRemovesLinksWithoutTouchingWhatTheyPointAt()
    {
        // The link targets lie beside the tree and not in it, so a loss here could only come from
        // following a link.
        string outsideFile = Write("outside/keep.txt", "keep");
        string outsideDir = Directory.CreateDirectory(At("outside/dir")).FullName;
        Write("outside/dir/inner.txt", "inner");
        string tree = MakeTree();
        // Links are tried in three places: a file link at the top, a folder link one level down,
        // and a link as the path to delete.
        File.CreateSymbolicLink(Path.Combine(tree, "file-link"), outsideFile);
        Directory.CreateSymbolicLink(Path.Combine(tree, "sub", "dir-link"), outsideDir);
        string rootLink = Directory.CreateSymbolicLink(At("root-link"), outsideDir).FullName;

        Utils.DeleteDirectoryIfExist(tree);
        Utils.DeleteDirectoryIfExist(rootLink, true); // keeps the link and does not empty its target
        // Path.Exists looks through the link to its target, so this holds only while both are
        // there.
        Assert.True(Path.Exists(rootLink));
        Utils.DeleteDirectoryIfExist(rootLink);

        Assert.False(Directory.Exists(tree));
        Assert.False(Path.Exists(rootLink));
        Assert.Equal("keep", File.ReadAllText(outsideFile));
        Assert.Equal("inner", File.ReadAllText(Path.Combine(outsideDir, "inner.txt")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DeleteOfALinkWrittenWithATrailingSlashTouchesNothingItPointsAt(bool deleteSelf)
    {
        string outsideDir = Directory.CreateDirectory(At("outside/dir")).FullName;
        Write("outside/dir/inner.txt", "inner");
        Write("outside/dir/sub/deep.txt", "deep");
        string link = Directory.CreateSymbolicLink(At("link"), outsideDir).FullName;

        // A trailing slash makes the system resolve the link to its target folder, so the helper
        // has to recognise the link in spite of it.
        Utils.DeleteDirectoryIfExist(link + "/", deleteSelf);

        // In spite of its name, deleteSelf keeps the entry when true and removes it when false.
        Assert.Equal(deleteSelf, Path.Exists(link));
        Assert.Equal("inner", File.ReadAllText(Path.Combine(outsideDir, "inner.txt")));
        Assert.Equal("deep", File.ReadAllText(Path.Combine(outsideDir, "sub/deep.txt")));
    }

    // ---- copying trees ---------------------------------------------------------------------------------------

    [Fact]
    public void CopyMergesIntoTheDestination()
    {
        string source = MakeTree();
        // Longer than the new content, so a copy that wrote over the old bytes without cutting the
        // file would leave a tail.
        Write("dest/a.txt", "old a, longer than the new one");
        Write("dest/extra.txt", "extra");
        Write("dest/sub/extra2.txt", "extra2");

        Utils.CopyFolder(source, At("dest"));

        Assert.Equal("a", File.ReadAllText(At("dest/a.txt")));
        // Files that exist only in the destination survive, at the top and in a shared sub-folder:
        // the copy merges and does not replace folders.
        Assert.Equal("extra", File.ReadAllText(At("dest/extra.txt")));
        Assert.Equal("extra2", File.ReadAllText(At("dest/sub/extra2.txt")));
        Assert.Equal("b", File.ReadAllText(At("dest/sub/b.txt")));
        Assert.Equal("c", File.ReadAllText(At("dest/sub/deeper/c.txt")));
        Assert.True(Directory.Exists(At("dest/empty")));
        // The source is still complete, so this was a copy and not a move.
        Assert.Equal("a", File.ReadAllText(At("tree/a.txt")));
    }

    [Fact]
    public void CopyOfAMissingSourceDoesNothing()
    {
        // A missing, null or empty source returns before the destination is created, so not even
        // "new" appears.
        Utils.CopyFolder(At("none"), At("new/dest"));
        Utils.CopyFolder(null!, At("new/dest"));
        Utils.CopyFolder("", At("new/dest"));
        Assert.False(Directory.Exists(At("new")));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void CopyToANullOrEmptyDestinationFailsAsADestinationThatCannotBeMade(string? destPath)
    {
        string source = MakeTree();
        // Assert.Throws wants exactly this type, so an ArgumentException passed on from the path
        // functions would fail the test.
        Exception e = Assert.Throws<Exception>(() => Utils.CopyFolder(source, destPath!));
        Assert.StartsWith("创建目标目录失败：", e.Message);
        // Some text has to follow the prefix, to say why the folder could not be made.
        Assert.True(e.Message.Length > "创建目标目录失败：".Length);
    }

    [Fact]
    public void CopyKeepsFolderLinksAsLinksSoALoopEndsAtOnce()
    {
        string source = MakeTree();
        // A relative target is resolved from the folder that holds the link: from tree/sub, ".."
        // is tree. A copy that followed it would never end.
        Directory.CreateSymbolicLink(At("tree/sub/loop"), ".."); // points back at the tree itself
        string outside = Directory.CreateDirectory(At("outside")).FullName;
        Write("outside/o.txt", "o");
        Directory.CreateSymbolicLink(At("tree/out"), outside);
        Directory.CreateDirectory(At("dest/out-old"));
        Directory.CreateSymbolicLink(At("dest/out"), At("dest/out-old")); // a link of that name is replaced

        // The first copy meets a link at dest/out that points to another folder, the second meets
        // its own links. Both must replace the link and not write through it.
        Utils.CopyFolder(source, At("dest"));
        Utils.CopyFolder(source, At("dest")); // again, over the links of the first copy

        // LinkTarget gives the stored text, so the relative target has to be copied as it stands
        // and not turned into a full path.
        Assert.Equal("..", new DirectoryInfo(At("dest/sub/loop")).LinkTarget);
        Assert.Equal("b", File.ReadAllText(At("dest/sub/loop/sub/b.txt"))); // resolves inside the copy
        Assert.Equal(outside, new DirectoryInfo(At("dest/out")).LinkTarget);
        Assert.Equal("c", File.ReadAllText(At("dest/sub/deeper/c.txt")));
        // A copy that went through the link would have left further files in this folder.
        Assert.Equal(["o.txt"], Directory.GetFiles(outside).Select(Path.GetFileName));
    }

    [Fact]
    public void CopyCopiesTheFilesOfALevelBeforeItsFolders()
    {
        string source = MakeTree();
        // A folder where the file "a.txt" should go makes the copy of the first level's files fail...
        Directory.CreateDirectory(At("dest/a.txt"));

        // ThrowsAny accepts subclasses too, as the exact type of this failure does not matter
        // here.
        Assert.ThrowsAny<Exception>(() => Utils.CopyFolder(source, At("dest")));
        // ...before any sub-folder was started.
        Assert.False(Directory.Exists(At("dest/sub")));
    }

    [Fact]
    public void CopyReportsADestinationThatCannotBeMade()
    {
        string source = MakeTree();
        // A plain file stands where a parent folder is needed, so the destination cannot be made.
        Write("blocker", "a file where a folder should be");

        Exception e = Assert.Throws<Exception>(() => Utils.CopyFolder(source, At("blocker/dest")));

        Assert.StartsWith("创建目标目录失败：", e.Message);
        Assert.True(e.Message.Length > "创建目标目录失败：".Length);
        // The cause is carried only in the message text, so callers cannot reach it through
        // InnerException.
        Assert.Null(e.InnerException);
    }

    /// <summary>
    /// The destination is the source itself, the source with a slash, a folder below it that does
    /// not exist yet, and a path that lies in the source only once ".." is resolved.
    /// </summary>
    [Theory]
    [InlineData("tree")]
    [InlineData("tree/")]
    [InlineData("tree/sub/copy")]
    [InlineData("tree/../tree/copy")]
    public void CopyIntoItselfIsRefusedBeforeAnythingIsCopied(string dest)
    {
        string source = MakeTree();
        string destPath = Path.Combine(_root, dest);

        var e = Assert.Throws<ArgumentException>(() => Utils.CopyFolder(source, destPath));

        Assert.Contains(source, e.Message);
        // The message must show the path as the caller wrote it, with ".." still in it, and not
        // the resolved form.
        Assert.Contains(destPath, e.Message);
        Assert.False(Directory.Exists(At("tree/sub/copy")));
        Assert.False(Directory.Exists(At("tree/copy")));
        // The top of the source still holds only its own file, so the check came before any
        // copying.
        Assert.Equal(["a.txt"], Directory.GetFiles(source).Select(Path.GetFileName));
    }

    [Fact]
    public void CopyToASiblingWithACommonPrefixIsAllowed()
    {
        string source = MakeTree();
        // The text "tree-copy" starts with "tree", but the folder is a sibling. The check for
        // nesting must compare whole folder names and not just leading characters.
        Utils.CopyFolder(source, At("tree-copy"));
        Assert.Equal("c", File.ReadAllText(At("tree-copy/sub/deeper/c.txt")));
    }

    // ---- whole-file read and cache length --------------------------------------------------------------------

    [Fact]
    public void ReadPngReturnsAnyFilesBytes()
    {
        // These bytes are not a PNG image: the helper returns the file as it is, without decoding
        // or checking it.
        byte[] bytes = [0, 1, 2, 255, 254];
        File.WriteAllBytes(At("not-a.png"), bytes);
        Assert.Equal(bytes, Utils.ReadPNG(At("not-a.png")));
        Assert.Empty(Utils.ReadPNG(Write("empty.png", "")));
        Assert.Throws<FileNotFoundException>(() => Utils.ReadPNG(At("none.png")));
    }

    [Fact]
    public void CacheLengthOfCachedFiles()
    {
        // Built from the host's data path, so it is the folder that GetABCacheLenth searches
        // during this test.
        string cache = App.PersistentDataPath + "/ABPackCache/";
        Directory.CreateDirectory(cache);
        File.WriteAllBytes(cache + "five.ab", [1, 2, 3, 4, 5]);
        File.WriteAllBytes(cache + "empty.ab", []);

        Assert.Equal(5, Utils.GetABCacheLenth("five.ab"));
        // An empty file and a missing one both give 0, so a caller cannot tell them apart by this
        // result.
        Assert.Equal(0, Utils.GetABCacheLenth("empty.ab"));
        Assert.Equal(0, Utils.GetABCacheLenth("none.ab"));
        // Asking for the length must leave the file as it was.
        Assert.Equal([1, 2, 3, 4, 5], File.ReadAllBytes(cache + "five.ab"));
    }

    [Fact]
    public void CacheLengthReadsSubFoldersAndLinksThatStayInsideTheCache()
    {
        string cache = App.PersistentDataPath + "/ABPackCache/";
        Directory.CreateDirectory(cache + "sub");
        File.WriteAllBytes(cache + "sub/x.ab", [1, 2, 3]);
        File.WriteAllBytes(cache + "five.ab", [1, 2, 3, 4, 5]);
        // The target "sub" is relative to the cache folder, so the alias leads to a folder inside
        // it.
        Directory.CreateSymbolicLink(cache + "alias", "sub");
        File.CreateSymbolicLink(cache + "five-link.ab", cache + "five.ab");

        Assert.Equal(3, Utils.GetABCacheLenth("sub/x.ab"));
        // A name may contain ".." as long as the resolved path is still inside the cache.
        Assert.Equal(5, Utils.GetABCacheLenth("sub/../five.ab"));
        Assert.Equal(3, Utils.GetABCacheLenth("alias/x.ab"));
        // Gives the 5 bytes of the target and not the length of the link itself.
        Assert.Equal(5, Utils.GetABCacheLenth("five-link.ab"));
        Assert.Equal(0, Utils.GetABCacheLenth("sub/none.ab"));
        Assert.Equal(0, Utils.GetABCacheLenth("sub\\x.ab")); // on Unix one file name, which is not there
        // Null and empty names count as a missing file and give 0; they are not an error.
        Assert.Equal(0, Utils.GetABCacheLenth(null!));
        Assert.Equal(0, Utils.GetABCacheLenth(""));
    }

    /// <summary>
    /// The names leave the cache in different ways: by "..", by going down and then up twice, by an
    /// absolute path, and through a link to a folder or to a file.
    /// </summary>
    [Theory]
    [InlineData("..")]
    [InlineData("../secret.txt")]
    [InlineData("sub/../../secret.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("out-link/secret.txt")]
    [InlineData("secret-link.txt")]
    public void CacheLengthRefusesNamesThatLeaveTheCacheFolder(string name)
    {
        // The file really exists one level above the cache folder, so an exception here means
        // refusal and not just that nothing was found.
        string secret = Write("data/secret.txt", "secret");
        string cache = App.PersistentDataPath + "/ABPackCache/";
        Directory.CreateDirectory(cache + "sub");
        // By its text "out-link/secret.txt" lies inside the cache; only resolving the link shows
        // that it leads out.
        Directory.CreateSymbolicLink(cache + "out-link", App.PersistentDataPath);
        File.CreateSymbolicLink(cache + "secret-link.txt", secret);
        // A name that leads out is an error, while a missing file inside the cache quietly gives
        // 0.
        var e = Assert.Throws<ArgumentException>(() => Utils.GetABCacheLenth(name));
        Assert.Contains($"'{name}'", e.Message);
        Assert.Equal("fileName", e.ParamName);
    }
}
