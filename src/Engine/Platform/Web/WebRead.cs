using System.Net;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Resources;
using Engine.Scene;

namespace Engine.Platform.Web;

/// <summary>
/// Reads the whole body of a URL without blocking the frame loop: <c>http://</c> and <c>https://</c> (a plain GET
/// through one shared client), <c>file://</c> files, and files packaged in the resources folder as
/// <c>resources://path/inside/the/folder.ext</c>. A routine yields the read and resumes once <see cref="IsDone"/>.
/// </summary>
/// <remarks>
/// The transfer runs off the main thread. Its result is handed back through the synchronisation context that was
/// current when the read started (the main thread's, for reads started in game code), so <see cref="IsDone"/>,
/// <see cref="Bytes"/>, <see cref="Error"/> and <see cref="Texture"/> change only on that thread, at the start of a
/// frame. The engine guards against hostile servers: a body above <see cref="MaxBodyBytes"/> and a read that takes
/// longer than <see cref="Timeout"/> end as errors.
/// </remarks>
public sealed class WebRead : IPendingOperation
{
    /// <summary>The scheme of files packaged in the resources folder.</summary>
    public const string ResourcesScheme = "resources://";

    /// <summary>The largest body the engine accepts, 32 MiB.</summary>
    public const long DefaultMaxBodyBytes = 32L * 1024 * 1024;

    /// <summary>The largest side, in pixels, of an image that <see cref="GetTexture"/> decodes.</summary>
    public const int MaxTextureSide = 8192;

