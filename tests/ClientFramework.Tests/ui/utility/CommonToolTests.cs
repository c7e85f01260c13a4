/*
 * Pins down the results of CommonTool, QXSortTool and Utility.Swap, with much of the weight on odd
 * input such as null, empty, overflowing or malformed values. The first class checks plain
 * conversions, which need no running engine. The second builds on FrameworkFixture, because its
 * tests create scene objects, run frames through Host and read log lines. Those log lines are
 * collected in a list by a handler that is attached in the constructor and removed in Dispose.
 */
using System.Globalization;
using System.Text;
using ClientFramework;
using Engine;
using Engine.Web;
using Utilities;
using Xunit;

namespace ClientFramework.Tests;

public class CommonToolTextTests
{
    /// <summary>
    /// Plain numbers switch to units of 万 (10000) at 100000, so 123456 gives 12.3456 and then
    /// 12.35, while negative ones stay written out. The "zero" kind switches at 10000 in either
    /// direction, takes its decimals from zeroNum and still shows one when that is 0. Ties round
    /// away from zero: 1.2345 becomes 1.235. The long.MaxValue row needs exact arithmetic, since a
    /// double of that size moves in steps of 0.125 and cannot hold .58. The long.MinValue row
    /// matters because its negation does not fit a long.
    /// </summary>
    [Theory]
    [InlineData("number", 99999L, 0, "99999")]
    [InlineData("number", 100000L, 0, "10.00万")]
    [InlineData("number", 123456L, 0, "12.35万")]
    [InlineData("number", -500000L, 0, "-500000")]
    [InlineData("number", long.MaxValue, 0, "922337203685477.58万")]
    [InlineData("zero", 12345L, 3, "1.235万")]
    [InlineData("zero", -9999L, 3, "-9999")]
    [InlineData("zero", 9999L, 3, "9999")]
    [InlineData("zero", -12345L, 1, "-1.2万")]
    [InlineData("zero", 12345L, 0, "1.2万")]
    [InlineData("money", 5L, 0, "0.05")]
    [InlineData("money", 45L, 0, "0.45")]
    [InlineData("money", -123L, 0, "-1.23")]
    [InlineData("money", 12345L, 0, "123.45")]
    [InlineData("money", 0L, 0, "0.00")]
    [InlineData("money", -5L, 0, "-0.05")]
    [InlineData("money", long.MinValue, 0, "-92233720368547758.08")]
    public void NumberAndMoneyTexts(string kind, long value, int zeroNum, string expected)
    {
        // Only the "zero" kind reads zeroNum; the other rows pass 0 to fill the parameter. Money
        // rows take the default branch.
        string text = kind switch
        {
            "number" => CommonTool.FormatNumber(value),
            "zero" => CommonTool.FormatNumberZeroNum(value, zeroNum),
            _ => CommonTool.ShowMoneyFenToYuan(value),
        };
        Assert.Equal(expected, text);
    }

    [Fact]
    public void FloatsSumsAndServerPositions()
    {
        Assert.Equal("12.35万", CommonTool.FormatNumberFloat(123456f));
        Assert.Equal("1.5", CommonTool.FormatNumberFloat(1.5f));
        // The values are added before the conversion: 1.5 + 2.7 = 4.2 gives 4, whereas cutting
        // each one first would give 3 and rounding each one first would give 5.
        Assert.Equal(4, CommonTool.GetSumTotalInt(new[] { 1.5, 2.7 }));
        Assert.Equal(0, CommonTool.GetSumTotalInt(null));
        Assert.Equal(0, CommonTool.GetSumTotalInt(Array.Empty<double>()));
        // Sums outside the int range stop at its nearest end, and NaN counts as 0.
        Assert.Equal(int.MaxValue, CommonTool.GetSumTotalInt(new[] { 1e10 }));
        Assert.Equal(int.MinValue, CommonTool.GetSumTotalInt(new[] { -1e10 }));
        Assert.Equal(0, CommonTool.GetSumTotalInt(new[] { double.NaN }));
        // With a size of 5 the position wraps: (3 + 4) % 5 = 2. A size of 0 means no wrapping, and
        // a negative sum keeps its sign, so -7 gives -2.
        Assert.Equal(2, CommonTool.LocalToServerPos(3, 4, 5));
        Assert.Equal(7, CommonTool.LocalToServerPos(3, 4, 0));
        Assert.Equal(-2, CommonTool.LocalToServerPos(-7, 0, 5));
        // This is the way back, (1 - 4 + 5) % 5 = 2. Passing that 2 to LocalToServerPos with the
        // same 4 and 5 gives 1 again.
        Assert.Equal(2, CommonTool.ServerToLocal(1, 4, 5));
        // The sum is held at int.MaxValue; plain int addition would wrap to -2.
        Assert.Equal(int.MaxValue, CommonTool.LocalToServerPos(int.MaxValue, int.MaxValue, 0));
        // Numbers are sent as lower-case hexadecimal, with negative ones in 32-bit two's
        // complement, hence eight f digits for -1.
        Assert.Equal("ff", CommonTool.GetSendNumber(255));
        Assert.Equal("ffffffff", CommonTool.GetSendNumber(-1));
    }

