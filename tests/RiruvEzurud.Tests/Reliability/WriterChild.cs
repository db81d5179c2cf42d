namespace RiruvEzurud.Tests.Reliability;

/// <summary>
/// The entry point of this assembly when it is run as a program rather than loaded by the test runner: a writer
/// process that tests can kill or stop in the middle of a write. <c>dotnet RiruvEzurud.Tests.dll write FOLDER NAME
/// MEBIBYTES</c> writes that many MiB of data to FOLDER/NAME with <see cref="Utils.WriteDataASync"/>, again and again
/// until it is killed.
/// </summary>
internal static class WriterChild
{
    public static int Main(string[] args)
    {
        if (args is not ["write", string folder, string name, string mebibytes])
        {
            Console.Error.WriteLine("usage: write FOLDER NAME MEBIBYTES");
            return 2;
        }
        byte[] data = new byte[int.Parse(mebibytes) * 1024 * 1024];
        new Random(1).NextBytes(data);
        using var done = new SemaphoreSlim(0);
        while (true)
        {
            Utils.WriteDataASync(folder, name, data, _ => done.Release());
            if (!done.Wait(TimeSpan.FromSeconds(30)))
                return 1;
        }
    }
}
