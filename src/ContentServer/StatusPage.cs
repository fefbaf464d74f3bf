using System.Globalization;
using System.Net;
using System.Text;

namespace Lantern.ContentServer;

/// <summary>
/// The page at the base address (the app's link button opens it in a browser): the devices seen and the
/// records received, newest first. Everything shown came from outside and is HTML-escaped.
/// </summary>
internal static class StatusPage
{
    /// <summary>Most rows of each table on the page; the counts above them give the totals.</summary>
    public const int Rows = 500;

    public static string Render(RecordStore store)
    {
        var (deviceCount, recordCount) = store.Counts();
        var sb = new StringBuilder();
        sb.Append("<!DOCTYPE html>\n<html lang=\"en\">\n<head>\n<meta charset=\"utf-8\">\n<title>Lantern content server</title>\n")
            .Append("<style>body{font-family:sans-serif;margin:2em}table{border-collapse:collapse}td,th{border:1px solid #bbb;padding:.25em .5em;text-align:left;vertical-align:top}td.json{font-family:monospace;word-break:break-all}</style>\n")
            .Append("</head>\n<body>\n<h1>Lantern content server</h1>\n");

        sb.Append("<h2>Devices seen: ").Append(Count(deviceCount)).Append("</h2>\n");
        sb.Append("<table>\n<tr><th>Device</th><th>App version</th><th>First seen (UTC)</th><th>Last seen (UTC)</th><th>Starts</th></tr>\n");
        foreach (DeviceRow d in store.Devices(Rows))
            sb.Append("<tr><td>").Append(E(d.Mac)).Append("</td><td>").Append(E(d.Version)).Append("</td><td>").Append(E(d.FirstSeen))
                .Append("</td><td>").Append(E(d.LastSeen)).Append("</td><td>").Append(Count(d.Starts)).Append("</td></tr>\n");
        sb.Append("</table>\n");

        sb.Append("<h2>Records received: ").Append(Count(recordCount)).Append("</h2>\n");
        if (recordCount > Rows) sb.Append("<p>The newest ").Append(Count(Rows)).Append(" are shown.</p>\n");
        sb.Append("<table>\n<tr><th>Arrived (UTC)</th><th>Type</th><th>Device</th><th>Record</th></tr>\n");
        foreach (RecordRow r in store.Records(Rows))
            sb.Append("<tr><td>").Append(E(r.Arrived)).Append("</td><td>").Append(E(r.Type)).Append("</td><td>").Append(E(r.Uid))
                .Append("</td><td class=\"json\">").Append(E(r.Json)).Append("</td></tr>\n");
        sb.Append("</table>\n</body>\n</html>\n");
        return sb.ToString();
    }

    private static string E(string text) => WebUtility.HtmlEncode(text);

    private static string Count(long n) => n.ToString(CultureInfo.InvariantCulture);
}
