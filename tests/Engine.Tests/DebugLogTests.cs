namespace Lantern.Engine.Tests;

// A log line on a full disk threw IOException out of Debug, so the frame thread's own logging (or a worker's)
// could end the app: `--help > /dev/full` exited 134.
public class DebugLogTests
{
    private sealed class FullDisk : TextWriter
    {
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
        public override void WriteLine(string? value) => throw new IOException("No space left on device");
    }

    private sealed class Undescribable
    {
        public override string ToString() => throw new InvalidOperationException("no text");
    }

    [Fact]
    public void A_line_the_console_cannot_take_is_dropped_and_counted_and_the_caller_goes_on()
    {
        var console = Console.Out;
        bool toConsole = Debug.ToConsole, capture = Debug.Capture;
        Console.SetOut(new FullDisk());
        Debug.ToConsole = true;
        Debug.Capture = true;
        Debug.ClearCaptured();
        try
        {
            long before = Debug.Dropped;
            Debug.Log("one");
            Debug.LogWarning("two");
            Debug.LogError(new Undescribable());
            Assert.Equal(before + 3, Debug.Dropped);
            // The lines still reach the capture, which the console's failure does not touch.
            Assert.Equal(3, Debug.Captured.Count);
            Assert.Contains(nameof(Undescribable), Debug.Captured.Last());
        }
        finally
        {
            Console.SetOut(console);
            Debug.ToConsole = toConsole;
            Debug.Capture = capture;
            Debug.ClearCaptured();
        }
    }

    [Fact]
    public void A_log_file_on_a_full_disk_drops_its_lines_and_the_caller_goes_on()
    {
        if (!File.Exists("/dev/full")) return;
        bool toConsole = Debug.ToConsole;
        Debug.ToConsole = false;
        try
        {
            Debug.OpenFile("/dev/full");
            long before = Debug.Dropped;
            Debug.Log("one");
            Debug.Log("two");
            Assert.Equal(before + 2, Debug.Dropped);
        }
        finally
        {
            Debug.CloseFile();
            Debug.ToConsole = toConsole;
        }
    }
}
