/*
 * Runs the mail screen in a headless host against a local HTTP server and checks its list, its
 * reading panel, its stored read flags and its exit. Each screen test builds a ShellFixture and a
 * TestHttpServer with a canned JSON reply, then calls Open, which points the app at the server and
 * waits until the request has ended. Checks then read scene objects by path, rows of the EmailList
 * table and the host's log. Two further tests call ZQ_EmailScript.FitLine directly, without a
 * scene. KX_WordSources.strAddr and TextMetrics.CharWidth are static, so tests that change them
 * restore them in a finally block.
 */
using Lantern.App.Tests.Services;
using Lantern.Engine.Testing;
using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.App.Tests.Shell;

/// <summary>The mail screen run headless against a test server giving the mail reply.</summary>
[Collection("AppStatics")]
public sealed class MailScreenTests
{
    /// <summary>
    /// Path from the scene root to the object whose children are the mail rows, one child per row
    /// in display order. The tests use childCount and GetChild on it, so a renamed object on the
    /// way breaks them.
    /// </summary>
    private const string Grid = "Canvas/ZQ_EmailMu/ZQ_EmailMianBan/ScrollRect/Grid";

    /// <summary>
    /// Mails 1 and 2 share a title, so a lookup by title alone could not tell them apart. Mail 3
    /// comes last in the reply but has top 1, so it has to move to the front.
    /// </summary>
    private const string Reply =
        "{\"code\":0,\"bbs\":[" +
        "{\"id\":1,\"title\":\"Hello\",\"date\":1700000000,\"top\":0,\"content\":\"first\"}," +
        "{\"id\":2,\"title\":\"Hello\",\"date\":1700000100,\"top\":0,\"content\":\"second\"}," +
        "{\"id\":3,\"title\":\"Pinned\",\"date\":1700000200,\"top\":1,\"content\":\"third\"}]}";

    /// <summary>
    /// Starts the mail scene and returns its script once the reply is handled. It overwrites the
    /// static server address, so the caller must save the old value first and put it back.
    /// </summary>
    private static ZQ_EmailScript Open(ShellFixture f, TestHttpServer server)
    {
        // The address has to be in place before the scene starts, since the screen sends its
        // request without any further call from here.
        KX_WordSources.strAddr = server.BaseUrl;
        f.Host.Start(ZQ_EmailScript.SceneName);
        var mail = f.Host.Object("Main Camera").GetComponent<ZQ_EmailScript>()!;
        // nCase is 0 while the request runs. It ends as 2 when a list arrived and as 1 after a
        // refused or unreadable reply, so waiting for any other value than 0 covers both outcomes.
        f.Host.WaitFor(() => mail.nCase != 0, "the mail request ends");
        f.Host.Step();
        return mail;
    }

    /// <summary>
    /// Text shown by one label of the reading panel, which holds the title, date and content of the
    /// mail that is open.
    /// </summary>
    private static string Panel(ShellFixture f, string name) =>
        f.Host.Object("Canvas/ZQ_EmailMu/ZQ_EmailMianBan/" + name).GetComponent<Text>()!.text;