    /// <summary>
    /// A shortened name ends in three dots, and a name of exactly count characters stays bare.
    /// Digits get more room than count says: the digit rows keep three characters for 1 and four
    /// for 2, while letters and Chinese characters are cut at count itself.
    /// </summary>
    [Theory]
    [InlineData("123", 1, "123...")]
    [InlineData("123456", 2, "1234...")]
    [InlineData("abcdef", 3, "abc...")]
    [InlineData("abc", 3, "abc")]
    [InlineData("名字很长的人", 2, "名字...")]
    public void ShortNames(string name, int count, string expected) => Assert.Equal(expected, CommonTool.GetShortNiceName(name, count));

    /// <summary>
    /// The comma row and the row with a full-width １ are both eleven characters long, so a length
    /// check alone would accept them. The full-width digit also matches \d in .NET, so only the
    /// ASCII digits 0 to 9 may count.
    /// </summary>
    [Theory]
    [InlineData("13812345678", true)]
    [InlineData("19912345678", true)]
    [InlineData("12812345678", false)]
    [InlineData("1381234567", false)]
    [InlineData("13812345678x", false)]
    [InlineData("1,812345678", false)]
    [InlineData("+8613812345678", false)]
    [InlineData("138１2345678", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void MobileNumbersAreWholeElevenDigitNumbers(string? phone, bool ok) => Assert.Equal(ok, CommonTool.IsMobileNumber(phone));

    /// <summary>
    /// The last character is a check value over the first 17 digits. For 11010519491231002 the
    /// weighted sum is 167, and 167 % 11 = 2 stands for X, which is accepted in either case.
    /// </summary>
    [Theory]
    [InlineData("11010519491231002X", true)]
    [InlineData("11010519491231002x", true)]
    [InlineData("110105194912310021", false)]   // wrong check character
    [InlineData("99010519491231002X", false)]   // no such region
    [InlineData("11010519491331002X", false)]   // month 13
    [InlineData("01010519491231002X", false)]   // leading zero
    [InlineData("1101051949123100", false)]
    [InlineData("11010519491231002Y", false)]
    public void IdentityNumbers(string number, bool ok) => Assert.Equal(ok, CommonTool.CheckChinaIDCardNumberFormat(number));

    [Fact]
    public void TextChecksAndConversions()
    {
        Assert.False(CommonTool.CheckChinaIDCardNumberFormat(null));
        Assert.True(CommonTool.IsHanZi("汉字"));
        Assert.False(CommonTool.IsHanZi("汉a字"));
        Assert.False(CommonTool.IsHanZi(""));
        Assert.Equal("\\u4e2d\\u0061", CommonTool.StringToUnicode("中a"));
        Assert.Equal("中a", CommonTool.UnicodeToString(CommonTool.StringToUnicode("中a")));
        Assert.Equal("中文", CommonTool.UnicodeToString("u4e2du6587"));
        Assert.Equal("", CommonTool.UnicodeToString("\\uZZZZ"));
        // A match anywhere in the text is enough; the pattern need not cover all of it.
        Assert.True(CommonTool.IsMatchString("abc123", "[0-9]+"));
        // An unclosed bracket is an invalid pattern, for which Regex throws; the helper has to
        // turn that into false.
        Assert.False(CommonTool.IsMatchString("abc", "("));
        // Pz8= is the Base64 form of two question marks: the text goes through ASCII, which
        // replaces each Chinese character with one.
        Assert.Equal("Pz8=", CommonTool.ToBase64String("中文"));
        // The zero characters that fill up the end of the buffer are not part of the text.
        Assert.Equal("ab", CommonTool.GetStringByCharArray(new[] { 'a', 'b', '\0', '\0' }));
        Assert.Equal(new[] { "a", "", "b" }, CommonTool.StringSplit("a,,b", ','));
        Assert.Null(CommonTool.GetStringArray(""));
        Assert.Equal(new[] { "中", "a" }, CommonTool.GetStringArray("中a"));
        Assert.Equal("", CommonTool.Utf8BytesToString(null));
        Assert.Equal("héllo", CommonTool.DefaultToUtf8(CommonTool.Utf8ToDefault("héllo")));
        Assert.Equal(new[] { 0, 255 }, CommonTool.ChangeBytesToInts(new byte[] { 0, 255 }));
        Assert.Null(CommonTool.CreateInts(0));
        Assert.Null(CommonTool.CreateTwoBytes(2, 0));
        // Length counts the elements of both dimensions, 2 × 3. A zero size, as in the two lines
        // before, gives null instead of an empty array.
        Assert.Equal(6, CommonTool.CreateInts(2, 3)!.Length);
    }

    /// <summary>
    /// A null byte array means that only the round trip is checked. In the other rows a Chinese
    /// character takes two bytes and an ASCII character one.
    /// </summary>
    [Theory]
    [InlineData("中文", new byte[] { 0xD6, 0xD0, 0xCE, 0xC4 })]
    [InlineData("ab1", new byte[] { 0x61, 0x62, 0x31 })]
    [InlineData("简体中文测试，。", null)]
    public void Gb2312RoundTrips(string text, byte[]? bytes)
    {
        var encoded = CommonTool.Gb2312.GetBytes(text);
        if (bytes != null)
            Assert.Equal(bytes, encoded);
        Assert.Equal(text, CommonTool.Gb2312.GetString(encoded));
        // Repeated reads must hand out the same encoding object.
        Assert.Same(CommonTool.Gb2312, CommonTool.Gb2312);
    }

    [Fact]
    public void SortsByConditionsInTurn()
    {
        // c lacks the first condition, so it comes first; b and d tie on it and the second decides.
        var keys = QXSortTool.AddItems(new[] { "a", "b", "c", "d" },
            new[] { 2, 1, 0, 1 }, new[] { 0, 5, 0, 3 }, null, new[] { 1 }, Array.Empty<int>());
        // The order is ascending: c has 0, d and b share 1 and are split by 3 against 5, and a has
        // 2. The null, one-element and empty arrays show that conditions may be missing for some
        // or all keys.
        Assert.Equal(new[] { "c", "d", "b", "a" }, keys);
        var item = new SortToolItem("k", -3, 4, 0, 7, -1);
        // Negative conditions are stored as 0.
        Assert.Equal(new[] { 0, 4, 0, 7, 0 }, item.m_Condition);
        // Two items whose first condition is 0 compare as equal at once, so the 9 and the 1 behind
        // it do not count.
        Assert.Equal(0, QXSortTool.m_Comparer.Compare(new SortToolItem("x", 0, 9, 0, 0, 0), new SortToolItem("y", 0, 1, 0, 0, 0)));
        // Four equal non-zero conditions pass the decision on to the fifth, where 1 sorts before
        // 2.
        Assert.Equal(-1, QXSortTool.m_Comparer.Compare(new SortToolItem("x", 1, 1, 1, 1, 1), new SortToolItem("y", 1, 1, 1, 1, 2)));
        Assert.Empty(QXSortTool.Sort(null));
        var list = new List<int> { 1, 2, 3 };
        Utility.Swap(list, 0, 2);
        Assert.Equal(new[] { 3, 2, 1 }, list);
        // Index 3 is just past the end of the list, so the swap does nothing and does not throw.
        Utility.Swap(list, 0, 3);
        Assert.Equal(new[] { 3, 2, 1 }, list);
    }
}

public class CommonToolSceneTests : FrameworkFixture
{
    readonly List<LogEntry> _logs = new();

    public CommonToolSceneTests() => Log.MainThreadMessage += _logs.Add;

    /// <summary>
    /// The log event is static, so a handler left attached would keep this instance alive and go on
    /// collecting lines from later tests.
    /// </summary>
    public override void Dispose()
    {
        Log.MainThreadMessage -= _logs.Add;
        base.Dispose();
    }

    [Fact]
    public void GridCellsReuseChildrenFirstSkippingTheNamedOne()
    {
        var grid = new SceneObject("Grid") { Layer = 5 };
        foreach (var n in new[] { "RenderGO", "A", "B" })
            new SceneObject(n, grid.Transform);
        var template = new SceneObject("Tpl");
        // Three cells are wanted but only A and B can be reused, as RenderGO is skipped. They are
        // renamed Cell0 and Cell1, and one new cell is made under the grid with the grid's layer,
        // which brings the grid to four children. The cells come back inactive, so the caller has
        // to switch on the ones it fills.
        var cells = CommonTool.GetUIGridChildList(grid, template, "RenderGO", 3)!;
        Assert.Equal(new[] { "Cell0", "Cell1", "Cell2" }, cells.Select(c => c.Name));
        Assert.Same(grid.Transform.GetChild(1).SceneObject, cells[0]);
        Assert.Same(grid.Transform.GetChild(2).SceneObject, cells[1]);
        Assert.Equal("RenderGO", grid.Transform.GetChild(0).SceneObject.Name);
        Assert.All(cells, c => Assert.False(c.ActiveSelf));
        Assert.Equal(5, cells[2].Layer);
        Assert.Same(grid.Transform, cells[2].Transform.Parent);
        Assert.Equal(4, grid.Transform.ChildCount);

        // A count of 0 is an error for this method and gives null, while the filtering variant
        // below answers a null grid with an empty list.
        Assert.Null(CommonTool.GetUIGridChildList(grid, template, "", 0));
        Assert.Contains(_logs, l => l.Text == "GetUIGridChildList error ");
        Assert.Empty(CommonTool.GetUIGridChildListButFilter(null, template, null, 2));
        // The keys of the dictionary name the children to leave alone; the returned cells are
        // numbered from Cell0 again, whatever the skipped children are called.
        var filtered = CommonTool.GetUIGridChildListButFilter(grid, template, new Dictionary<string, string> { ["RenderGO"] = "", ["Cell0"] = "" }, 2);
        Assert.Equal(new[] { "Cell0", "Cell1" }, filtered.Select(c => c.Name));
    }

    [Fact]
    public void SingleCellsAndObjectSetUp()
    {
        var grid = new SceneObject("Grid") { Layer = 8 };
        var template = new SceneObject("Tpl");
        var a = CommonTool.GetUIGridChildByChildPrefab(grid, template)!;
        Assert.Equal("Tpl", a.Name);
        Assert.True(a.ActiveSelf);
        // The only child so far is called Tpl, the excluded name, so a second object has to be
        // made.
        var b = CommonTool.GetUIGridChildByChildPrefabButName(grid, template, "Tpl")!;
        Assert.NotSame(a, b);
        b.SetActive(false);
        // Only an inactive child is free for reuse: a is still active and is passed over, and b is
        // handed out again.
        Assert.Same(b, CommonTool.GetUIGridChildByChildPrefabButName(grid, template, "x"));
        Assert.Null(CommonTool.AddObj(null, Vector3.Zero, Vector3.One, Quaternion.Identity, true, null, "x"));
        Assert.Contains(_logs, l => l.Text == "Load prefab error, ");
        var moved = CommonTool.AddObj(new SceneObject("o"), new Vector3(1, 2, 3), new Vector3(2, 2, 2), Quaternion.Identity, true, grid, "named")!;
        // The new name, the parent's layer 8 and the local position must all have been applied to
        // the object.
        Assert.Equal(("named", 8, new Vector3(1, 2, 3)), (moved.Name, moved.Layer, moved.Transform.LocalPosition));
        var child = new SceneObject("c", moved.Transform);
        // The mask has bits 5 and 8 set and the lowest one decides, so the layer becomes 5, for
        // the children as well.
        CommonTool.SetAllLayer(moved, new LayerMask((1 << 5) | (1 << 8)));
        Assert.Equal(5, child.Layer);
        CommonTool.SetAllLayer(moved, 11);
        Assert.Equal(11, child.Layer);
        Assert.Equal(1, CommonTool.IsHaveOBJ(moved));
        // The C# reference stays non-null after the object is destroyed, so the helpers must ask
        // the engine object whether it still exists.
        EngineObject.DestroyImmediate(moved);
        Assert.Equal(0, CommonTool.IsHaveOBJ(moved));
        Assert.True(CommonTool.IsNullGameObject(moved));
        Assert.Null(CommonTool.LoadGameObjectByPath("../outside"));
    }

    /// <summary>
    /// An empty component that exists only because StartTask needs a component to run on.
    /// </summary>
    sealed class Runner : Component
    {
    }

    [Fact]
    public void ExcuteFrameRunsTheSecondActionAtTheEndOfTheFrame()
    {
        var runner = new SceneObject("Runner").AddComponent<Runner>();
        var seen = new List<string>();
        // StartTask runs the first action at once, before any frame, which is why the phase is
        // still idle. The second action waits for the end of the next frame.
        runner.StartTask(CommonTool.ExcuteFrame(() => seen.Add("before " + Runtime.Current.CurrentPhase), () => seen.Add("after " + Runtime.Current.CurrentPhase)));
        Assert.Equal(new[] { "before idle" }, seen);
        Host.RunFrame();
        Assert.Equal(new[] { "before idle", "after endofframe" }, seen);
    }

    [Fact]
    public void ScreenshotDeletesOnlyItsOwnFile()
    {
        var dir = Application.PersistentDataFolder;
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "Sceenshot.png"), "x");
        File.WriteAllText(Path.Combine(dir, "keep.png"), "x");
        CommonTool.Screenshot();
        // The second call finds the file already gone and must not throw.
        CommonTool.Screenshot();
        Assert.False(File.Exists(Path.Combine(dir, "Sceenshot.png")));
        Assert.True(File.Exists(Path.Combine(dir, "keep.png")));
    }

