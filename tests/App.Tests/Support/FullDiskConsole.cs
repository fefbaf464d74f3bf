using Lantern.Engine;

namespace Lantern.App.Tests.Support;

/// <summary>
/// The console of a full disk, as when the app's output goes to a file there: a log line holding the text given
/// cannot be written (the platform's IOException, which the debug log drops), other lines pass. Installed with the
/// debug log writing to the console; disposing puts both back.
/// </summary>
internal sealed class FullDiskConsole : TextWriter
{
    private readonly TextWriter _inner;
    private readonly string _failing;
    private readonly bool _toConsole;

    /// <summary>Set once a line could not be written.</summary>
    public readonly ManualResetEventSlim Refused = new();

    public FullDiskConsole(string failing)
    {
        _inner = Console.Out;
        _failing = failing;
        _toConsole = Debug.ToConsole;
        Console.SetOut(this);
        Debug.ToConsole = true;
    }

    public override System.Text.Encoding Encoding => _inner.Encoding;

    public override void WriteLine(string? value)
    {
        if (value != null && value.Contains(_failing, StringComparison.Ordinal))
        {
            Refused.Set();
            throw new IOException("No space left on device");
        }
        _inner.WriteLine(value);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            Debug.ToConsole = _toConsole;
            Console.SetOut(_inner);
            Refused.Dispose();
        }
        base.Dispose(disposing);
    }
}