    [Fact]
    public void Two_mails_with_one_title_open_and_store_separately_pinned_first_and_leaving_writes_the_flags()
    {
        string previous = KX_WordSources.strAddr;
        using var f = new ShellFixture();
        using var server = new TestHttpServer { Reply = _ => new TestReply(Reply) };
        try
        {
            var mail = Open(f, server);
            Assert.Equal(2, mail.nCase);
            Assert.Equal(2, mail.zq_procedure);
            var grid = f.Host.Object(Grid).transform;
            // The pinned mail leads and the other two keep the order of the reply, so child 1 is
            // mail 1 and child 2 is mail 2. The steps below rely on these positions.
            Assert.Equal(["Pinned", "Hello", "Hello"], Enumerable.Range(0, grid.childCount).Select(i => grid.GetChild(i).gameObject.name));
            // No row has been tapped yet: the screen opens the first row by itself, here the
            // pinned mail 3.
            Assert.Equal("third", Panel(f, "ContentText"));
            // The unpinned rows are unread with their badges.
            Assert.True(grid.GetChild(1).Find("MailImage/NewImage")!.gameObject.activeSelf);

            // Tapping the second "Hello" row opens mail 2, not mail 1.
            mail.EmailButtonClick("Hello", grid.GetChild(2).gameObject);
            Assert.Equal("second", Panel(f, "ContentText"));
            // Opening a mail clears the badge on its own row, while the other row of the same
            // title keeps its badge.
            Assert.False(grid.GetChild(2).Find("MailImage/NewImage")!.gameObject.activeSelf);
            Assert.True(grid.GetChild(1).Find("MailImage/NewImage")!.gameObject.activeSelf);

            mail.BackButtonClick();
            var rows = f.Rows("select id, isRead from EmailList order by id").Select(r => ((long)r[0]!, (long)r[1]!));
            // Mail 3 was read by opening with the screen and mail 2 by the tap. Mail 1 was not
            // opened and stays 0, though it shares mail 2's title.
            Assert.Equal([(1L, 0L), (2L, 1L), (3L, 1L)], rows);
            Assert.Contains("\"mailClose\"", Assert.Single(f.Records()));
            // The scene change is not complete when BackButtonClick returns, so the host is
            // stepped before the current scene is checked.
            f.Host.Step(2);
            Assert.Equal("KX_StartMenu", Scene.Current!.name);
        }
        finally
        {
            KX_WordSources.strAddr = previous;
        }
    }

    [Fact]
    public void A_row_tapped_through_the_pointer_opens_its_mail()
    {
        string previous = KX_WordSources.strAddr;
        using var f = new ShellFixture();
        using var server = new TestHttpServer { Reply = _ => new TestReply(Reply) };
        try
        {
            Open(f, server);
            var row = f.Host.Object(Grid).transform.GetChild(2);
            var badge = row.Find("MailImage/NewImage")!.gameObject;
            Assert.True(badge.activeSelf);
            // The row's centre on screen: the press and the release go through the UI pointer, as a child's finger does.
            var at = Camera.main!.WorldToScreenPoint(row.position);
            // Only x and y are passed on, as the pointer works in screen coordinates. Unlike a
            // direct call of EmailButtonClick, this also fails if something covers the row or the
            // row is not wired to its handler.
            f.Host.TapAt(new Vector2(at.x, at.y));
            Assert.Equal("second", Panel(f, "ContentText"));
            Assert.False(badge.activeSelf);
        }
        finally
        {
            KX_WordSources.strAddr = previous;
        }
    }

    [Fact]
    public void A_long_or_two_line_title_keeps_one_line_on_its_card_clear_of_the_date()
    {
        string previous = KX_WordSources.strAddr;
        using var f = new ShellFixture();
        // Three ways a title can fail to fit: too long in Latin letters, too long in Chinese
        // without spaces to break at, and short but with a line break. Equal dates and top 0 keep
        // the rows in reply order, which MailBoxTitle depends on.
        string body = "{\"code\":0,\"bbs\":[" +
            "{\"id\":1,\"title\":\"New lessons for volume two are ready to download now\",\"date\":1700000000,\"top\":0,\"content\":\"a\"}," +
            "{\"id\":2,\"title\":\"新课来了新课来了新课来了新课来了新课来了\",\"date\":1700000000,\"top\":0,\"content\":\"b\"}," +
            "{\"id\":3,\"title\":\"Hi\\nthere\",\"date\":1700000000,\"top\":0,\"content\":\"c\"}]}";
        using var server = new TestHttpServer { Reply = _ => new TestReply(body) };
        try
        {
            Open(f, server);
            var grid = f.Host.Object(Grid).transform;
            Assert.Equal(3, grid.childCount);
            var corners = new Vector3[4];
            for (int i = 0; i < grid.childCount; i++)
            {
                var row = grid.GetChild(i);
                var title = row.Find("TitleText")!.GetComponent<Text>()!;
                var date = row.Find("DateText")!.GetComponent<Text>()!;
                // Assert.Single is itself a check: a title that wrapped or kept its line break
                // would give two lines and fail here.
                var line = Assert.Single(title.GetLines());
                var (tMin, tMax) = Box(title, line);
                var (dMin, dMax) = Box(date, Assert.Single(date.GetLines()));
                // Two boxes overlap when they overlap on both axes. The comparisons are strict, so
                // a title that ends exactly where the date begins still passes.
                bool overlap = tMin.x < dMax.x && dMin.x < tMax.x && tMin.y < dMax.y && dMin.y < tMax.y;
                Assert.False(overlap, $"row {i}: the title \"{line.text}\" runs into the date");
                ((RectTransform)row.Find("Email_BG")!).GetWorldCorners(corners);
                // GetWorldCorners fills the array from the bottom left clockwise, so corner 0 has
                // the smallest x and corner 2 the largest.
                Assert.True(tMin.x >= corners[0].x && tMax.x <= corners[2].x, $"row {i}: the title \"{line.text}\" leaves its card");
                // The row keeps the mail's whole title as its name; only the shown line is cut.
                Assert.Equal(MailBoxTitle(i), row.gameObject.name);
            }
            Assert.EndsWith(ZQ_EmailScript.Ellipsis, grid.GetChild(0).Find("TitleText")!.GetComponent<Text>()!.text);
            // A title with a line break is cut at the break even though "Hi" would fit easily, and
            // the ellipsis shows that something was left out.
            Assert.Equal("Hi" + ZQ_EmailScript.Ellipsis, grid.GetChild(2).Find("TitleText")!.GetComponent<Text>()!.text);
        }
        finally
        {
            KX_WordSources.strAddr = previous;
        }

        static string MailBoxTitle(int i) => i switch
        {
            0 => "New lessons for volume two are ready to download now",
            1 => "新课来了新课来了新课来了新课来了新课来了",
            _ => "Hi\nthere",
        };
    }

