using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Slots.Ledger;

/// <summary>
/// An append-only file of records, one a line: eight hex digits of the CRC-32 of the record's JSON, a space, the
/// JSON, a line feed. Opening reads every record up to the first that is cut short, fails its checksum, is not
/// JSON or is refused by the reader; that record and everything after it are moved to a quarantine file beside the
/// journal, and the journal is cut back to its good part. Every append is flushed to the disk before it returns.
/// The file stays open and locked until disposed, so a second process cannot write the same journal.
/// </summary>
internal sealed class Journal : IDisposable
{
    private readonly FileStream _file;
    private long _records;

    private Journal(string path, FileStream file)
    {
        Path = path;
        _file = file;
    }

    public string Path { get; }

    /// <summary>Records in the journal; the next append is record number <c>Records + 1</c>.</summary>
    public long Records => _records;

    /// <summary>Test hook: runs after half of the next record's bytes are written and flushed to disk.</summary>
    public Action? MidWrite { get; set; }

    /// <summary>
    /// Opens (or creates) the journal at <paramref name="path"/> and passes each good record, in order, to
    /// <paramref name="read"/>, which returns null to accept it or the reason it is wrong. Returns what was set
    /// aside, if anything.
    /// </summary>
    public static Journal Open(string path, Func<JsonElement, string?> read, out QuarantineNotice? quarantine)
    {
        FileStream file;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
            file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 4096, FileOptions.None);
        }
        catch (IOException e)
        {
            throw new WalletException($"The wallet's journal {path} cannot be opened: {e.Message} (is the game already running?)", e);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new WalletException($"The wallet's journal {path} cannot be opened: {e.Message}", e);
        }
        var journal = new Journal(path, file);
        try
        {
            quarantine = journal.ReadAll(read);
        }
        catch
        {
            file.Dispose();
            throw;
        }
        return journal;
    }

    /// <summary>Appends one record (its <c>n</c> field is added first) and flushes it to the disk.</summary>
    public void Append(Action<Utf8JsonWriter> write)
    {
        long n = _records + 1;
        var json = new MemoryStream();
        using (var writer = new Utf8JsonWriter(json))
        {
            writer.WriteStartObject();
            writer.WriteNumber("n", n);
            write(writer);
            writer.WriteEndObject();
        }
        byte[] body = json.ToArray();
        byte[] line = new byte[body.Length + 10];
        Encoding.ASCII.GetBytes(Crc32.Of(body).ToString("x8", CultureInfo.InvariantCulture), line);
        line[8] = (byte)' ';
        body.CopyTo(line, 9);
        line[^1] = (byte)'\n';
        try
        {
            _file.Seek(0, SeekOrigin.End);
            if (MidWrite is { } hook)
            {
                MidWrite = null;
                _file.Write(line, 0, line.Length / 2);
                _file.Flush(flushToDisk: true);
                hook();
                _file.Write(line, line.Length / 2, line.Length - line.Length / 2);
            }
            else
                _file.Write(line);
            _file.Flush(flushToDisk: true);
        }
        catch (IOException e)
        {
            throw new WalletException($"The wallet's journal {Path} cannot be written: {e.Message}", e);
        }
        _records = n;
    }

    public void Dispose() => _file.Dispose();

    private QuarantineNotice? ReadAll(Func<JsonElement, string?> read)
    {
        byte[] data = new byte[_file.Length];
        _file.Seek(0, SeekOrigin.Begin);
        _file.ReadExactly(data);
        int at = 0;
        while (at < data.Length)
        {
            int end = Array.IndexOf(data, (byte)'\n', at);
            string? problem = end < 0
                ? "the last record is cut short (the game stopped while writing it)"
                : Check(new ReadOnlySpan<byte>(data, at, end - at), read);
            if (problem is not null)
                return Quarantine(data, at, problem);
            _records++;
            at = end + 1;
        }
        return null;
    }

    private string? Check(ReadOnlySpan<byte> line, Func<JsonElement, string?> read)
    {
        if (line.Length < 11 || line[8] != (byte)' '
            || !uint.TryParse(Encoding.ASCII.GetString(line[..8]), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint crc))
            return "a record does not start with its checksum";
        ReadOnlySpan<byte> body = line[9..];
        if (Crc32.Of(body) != crc)
            return "a record's checksum does not match its contents";
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(body.ToArray());
        }
        catch (JsonException)
        {
            return "a record is not valid JSON";
        }
        using (doc)
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("n", out JsonElement n) || !n.TryGetInt64(out long number))
                return "a record has no record number";
            if (number != _records + 1)
                return $"record number {number} follows record {_records}";
            return read(root);
        }
    }

    private QuarantineNotice Quarantine(byte[] data, int from, string problem)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = $"{Path}.bad-{stamp}";
        for (int i = 2; File.Exists(target); i++)
            target = $"{Path}.bad-{stamp}-{i}";
        try
        {
            // The bad bytes are safe on disk before the journal lets go of them; a crash in between only leaves a second copy.
            using (var bad = new FileStream(target, FileMode.CreateNew, FileAccess.Write))
            {
                bad.Write(data, from, data.Length - from);
                bad.Flush(flushToDisk: true);
            }
            _file.SetLength(from);
            _file.Flush(flushToDisk: true);
        }
        catch (IOException e)
        {
            throw new WalletException($"The wallet's journal {Path} has a bad part from byte {from} ({problem}), and it cannot be set aside: {e.Message}", e);
        }
        return new QuarantineNotice(target, data.Length - from, _records + 1, problem);
    }
}
