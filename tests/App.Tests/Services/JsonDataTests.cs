/*
 * Pins the text that JsonData writes and the text it accepts, down to single characters, because
 * records are parsed, written again and compared as text. The first tests fix the writer's form
 * for strings, numbers and objects, and the next ones check that parsing and writing a record
 * changes nothing. Later tests cover refused input, duplicate keys, key lookups kept in step with
 * member order, time and stack limits on large or deep input, and typed reads.
 */
namespace Lantern.App.Tests.Services;

public class JsonDataTests
{
    /// <summary>
    /// Printable ASCII up to the tilde stays as it is, including the slash and the apostrophe.
    /// Characters from U+007F on are escaped, and one beyond U+FFFF becomes two escapes, one for
    /// each surrogate.
    /// </summary>
    [Theory]
    [InlineData("plain ASCII '/~ !", "\"plain ASCII '/~ !\"")]
    [InlineData("q\"b\\", "\"q\\\"b\\\\\"")]
    [InlineData("\b\t\n\f\r", "\"\\b\\t\\n\\f\\r\"")]
    [InlineData("\u0001\u001f\u007f", "\"\\u0001\\u001F\\u007F\"")]
    [InlineData("汉字é", "\"\\u6C49\\u5B57\\u00E9\"")]
    [InlineData("\U0001F600", "\"\\uD83D\\uDE00\"")]
    public void Strings_are_written_with_the_server_escapes_and_upper_case_hex(string value, string expected)
    {
        // The server compares these bytes; a lower-case or raw UTF-8 form would be a different record.
        Assert.Equal(expected, ((JsonData)value).ToJson());
        // The same text is used as a key, because keys have to follow the same escaping as values.
        var obj = JsonData.NewObject();
        obj[value] = 1;
        Assert.Equal("{" + expected + ":1}", obj.ToJson());
    }