    // One client for the whole process: connections are pooled, and a client per read would leak sockets.
    // Its own timeout is off; each read has its own cancellation so the error names the limit.
    private static readonly HttpClient Client = new(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly bool _decodeTexture;
    private readonly long _maxBodyBytes;
    private readonly TimeSpan _timeout;
    private readonly AssetStore _assets;
    private volatile bool _isDone;

    // The limits and the resources folder are those of the run that starts the read, read once on its thread.
    private WebRead(string url, bool decodeTexture, EngineServices services)
    {
        Url = url;
        _decodeTexture = decodeTexture;
        _maxBodyBytes = services.WebMaxBodyBytes;
        _timeout = services.WebTimeout;
        _assets = services.Assets;
    }

    /// <summary>The largest body accepted by reads started now: the current run's <see cref="EngineServices.WebMaxBodyBytes"/>.</summary>
    public static long MaxBodyBytes => EngineServices.Current.WebMaxBodyBytes;

    /// <summary>The longest a read started now may take, from start to the end of the body: the current run's <see cref="EngineServices.WebTimeout"/>.</summary>
    public static TimeSpan Timeout => EngineServices.Current.WebTimeout;

    public string Url { get; }

    /// <summary>True once the read has finished, well or not; set on the thread that started it.</summary>
    public bool IsDone => _isDone;

    /// <summary>Null on success; otherwise what went wrong ("HTTP 404 Not Found", "... Connection refused ...").</summary>
    public string? Error { get; private set; }

    /// <summary>The body; an empty array for an empty body, null on error.</summary>
    public byte[]? Bytes { get; private set; }

    /// <summary>The HTTP status code of the response; 0 when no response arrived, or for files (200 once read).</summary>
    public int StatusCode { get; private set; }

    /// <summary>For <see cref="GetTexture"/>: the decoded body; null on error and for plain reads.</summary>
    public Texture? Texture { get; private set; }

    /// <summary>Starts reading <paramref name="url"/>. Errors, a bad URL included, are reported through <see cref="Error"/>.</summary>
    public static WebRead Get(string url) => Start(url, decodeTexture: false);

    /// <summary>
    /// Starts reading <paramref name="url"/> and decodes the body as an image (see <see cref="Engine.Rendering.Texture.Decode"/>,
    /// at most <see cref="MaxTextureSide"/> pixels a side). A body that does not decode is an error, with no texture.
    /// </summary>
    public static WebRead GetTexture(string url) => Start(url, decodeTexture: true);

    private static WebRead Start(string url, bool decodeTexture)
    {
        ArgumentNullException.ThrowIfNull(url);
        var read = new WebRead(url, decodeTexture, EngineServices.Current);
        SynchronizationContext? context = SynchronizationContext.Current;
        _ = Task.Run(async () =>
        {
            Outcome outcome = await read.RunAsync().ConfigureAwait(false);
            if (context is null)
                read.Complete(outcome);
            else
                context.Post(static state => ((Completion)state!).Run(), new Completion(read, outcome));
        });
        return read;
    }

    private void Complete(Outcome outcome)
    {
        StatusCode = outcome.StatusCode;
        Error = outcome.Error;
        Bytes = outcome.Error is null ? outcome.Bytes : null;
        Texture = outcome.Error is null ? outcome.Texture : null;
        _isDone = true;
    }

    private async Task<Outcome> RunAsync()
    {
        using var timeout = new CancellationTokenSource(_timeout);
        try
        {
            Outcome outcome = await ReadAsync(timeout.Token).ConfigureAwait(false);
            if (outcome.Error is null && _decodeTexture)
            {
                try
                {
                    outcome = outcome with { Texture = Texture.Decode(outcome.Bytes!, Url, MaxTextureSide) };
                }
                catch (InvalidDataException e)
                {
                    outcome = outcome with { Error = e.Message };
                }
            }
            return outcome;
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            return Failed($"Reading '{Url}' took longer than {_timeout.TotalSeconds:0.###} s.");
        }
        catch (BodyTooLargeException)
        {
            return Failed($"The body of '{Url}' is larger than {_maxBodyBytes} bytes.");
        }
        catch (Exception e)
        {
            return Failed($"Reading '{Url}' failed: {e.Message}");
        }
    }

    private Task<Outcome> ReadAsync(CancellationToken cancel)
    {
        if (Url.StartsWith(ResourcesScheme, StringComparison.OrdinalIgnoreCase))
            return ReadFileAsync(ResourceFile(Url[ResourcesScheme.Length..]), cancel);
        if (!Uri.TryCreate(Url, UriKind.Absolute, out Uri? uri))
            return Task.FromResult(Failed($"'{Url}' is not an absolute URL (http://, https://, file:// or {ResourcesScheme})."));
        if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            return ReadHttpAsync(uri, cancel);
        if (uri.IsFile)
            return ReadFileAsync(uri.LocalPath, cancel);
        return Task.FromResult(Failed($"URL '{Url}' has scheme '{uri.Scheme}'; only http, https, file and resources can be read."));
    }

    /// <summary>The file of a packaged path; <see cref="Assets.FileFor"/> refuses paths that leave the resources folder.</summary>
    private string ResourceFile(string path) => _assets.FileFor(Uri.UnescapeDataString(path), "");

    private async Task<Outcome> ReadHttpAsync(Uri uri, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        using HttpResponseMessage response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        int status = (int)response.StatusCode;
        if (!response.IsSuccessStatusCode)
            return new Outcome(status, $"HTTP {status} {response.ReasonPhrase}".TrimEnd(), null, null);
        if (response.Content.Headers.ContentLength is long length && length > _maxBodyBytes)
            throw new BodyTooLargeException();
        await using Stream body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        byte[] bytes = await ReadLimitedAsync(body, cancel).ConfigureAwait(false);
        return new Outcome(status, null, bytes, null);
    }

    private async Task<Outcome> ReadFileAsync(string path, CancellationToken cancel)
    {
        await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, useAsync: true);
        if (stream.Length > _maxBodyBytes)
            throw new BodyTooLargeException();
        byte[] bytes = await ReadLimitedAsync(stream, cancel).ConfigureAwait(false);
        return new Outcome(200, null, bytes, null);
    }

    /// <summary>Reads to the end, stopping as soon as more than <see cref="MaxBodyBytes"/> (as the read started) have come.</summary>
    private async Task<byte[]> ReadLimitedAsync(Stream source, CancellationToken cancel)
    {
        long limit = _maxBodyBytes;
        using var buffer = new MemoryStream();
        byte[] chunk = new byte[81920];
        int n;
        while ((n = await source.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > limit)
                throw new BodyTooLargeException();
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    private static Outcome Failed(string error) => new(0, error, null, null);

    private sealed record Outcome(int StatusCode, string? Error, byte[]? Bytes, Texture? Texture);

    private sealed record Completion(WebRead Read, Outcome Outcome)
    {
        public void Run() => Read.Complete(Outcome);
    }

    private sealed class BodyTooLargeException : Exception;
}
