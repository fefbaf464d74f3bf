using System.Text;
using Lantern.Engine;

namespace Lantern.App;

/// <summary>
/// One GET request to the content server whose reply is JSON. <see cref="InitWWW"/> starts it; the owner
/// calls <see cref="WaitRequest"/> once per frame until the answer is not the string "WaitRequest". Main
/// thread only; the transfer itself runs on a background task.
/// </summary>
public class MyWWW
{
    /// <summary>Time-out, in milliseconds of frame-clock time since <see cref="InitWWW"/>.</summary>
    public const long TimeoutMs = 10_000;

    private static readonly HttpClient SharedClient = new();

    private readonly Func<long> _clockMs;
    private readonly HttpClient _client;
    private string _url = "";
    private long _startMs;

    /// <summary>The running request, or null before <see cref="InitWWW"/>.</summary>
    internal Loader? www;

    /// <summary>Frame-clock time, in seconds since the app started, at which the request was started.</summary>
    public float fWWWDelayCount;

    /// <summary>A request object on the frame clock and the app's HTTP client.</summary>
    public MyWWW() : this(null, null)
    {
    }

    /// <summary>For tests: <paramref name="clockMs"/> replaces the frame clock, <paramref name="handler"/> the network.</summary>
    internal MyWWW(Func<long>? clockMs, HttpMessageHandler? handler)
    {
        _clockMs = clockMs ?? (static () => Time.timeMs);
        _client = handler == null ? SharedClient : new HttpClient(handler, disposeHandler: false);
    }

    /// <summary>Starts a GET of <paramref name="strUrl"/> and notes the frame-clock time; returns at once.</summary>
    public void InitWWW(string strUrl)
    {
        _url = strUrl;
        _startMs = _clockMs();
        fWWWDelayCount = _startMs / 1000f;
        www = Loader.Start(_client, strUrl);
    }

    /// <summary>
    /// The state of the request, worked out afresh on every call: the parsed reply; or a JSON string
    /// "error text can't trans to JsonData " (body is not JSON), "error text is empty" (empty body, also a
    /// network failure), "error " + the loader's error, "error timeout" (more than 10.0 s of frame time
    /// without an answer) or "WaitRequest" (still pending). Never throws.
    /// </summary>
    public JsonData WaitRequest()
    {
        Loader.Result? result = www?.Current;
        if (result is { Done: true })
        {
            if (result.Text.Length == 0) return "error text is empty";
            try
            {
                return JsonData.Parse(result.Text);
            }
            catch (FormatException)
            {
                Debug.LogError("WaitRequest " + _url + " : " + result.Text);
                return "error text can't trans to JsonData ";
            }
        }
        if (result?.Error is { } error) return "error " + error;
        if (_clockMs() - _startMs > TimeoutMs) return "error timeout";
        return "WaitRequest";
    }

    /// <summary>
    /// The URL loader: one GET on a background task. Its state is one immutable result object published
    /// with a single volatile write, so the frame that sees <c>Done</c> also sees the text that goes with it.
    /// </summary>
    internal sealed class Loader
    {
        internal sealed record Result(bool Done, string Text, string? Error);

        private static readonly Result Pending = new(false, "", null);

        private volatile Result _current = Pending;

        public Result Current => _current;

        public static Loader Start(HttpClient client, string url)
        {
            var loader = new Loader();
            _ = Task.Run(() => loader.RunAsync(client, url));
            return loader;
        }

        private async Task RunAsync(HttpClient client, string url)
        {
            try
            {
                // The status code is not examined: an error page is a body like any other, and the
                // caller decides what it is worth.
                using var response = await client.GetAsync(url).ConfigureAwait(false);
                byte[] body = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
                string? error = response.IsSuccessStatusCode ? null : ((int)response.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + response.ReasonPhrase;
                _current = new Result(true, Encoding.UTF8.GetString(body), error);
            }
            catch (Exception e)
            {
                // A transfer that failed has completed with an empty body.
                _current = new Result(true, "", e.Message);
            }
        }
    }
}