    /// <summary>
    /// Doubles are written with 15 significant digits, so 0.1f, which widens to
    /// 0.10000000149011612, comes out as 0.100000001490116. A whole double gets ".0" to keep it
    /// apart from an integer, unless it is written with an exponent.
    /// </summary>
    public static TheoryData<JsonData, string> Numbers => new()
    {
        { 85.0, "85.0" },
        { 8.5, "8.5" },
        { 85f, "85.0" },
        { 0.1f, "0.100000001490116" },
        { -0.25, "-0.25" },
        { 1e20, "1E+20" },
        { 1.5e-7, "1.5E-07" },
        { double.NaN, "null" },
        { 0, "0" },
        { int.MinValue, "-2147483648" },
        { long.MaxValue, "9223372036854775807" },
        { true, "true" },
        { (string?)null, "null" },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Numbers_are_written_invariantly_with_a_point_and_dot_zero_on_whole_doubles(JsonData value, string expected)
    {
        Assert.Equal(expected, value.ToJson());
    }

    [Fact]
    public void Objects_keep_insertion_order_replace_in_place_and_insert_at_a_position()
    {
        var mail = JsonData.NewObject();
        mail["id"] = 3;
        mail["title"] = "t";
        mail["date"] = "1700000000";
        mail["title"] = "new";
        // "date" is at position 2 here, so the new member goes in just before it.
        mail.Insert(mail.IndexOfKey("date"), "isRead", "0");
        Assert.Equal("{\"id\":3,\"title\":\"new\",\"isRead\":\"0\",\"date\":\"1700000000\"}", mail.ToJson());
        Assert.Equal(["id", "title", "isRead", "date"], mail.Keys);
        // Inserting a key that is already present moves it: the old member is taken out and the
        // new value stands at the given position, so the count stays at 4.
        mail.Insert(0, "date", 1);
        Assert.Equal("{\"date\":1,\"id\":3,\"title\":\"new\",\"isRead\":\"0\"}", mail.ToJson());
    }

    /// <summary>
    /// The records are built with the writer itself, so the theory below checks that its output is
    /// a fixed point of parsing and writing. The last one is typed by hand to reach shapes the
    /// others lack.
    /// </summary>
    public static TheoryData<string> Records()
    {
        var data = new TheoryData<string>();
        var loading = JsonData.NewObject();
        loading["type"] = "loading";
        loading["isFirst"] = 1;
        loading["startTime"] = "1700000000";
        loading["UID"] = "a1b2-c3'd4";
        loading["SID"] = 0;
        loading["IP"] = "";
        data.Add(loading.ToJson());

        var example = JsonData.NewObject();
        foreach (var (k, v) in new (string, JsonData)[]
                 {
                     ("type", "exampleinfo"), ("mid", "T0101"), ("ScrorTime", "1700000000"), ("type0", "test_danxuan"),
                     ("selAnswerId", (string?)null), ("CW", 0), ("beginTime", "1700000001"), ("endTime", "1700000009"),
                     ("isComplete", 1), ("UID", "u"), ("IP", ""), ("sid", 0),
                 })
            example[k] = v;
        data.Add(example.ToJson());

        // 100f / 3f has no short decimal form; its 15 digits must read back to a double that is
        // written with the same 15 digits.
        foreach (float score in new[] { 85f, 8.5f, 0.1f, 100f / 3f })
        {
            var work = JsonData.NewObject();
            work["type"] = "workScroe";
            work["termIdx"] = 2;
            work["lessonIdx"] = -1;
            work["cList"] = "a,b";
            work["eList"] = "汉字 \"q\" \\ /";
            work["level"] = "none";
            work["score"] = score;
            work["UID"] = "u";
            work["IP"] = "";
            work["sid"] = 0;
            data.Add(work.ToJson());
        }

        var mail = JsonData.NewObject();
        mail["type"] = "mailClose";
        mail["mailTime"] = "1700000000";
        mail["UID"] = "\t\r\n\u0001";
        mail["SID"] = 0;
        mail["IP"] = "";
        data.Add(mail.ToJson());

        data.Add("{\"a\":[1,2.5,-3.0,1E+20,true,false,null,{},[]],\"b\":{\"c\":\"\\uD800\"}}");
        return data;
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void Parse_then_write_gives_back_the_same_bytes_for_every_record_kind(string record)
    {
        // The upload batch carries each queued record parsed and written again; any drift changes what
        // the server stores.
        Assert.Equal(record, JsonData.Parse(record).ToJson());
    }

    /// <summary>
    /// In these cases the 15-digit form would not have the value that was read. For 20 nines it
    /// would be 1E+20, which is a different number, so the digits are kept as they came.
    /// </summary>
    public static TheoryData<string, string> NumbersAsRead => new()
    {
        // Past a double's range or digits: the writer's own form would give another number, or null.
        { "a number of 10,000 digits", "1" + new string('7', 9_999) },
        { "past a double's range", "1e400" },
        { "past it below zero", "-1.5E+309" },
        { "too small for a double", "1e-400" },
        { "below a double's normal range", "4.9e-324" },
        { "23 significant digits", "12345678901234567890123" },
        { "34 significant digits", "0.1000000000000000055511151231257827" },
        { "20 nines", "99999999999999999999" },
        // Its 15-digit form, 1.79769313486232E+308, is past the largest double.
        { "the largest double in 17 digits", "1.7976931348623157E+308" },
    };

    [Theory]
    [MemberData(nameof(NumbersAsRead))]
    public void A_number_the_writers_own_form_would_change_is_written_back_as_it_was_read(string why, string number)
    {
        // A record passed on (the upload batch, the server's store) once had a 10,000-digit number turned into null.
        string record = "{\"type\":\"note\",\"n\":" + number + ",\"list\":[" + number + ",1.5]}";
        // A plain Assert.True with the short reason keeps a 10,000-digit text out of the failure
        // message. The number stands both as a member and inside an array, so both places are
        // covered.
        Assert.True(record == JsonData.Parse(record).ToJson(), why);
        Assert.Equal(JsonType.Double, JsonData.Parse(number).Type);
    }

    /// <summary>
    /// The counterpart to the cases above: spelling is normalised when the value stays equal. 1
    /// followed by 20 zeros is exactly 1E+20 and is rewritten, and 0e400 is zero despite its
    /// exponent.
    /// </summary>
    [Theory]
    [InlineData("1.10", "1.1")]
    [InlineData("1e3", "1000.0")]
    [InlineData("-0.0", "-0.0")]
    [InlineData("0e400", "0.0")]
    [InlineData("123456789012345.0", "123456789012345.0")]
    [InlineData("100000000000000000000", "1E+20")]
    public void A_number_the_writer_keeps_in_value_is_written_in_the_writers_own_form(string number, string written)
    {
        Assert.Equal(written, JsonData.Parse(number).ToJson());
    }

    /// <summary>
    /// ToString gives a value's plain text and differs from ToJson: 3.0 reads as "3" without the
    /// ".0", strings lose their quotes and escapes, and 20 nines are shown as 1E+20. A leading byte
    /// order mark and surrounding blanks are accepted.
    /// </summary>
    [Theory]
    [InlineData("\"abc\"", JsonType.String, "abc")]
    [InlineData("42", JsonType.Integer, "42")]
    [InlineData("-7", JsonType.Integer, "-7")]
    [InlineData("1.10", JsonType.Double, "1.1")]
    [InlineData("2.23", JsonType.Double, "2.23")]
    [InlineData("3.0", JsonType.Double, "3")]
    [InlineData("1e3", JsonType.Double, "1000")]
    [InlineData("99999999999999999999", JsonType.Double, "1E+20")]
    [InlineData("false", JsonType.Boolean, "false")]
    [InlineData("\ufeff {\"a\" : [ 1 ] }\r\n", JsonType.Object, "{\"a\":[1]}")]
    [InlineData("\"\\u00e9\\/\\n\"", JsonType.String, "é/\n")]
    public void Parsed_values_keep_their_kind_and_give_their_text_form(string json, JsonType type, string text)
    {
        var value = JsonData.Parse(json);
        Assert.Equal(type, value.Type);
        Assert.Equal(text, value.ToString());
    }

    /// <summary>
    /// Common leniencies are ruled out too: trailing commas, single quotes, bare keys, leading
    /// zeros, raw control characters in strings and a second value after the first.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("<html><body>error</body></html>")]
    [InlineData("{")]
    [InlineData("{\"a\":1,}")]
    [InlineData("[1,]")]
    [InlineData("{'a':1}")]
    [InlineData("{a:1}")]
    [InlineData("01")]
    [InlineData("1.")]
    [InlineData("-")]
    [InlineData("tru")]
    [InlineData("NaN")]
    [InlineData("\"a\u0001\"")]
    [InlineData("\"\\x\"")]
    [InlineData("\"\\u12\"")]
    [InlineData("{} {}")]
    public void Text_that_is_not_JSON_is_refused(string text)
    {
        Assert.Throws<FormatException>(() => JsonData.Parse(text));
    }

    [Fact]
    public void Deep_nesting_is_refused_instead_of_overflowing_the_stack()
    {
        // A stack overflow cannot be caught and would end the app on a hostile reply.
        string deep = new string('[', 100_000) + new string(']', 100_000);
        Assert.Throws<FormatException>(() => JsonData.Parse(deep));
        string fine = new string('[', 200) + new string(']', 200);
        Assert.Equal(fine, JsonData.Parse(fine).ToJson());
    }

    [Theory]
    [InlineData(3)]
    [InlineData(40)]
    [InlineData(60_000)]
    public void A_later_duplicate_key_replaces_the_earlier_value_in_its_place(int keys)
    {
        // Small objects and large ones (which look keys up in an index) must read duplicates alike.
        var members = Enumerable.Range(0, keys).Select(i => "\"k" + i + "\":" + i).ToList();
        // For 3 keys the members are k0, k1, k2, then k0, k2 and k0 again. The result is k0 "twice
        // again", k1 1, k2 "last again": the last value wins and the first position stays.
        members.Add("\"k0\":\"first again\"");
        members.Add("\"k" + (keys - 1) + "\":\"last again\"");
        members.Add("\"k0\":\"twice again\"");

        var obj = JsonData.Parse("{" + string.Join(',', members) + "}");

        Assert.Equal(keys, obj.Count);
        Assert.Equal(Enumerable.Range(0, keys).Select(i => "k" + i), obj.Keys);
        Assert.Equal("twice again", (string?)obj["k0"]);
        Assert.Equal("last again", (string?)obj["k" + (keys - 1)]);
        Assert.Equal(0, obj.IndexOfKey("k0"));
        // The first and last keys are spelled out because their values were replaced; the keys - 2
        // between them keep their numbers.
        string expected = "{\"k0\":\"twice again\"," + string.Concat(Enumerable.Range(1, keys - 2).Select(i => "\"k" + i + "\":" + i + ",")) + "\"k" + (keys - 1) + "\":\"last again\"}";
        Assert.Equal(expected, obj.ToJson());
    }

    [Fact]
    public void Every_change_to_an_object_keeps_its_key_lookups_and_order_in_step()
    {
        // Catches a key index left stale by a replace, insert or removal: each step is checked against a plain list.
        var random = new Random(7);
        var obj = JsonData.NewObject();
        // The reference: a plain list searched from the front, slow but with no index that could
        // go stale.
        var model = new List<(string Key, int Value)>();
        string[] names = Enumerable.Range(0, 60).Select(i => "n" + i).ToArray();
        for (int step = 0; step < 3_000; step++)
        {
            string key = names[random.Next(names.Length)];
            int at = model.FindIndex(m => m.Key == key);
            // The first 1,500 steps draw from 0 to 2 and so never remove, which lets the object
            // fill up; after that a quarter of the draws, on average, are removals.
            switch (random.Next(step < 1_500 ? 3 : 4))
            {
                case 0:
                case 1:
                    obj[key] = step;
                    if (at < 0) model.Add((key, step));
                    else model[at] = (key, step);
                    break;
                case 2:
                    // A position counted before the old member is taken out, as Insert takes it.
                    int index = random.Next(model.Count + 1);
                    obj.Insert(index, key, step);
                    if (at >= 0)
                    {
                        model.RemoveAt(at);
                        // Taking out an earlier member shifts the target down by one. With a, b,
                        // c, inserting a at 2 leaves b, c and puts a at 1, giving b, a, c.
                        if (at < index) index--;
                    }
                    model.Insert(index, (key, step));
                    break;
                default:
                    // Remove reports whether the key was there, and removing an absent key must
                    // change nothing.
                    Assert.Equal(at >= 0, obj.Remove(key));
                    if (at >= 0) model.RemoveAt(at);
                    break;
            }
            // Everything is compared after each step, not just at the end, so a failure points at
            // the operation that caused it.
            Assert.Equal(model.Select(m => m.Key), obj.Keys);
            foreach (string name in names)
            {
                int i = model.FindIndex(m => m.Key == name);
                // FindIndex gives -1 for an absent name, so this also pins IndexOfKey to -1 for
                // unknown keys.
                Assert.Equal(i, obj.IndexOfKey(name));
                Assert.Equal(i >= 0, obj.ContainsKey(name));
                if (i >= 0) Assert.Equal(model[i].Value, (int)obj[name]);
            }
        }
    }

    /// <summary>
    /// Each shape strains a different part of the work. With 60,000 distinct keys, comparing each
    /// key with those before it would take about 1.8 billion comparisons; the doubled keys do the
    /// same for replacement.
    /// </summary>
    public static TheoryData<string, string> Shapes => new()
    {
        { "an object of 60,000 keys", "{" + string.Join(',', Enumerable.Range(0, 60_000).Select(i => "\"key" + i + "\":" + i)) + "}" },
        { "an object of 30,000 keys each given twice", "{" + string.Join(',', Enumerable.Range(0, 60_000).Select(i => "\"key" + i % 30_000 + "\":" + i)) + "}" },
        { "an array of 200,000 numbers", "[" + string.Join(',', Enumerable.Range(0, 200_000)) + "]" },
        { "3,000 objects of 20 keys", "[" + string.Join(',', Enumerable.Range(0, 3_000).Select(o => "{" + string.Join(',', Enumerable.Range(0, 20).Select(k => "\"k" + k + "\":\"" + o + "\"")) + "}")) + "]" },
        { "a string of a million characters", "\"" + new string('a', 1_000_000) + "\"" },
        { "a string of 150,000 escapes", "\"" + string.Concat(Enumerable.Repeat("\\u4F60\\n", 75_000)) + "\"" },
        { "a number of 500,000 digits", "1" + new string('0', 500_000) },
        { "1,000 nestings 250 deep", "[" + string.Join(',', Enumerable.Repeat(new string('[', 250) + new string(']', 250), 1_000)) + "]" },
        { "a million blanks", "[" + new string(' ', 1_000_000) + "1]" },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Reading_and_writing_cost_linear_time_whatever_the_shape(string shape, string text)
    {
        // An object once looked each key up among all the keys before it. Each input here is about 1 MB; the
        // bound is on this thread's own time, which the machine's load does not stretch.
        var took = ThreadCpu.Least(() => JsonData.Parse(text).ToJson(), enough: ThreadCpu.LinearJsonBound);
        Assert.True(took < ThreadCpu.LinearJsonBound, shape + " took " + took.TotalMilliseconds + " ms");
    }

    [Fact]
    public void Nesting_to_the_depth_limit_reads_and_writes_on_a_small_stack()
    {
        // The limit must hold well within a worker thread's stack, or a hostile reply still ends the process.
        string deepest = new string('[', 255) + "{\"a\":1}" + new string(']', 255);
        // The innermost object counts as a level: 255 arrays and the object make 256, which is
        // accepted, and one more array makes 257, which is refused.
        string tooDeep = new string('[', 256) + "{\"a\":1}" + new string(']', 256);
        string? written = null;
        Exception? refused = null;
        var thread = new Thread(() =>
        {
            written = JsonData.Parse(deepest).ToJson();
            // The exception is caught here because one that escapes a thread ends the whole test
            // process. Both results are checked on the test's own thread after Join.
            refused = Record.Exception(() => JsonData.Parse(tooDeep));
        }, maxStackSize: 256 * 1024);
        thread.Start();
        thread.Join();
        Assert.Equal(deepest, written);
        Assert.IsType<FormatException>(refused);
    }

    [Fact]
    public void Reading_a_null_missing_or_mistyped_value_fails_where_it_is_read()
    {
        var reply = JsonData.Parse("{\"resource\":[[\"test1\",\"1.0\",null,0,\"m\"]],\"code\":\"0\"}");
        // Row 0 of the list mixes strings, a null and a number, one for each kind of read below.
        var entry = reply["resource"][0];
        Assert.True(entry[2].IsNull);
        Assert.Null((string?)entry[2]);
        // A null may be read by casting to string, which gives null, but ToString on it throws.
        Assert.Throws<InvalidOperationException>(() => entry[2].ToString());
        Assert.Throws<KeyNotFoundException>(() => reply["version"]);
        // The code is the string "0", and a cast to int does not convert text, unlike the real
        // number 0 read from the row below.
        Assert.Throws<InvalidOperationException>(() => (int)reply["code"]);
        Assert.Equal(0, (int)entry[3]);
        Assert.Equal(1.0f, float.Parse(entry[1].ToString(), System.Globalization.CultureInfo.InvariantCulture));
    }
}