    /// <summary>
    /// Stands in for the network: it keeps the last request for inspection and answers with
    /// whatever Answer returns. Answer must be set before a request is sent, and an exception it
    /// throws leaves SendAsync directly instead of through a failed task.
    /// </summary>
    sealed class FakeTransport : IHttpTransport
    {
        public HttpTransportRequest? Seen;
        public Func<HttpTransportResponse>? Answer;

        public Task<HttpTransportResponse> SendAsync(HttpTransportRequest request, Action<float>? progress, CancellationToken cancel)
        {
            Seen = request;
            return Task.FromResult(Answer!());
        }
    }

    [Fact]
    public void PostsGb2312FormsOffTheMainThreadAndLogsFailuresWithoutTheBody()
    {
        // The transport is a static setting, so the old one is kept here and put back in the
        // finally block even when an assertion fails.
        var old = WebRequest.Transport;
        var fake = new FakeTransport { Answer = () => new HttpTransportResponse(200, "OK", new Dictionary<string, string>(), Encoding.UTF8.GetBytes("好")) };
        WebRequest.Transport = fake;
        try
        {
            string? got = null;
            CommonTool.PostWebRequest("http://127.0.0.1:1/pay", "名=值", t => got = t);
            // The reply arrives through the callback, so frames are run until it does, for at most
            // 20 seconds.
            Assert.True(Host.RunUntilReal(() => got != null, TimeSpan.FromSeconds(20)));
            Assert.Equal("好", got);
            Assert.Equal("POST", fake.Seen!.Method);
            // In GB2312, 名 is C3 FB and 值 is D6 B5; with 3D for the equals sign that makes five
            // bytes, the Content-Length checked below. UTF-8 would need seven. The reply, by
            // contrast, is read as UTF-8.
            Assert.Equal(new byte[] { 0xC3, 0xFB, 0x3D, 0xD6, 0xB5 }, fake.Seen.Body);
            Assert.Equal("application/x-www-form-urlencoded;charset=gb2312", fake.Seen.Headers["Content-Type"]);
            Assert.Equal("5", fake.Seen.Headers["Content-Length"]);

            fake.Answer = () => throw new HttpRequestException("refused");
            bool called = false;
            CommonTool.PostWebRequest("http://127.0.0.1:1/pay", "secret=42", _ => called = true);
            // The callback is not called on failure, so the log line is the only sign that the
            // request has ended.
            Assert.True(Host.RunUntilReal(() => _logs.Any(l => l.Text.StartsWith("PostWebRequest", StringComparison.Ordinal)), TimeSpan.FromSeconds(20)));
            Assert.False(called);
            Assert.DoesNotContain(_logs, l => l.Text.Contains("secret"));
        }
        finally
        {
            WebRequest.Transport = old;
        }
    }
}