    /// <summary>World box of one drawn text line.</summary>
    private static (Vector3 Min, Vector3 Max) Box(Text text, TextLine line)
    {
        // A line's top is its upper edge with y pointing up, so the lower edge is taken as one
        // font size below it. With top 10 and font size 25 the box runs from -15 to 10 before the
        // transform.
        var a = text.rectTransform.TransformPoint(new Vector3(line.x, line.top - text.fontSize, 0));
        var b = text.rectTransform.TransformPoint(new Vector3(line.x + line.width, line.top, 0));
        // The corners are sorted again per axis, so that Min stays below Max even if the transform
        // flips an axis.
        return (new Vector3(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), 0), new Vector3(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), 0));
    }

    /// <summary>
    /// A null expected value means the exact cut depends on the measured widths, so that case is
    /// held to the general rules alone.
    /// </summary>
    [Theory]
    [InlineData("Hello", 200, "Hello")]
    [InlineData("Welcome to Lantern, the app for Chinese", 120, null)]
    [InlineData("新课来了新课来了新课来了", 100, null)]
    [InlineData("考试 Mock test \U0001F600\U0001F600\U0001F600", 90, null)]
    [InlineData("Two\nlines", 400, "Two\u2026")]
    [InlineData("Far too wide", 1, "\u2026")]
    public void A_title_is_cut_to_the_measured_width_with_an_ellipsis(string title, float width, string? expected)
    {
        string fitted = ZQ_EmailScript.FitLine(title, null, 25, width);
        if (expected != null) Assert.Equal(expected, fitted);
        // A title returned whole has no ellipsis and no cut, so the remaining rules do not apply.
        if (fitted == title) return;
        Assert.EndsWith(ZQ_EmailScript.Ellipsis, fitted);
        string kept = fitted[..^ZQ_EmailScript.Ellipsis.Length];
        Assert.StartsWith(kept, title, StringComparison.Ordinal);
        // No half of a surrogate pair is left at the cut.
        Assert.False(kept.Length > 0 && char.IsHighSurrogate(kept[^1]));
        // With nothing kept, the ellipsis stands alone and may be wider than the limit, as in the
        // case of width 1, so the width is checked only when some text is left.
        if (kept.Length > 0) Assert.True(TextMetrics.Measure(fitted, null, 25).width <= width);
        // As much as fits is kept: one more character would not fit.
        if (kept.Length < title.Length && title.IndexOf('\n') < 0)
            Assert.True(TextMetrics.Measure(title[..(kept.Length + 1)] + ZQ_EmailScript.Ellipsis, null, 25).width > width || title[kept.Length] == ' ');
    }

    /// <summary>
    /// Each unusable field blanks itself and leaves the rest of the mail readable. A date sent as a
    /// string of digits still counts, as the "content null" case shows, whereas an entry that is no
    /// object, such as 5, gets no row.
    /// </summary>
    public static TheoryData<string, string, string, bool, string> MailFields => new()
    {
        // what, the first mail as sent (null: left out), the title its row shows, whether it shows a date, the content shown
        { "title missing", """{"id":1,"date":1700000000,"top":0,"content":"c"}""", "", true, "c" },
        { "title null", """{"id":1,"title":null,"date":1700000000,"top":0,"content":"c"}""", "", true, "c" },
        { "title a number", """{"id":1,"title":7,"date":1700000000,"top":0,"content":"c"}""", "", true, "c" },
        { "date missing", """{"id":1,"title":"T","top":0,"content":"c"}""", "T", false, "c" },
        { "date null", """{"id":1,"title":"T","date":null,"top":0,"content":"c"}""", "T", false, "c" },
        { "date not a number", """{"id":1,"title":"T","date":"soon","top":0,"content":"c"}""", "T", false, "c" },
        { "date a fraction", """{"id":1,"title":"T","date":1.5,"top":0,"content":"c"}""", "T", false, "c" },
        { "date past the calendar", """{"id":1,"title":"T","date":99999999999999,"top":0,"content":"c"}""", "T", false, "c" },
        { "date past 64 bits", """{"id":1,"title":"T","date":"99999999999999999999","top":0,"content":"c"}""", "T", false, "c" },
        { "date before year 1", """{"id":1,"title":"T","date":-99999999999,"top":0,"content":"c"}""", "T", false, "c" },
        { "content null", """{"id":1,"title":"T","date":"1700000000","top":0,"content":null}""", "T", true, "" },
        { "no field at all", """{}""", "", false, "" },
        { "not a mail", "5", "", false, "" },
    };

    [Theory]
    [MemberData(nameof(MailFields))]
    public void A_mail_with_a_field_that_cannot_be_shown_shows_it_blank_or_is_left_out_logged_once_and_built_once(string what, string first, string title, bool dated, string content)
    {
        string previous = KX_WordSources.strAddr;
        using var f = new ShellFixture();
        bool leftOut = first == "5";
        // The sound second mail shows that one bad entry does not cost the rest of the list.
        string body = "{\"code\":0,\"bbs\":[" + first + ",{\"id\":2,\"title\":\"Good\",\"date\":1700000000,\"top\":0,\"content\":\"fine\"}]}";
        using var server = new TestHttpServer { Reply = _ => new TestReply(body) };
        try
        {
            var mail = Open(f, server);
            Assert.True(mail.nCase == 2 && mail.zq_procedure == 2, what);
            // Extra frames give a screen that rebuilds its list or logs again on each frame the
            // chance to show it in the row count and the log count below.
            f.Host.Step(5);
            var grid = f.Host.Object(Grid).transform;
            Assert.Equal(leftOut ? 1 : 2, grid.childCount);
            Assert.Single(f.Host.Log, l => l.Contains("mail list:", StringComparison.Ordinal));
            if (leftOut)
            {
                // With the bad entry dropped, the sound mail is the first row and so the one
                // opened at the start.
                Assert.Equal("fine", Panel(f, "ContentText"));
                return;
            }

            // The first mail is the one opened.
            var row = grid.GetChild(0);
            Assert.Equal(title, row.Find("TitleText")!.GetComponent<Text>()!.text);
            Assert.Equal(dated, row.Find("DateText")!.GetComponent<Text>()!.text.Length > 0);
            Assert.Equal(title, Panel(f, "TitleText"));
            Assert.Equal(dated, Panel(f, "DateText").Length > 0);
            Assert.Equal(content, Panel(f, "ContentText"));
            // The name passed is the first row's and the object is the second row's. The second
            // mail opens, so the object decides which mail is shown.
            mail.EmailButtonClick(row.name, grid.GetChild(1).gameObject);
            Assert.Equal("fine", Panel(f, "ContentText"));

            mail.BackButtonClick();
            // Only mail 2 is looked for, because the first entry may have been sent without an id.
            Assert.Contains((2L, 1L), f.Rows("select id, isRead from EmailList").Select(r => ((long)r[0]!, (long)r[1]!)));
        }
        finally
        {
            KX_WordSources.strAddr = previous;
        }
    }

    [Fact]
    public void Fitting_a_20000_character_title_looks_at_each_character_about_once()
    {
        int thread = Environment.CurrentManagedThreadId;
        var previous = TextMetrics.CharWidth;
        long looks = 0;
        // The hook counts width lookups and passes each on to the earlier hook, or to the estimate
        // if there was none. Lookups from other threads are answered but not counted, as the hook
        // is static.
        TextMetrics.CharWidth = (font, cp, size) =>
        {
            if (Environment.CurrentManagedThreadId == thread) looks++;
            return previous?.Invoke(font, cp, size) ?? TextMetrics.EstimateWidth(cp, size);
        };
        try
        {
            // The repeated piece has 16 characters, and 16 times 1250 is 20,000.
            string title = string.Concat(Enumerable.Repeat("新课来了 New lesson ", 1250));
            Assert.Equal(20_000, title.Length);
            string fitted = ZQ_EmailScript.FitLine(title, null, 25, 292);
            Assert.StartsWith(fitted[..^1], title, StringComparison.Ordinal);
            // The limit is 40,010 lookups. Measuring the whole text again for every shorter cut
            // would need around 200 million.
            Assert.True(looks <= 2 * title.Length + 10, looks + " character widths looked up");
        }
        finally
        {
            TextMetrics.CharWidth = previous;
        }
    }

    [Theory]
    [InlineData("{\"code\":1,\"bbs\":[]}")]
    [InlineData("not json")]
    public void Leaving_after_a_failed_reply_keeps_the_table_and_queues_no_mailClose(string body)
    {
        string previous = KX_WordSources.strAddr;
        using var f = new ShellFixture();
        // Stores mail 5 as already read before the screen opens, so that any change a failed reply
        // made to the table would show.
        KX_LoadingScript.UpdataEmailInfo(5, 1, "Kept", "1600000000", 0, "old");
        using var server = new TestHttpServer { Reply = _ => new TestReply(body) };
        try
        {
            var mail = Open(f, server);
            Assert.Equal(1, mail.nCase);
            Assert.Equal(0, f.Host.Object(Grid).transform.childCount);
            // Escape leaves as the back button does, click included.
            var click = f.Host.Object("Main Camera").GetComponents<AudioSource>()[1];
            Assert.False(click.isPlaying);
            f.Host.Key(KeyCode.Escape);
            Assert.True(click.isPlaying);
            // The stored row is unchanged and no record is queued, whereas leaving after a good
            // reply writes the flags and a mailClose record.
            Assert.Equal([(5L, 1L)], f.Rows("select id, isRead from EmailList").Select(r => ((long)r[0]!, (long)r[1]!)));
            Assert.Empty(f.Records());
        }
        finally
        {
            KX_WordSources.strAddr = previous;
        }
    }

    [Fact]
    public void An_idle_list_of_1000_mails_draws_what_100_do()
    {
        string previous = KX_WordSources.strAddr;
        var drawn = new List<List<string>>();
        try
        {
            // Each count gets its own fixture and server, both disposed at the end of the pass.
            // The address is restored once, after both passes.
            foreach (int count in (int[])[100, 1000])
            {
                string reply = "{\"code\":0,\"bbs\":[" + string.Join(",", Enumerable.Range(1, count).Select(i =>
                    $"{{\"id\":{i},\"title\":\"Mail {i}\",\"date\":{1700000000 + i},\"top\":0,\"content\":\"c\"}}")) + "]}";
                using var f = new ShellFixture();
                using var server = new TestHttpServer { Reply = _ => new TestReply(reply) };
                Open(f, server);
                f.Host.Step(5);
                var list = new List<Graphic>();
                f.Host.Object("Canvas").GetComponent<Canvas>()!.GetDrawList(list);
                // Paths are kept instead of the graphics, so the two runs can be compared by value
                // although their objects belong to different scenes.
                drawn.Add(list.Select(g => g.transform.GetPath()).ToList());
            }
        }
        finally
        {
            KX_WordSources.strAddr = previous;
        }
        // The rows in view are the same first ones; the other 900 are left out.
        Assert.Equal(drawn[0], drawn[1]);
        // Two empty lists would also be equal, so a row known to be in view must be present. Mail
        // 100 exists in both runs, and its absence shows that rows out of view are skipped.
        Assert.Contains(Grid + "/Mail 1/Email_BG", drawn[1]);
        Assert.DoesNotContain(Grid + "/Mail 100/Email_BG", drawn[1]);
    }
}
