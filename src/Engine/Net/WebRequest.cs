namespace Lantern.Engine;

/// <summary>
/// The URL loader: a GET of an "http://", "https://" or "file:///" address, published on the main thread at a
/// frame edge, so a script polling <see cref="isDone"/> once per frame sees a stable
/// result. A failed load still finishes: <see cref="isDone"/> turns true with <see cref="error"/> set.
/// </summary>
public sealed class WebRequest
{
    private static readonly HttpClient Http = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>Replaces the HTTP transport (tests); null restores the default.</summary>
    public static HttpMessageHandler? TestHandler { get; set; }

    private volatile bool _done;
    private byte[]? _bytes;
    private string? _error;
    private readonly CancellationTokenSource _cancel = new();

    public string url { get; }

    /// <summary>True once the load has finished, well or badly; changes only at a frame edge.</summary>
    public bool isDone => _done;

    /// <summary>Null on success, else why the load failed.</summary>
    public string? error => _error;

    /// <summary>The body (empty until done; empty on failure).</summary>
    public byte[] bytes => _bytes ?? [];

    /// <summary>The body as UTF-8 text (a leading byte-order mark dropped).</summary>
    public string text
    {
        get
        {
            var b = bytes;
            var span = b.AsSpan();
            if (span.StartsWith(new byte[] { 0xEF, 0xBB, 0xBF })) span = span[3..];
            return System.Text.Encoding.UTF8.GetString(span);
        }
    }

    /// <summary>The body as a picture, or null when it is none.</summary>
    public Texture2D? texture
    {
        get
        {
            if (!_done || _error != null || _bytes == null) return null;
            string name = Path.GetFileNameWithoutExtension(new Uri(url).LocalPath);
            return Texture2D.FromEncoded(name, _bytes);
        }
    }

    /// <summary>The body as a sound (its length read from the data), or null.</summary>
    public AudioClip? GetAudioClip()
    {
        if (!_done || _error != null || _bytes == null) return null;
        string name = Path.GetFileNameWithoutExtension(new Uri(url).LocalPath);
        return AudioClip.FromEncoded(name, _bytes);
    }

    private WebRequest(string url) { this.url = url; }

    /// <summary>
    /// Starts loading; poll <see cref="isDone"/> on later frames. A "file:///" load is read at the next frame
    /// edge on the main thread (local files are small and this keeps scene tests deterministic); HTTP runs on a
    /// worker and appears at the first frame edge after it ends.
    /// </summary>
    public static WebRequest Get(string url)
    {
        var r = new WebRequest(url);
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase)) MainThread.Post(r.ReadFile);
        else _ = Task.Run(r.Run);
        return r;
    }

    private void ReadFile()
    {
        try
        {
            _bytes = File.ReadAllBytes(Uri.UnescapeDataString(new Uri(url).LocalPath));
            _error = null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or UriFormatException)
        {
            _bytes = [];
            _error = ex.Message;
        }
        _done = true;
    }

    /// <summary>Stops a load in flight; it finishes with an error.</summary>
    public void Dispose() => _cancel.Cancel();

    private async Task Run()
    {
        byte[]? body = null;
        string? err = null;
        try
        {
            using var client = TestHandler != null ? new HttpClient(TestHandler, false) { Timeout = Timeout.InfiniteTimeSpan } : null;
            using var resp = await (client ?? Http).GetAsync(url, _cancel.Token).ConfigureAwait(false);
            body = await resp.Content.ReadAsByteArrayAsync(_cancel.Token).ConfigureAwait(false);
            if (!resp.IsSuccessStatusCode) err = $"HTTP/1.1 {(int)resp.StatusCode} {resp.ReasonPhrase}";
        }
        catch (Exception ex)
        {
            err = ex is OperationCanceledException ? "Request aborted" : ex.Message;
            body = null;
        }
        // Publish on the main thread so the result appears between frames, never halfway through one.
        MainThread.Post(() =>
        {
            _bytes = err == null ? body : (body ?? []);
            _error = err;
            _done = true;
        });
    }
}
