namespace Engine.Platform;

/// <summary>Small files the engine keeps in the data folder (the launch record, sound volumes), written whole.</summary>
internal static class DurableFile
{
    /// <summary>
    /// Writes <paramref name="bytes"/> to a temporary file beside <paramref name="path"/>, flushes it to the disk, then
    /// moves it over the old file: an interrupted write or a power cut leaves the old file or the new one, never half.
    /// </summary>
    public static void Write(string path, byte[] bytes)
    {
        string temp = path + ".tmp";
        using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            file.Write(bytes);
            file.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }
}
