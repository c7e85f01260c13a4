/*
 * Parses subtitle text into a list of timed blocks with a line-by-line state machine, then serves
 * that list as a queue. GetNext and GetForTime remove blocks from the front, and JumpTo rebuilds
 * the list from the stored text before skipping ahead. Callers therefore share one position per
 * parser. Broken blocks are skipped with a warning or silently, and do not stop the rest from
 * loading.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>
/// Reads SubRip subtitle text and hands its blocks out either in order or by playback time.
/// Consumed blocks come back only through <see cref="JumpTo"/>, which reloads the text.
/// </summary>
[LuaExposed]
public sealed partial class SRTParser
{
    /// <summary>
    /// Names what the next line is expected to be; a sound block goes Number, Times, Text and back
    /// to Number at a blank line.
    /// </summary>
    private enum ReadState
    {
        Number,
        Times,
        Text,
        // A time line did not read: everything up to the next blank line belongs to that broken block.
        SkipToBlank,
    }

    private readonly List<SubtitleBlock> _subtitles = new();
    private readonly string _content;

    [LuaMember]
    public SRTParser(string text)
    {
        _content = text ?? "";
        Load(_content);
    }

    /// <summary>Blocks not yet consumed, in file order.</summary>
    public IReadOnlyList<SubtitleBlock> Remaining => _subtitles;

    /// <summary>
    /// Start of the first block still queued, so it moves on as blocks are consumed; 0 when none is
    /// left.
    /// </summary>
    [LuaMember]
    public float GetStartTime() => _subtitles.Count == 0 ? 0f : (float)_subtitles[0].From;

    [LuaMember]
    public SubtitleBlock? GetNext()
    {
        if (_subtitles.Count == 0)
        {
            return null;
        }
        var first = _subtitles[0];
        _subtitles.RemoveAt(0);
        return first;
    }

    [LuaMember]
    public SubtitleBlock? JumpTo(float time)
    {
        // Reloading first is what allows a jump backwards, since consumed blocks are gone from the
        // list.
        Load(_content);
        int skip = 0;
        // A block ending exactly at the given time is kept. The block returned may not have
        // started yet: with spans 1 to 2 and 4 to 5, JumpTo(3) returns the second.
        while (skip < _subtitles.Count && time > _subtitles[skip].To)
        {
            skip++;
        }
        _subtitles.RemoveRange(0, skip);
        return _subtitles.Count == 0 ? null : _subtitles[0];
    }

    /// <summary>Removes at most one finished block per call, so polling each frame steps through them.</summary>
    [LuaMember]
    public SubtitleBlock? GetForTime(float time)
    {
        if (_subtitles.Count == 0)
        {
            return null;
        }
        var b = _subtitles[0];
        // The end time is exclusive here. With spans 1 to 2 and 4 to 5, polling at 1.5 returns the
        // first block, at 2 removes it and returns Blank, at 4 returns the second, and at 5
        // returns null because nothing is left.
        if (b.To <= time)
        {
            _subtitles.RemoveAt(0);
            if (_subtitles.Count == 0)
            {
                return null;
            }
            b = _subtitles[0];
        }
        return time < b.From ? SubtitleBlock.Blank : b;
    }

    private void Load(string content)
    {
        _subtitles.Clear();
        // A byte order mark would make the first line fail to parse as a number, and the first
        // block would be lost.
        if (content.Length > 0 && content[0] == '\uFEFF')
        {
            content = content[1..];
        }
        // The two-character break is listed first so that it counts as one line end, not two.
        // Empty entries are kept because blank lines close blocks.
        var lines = content.Split(["\r\n", "\r", "\n"], StringSplitOptions.None);
        var state = ReadState.Number;
        int number = 0;
        double from = 0, to = 0;
        var text = new System.Text.StringBuilder();
        bool hasText = false;
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            bool last = i == lines.Length - 1;
            switch (state)
            {
                case ReadState.Number:
                    // Lines that are not a whole number are passed over, so stray text or extra
                    // blank lines between blocks do no harm.
                    if (int.TryParse(line, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
                    {
                        number = n;
                        state = ReadState.Times;
                    }
                    break;
                case ReadState.Times:
                    if (line.Trim().Length == 0)
                    {
                        // A number with no time line: start over at the next number.
                        state = ReadState.Number;
                        break;
                    }
                    var pieces = line.Split("-->", StringSplitOptions.RemoveEmptyEntries);
                    if (pieces.Length == 2 && TryReadTime(pieces[0], out from) && TryReadTime(pieces[1], out to))
                    {
                        state = ReadState.Text;
                    }
                    else
                    {
                        Log.Warning("字幕时间行无效: " + number + " \"" + line + "\"");
                        state = ReadState.SkipToBlank;
                    }
                    break;
                case ReadState.Text:
                    // The length is tested untrimmed, so a line of spaces is text here, although
                    // it counts as blank in the other states.
                    if (line.Length > 0)
                    {
                        if (hasText)
                        {
                            text.Append('\n');
                        }
                        text.Append(line);
                        hasText = true;
                    }
                    // The last line also closes the block, for text that ends without a blank
                    // line. A blank straight after the time line gives a block with empty text.
                    if (line.Length == 0 || last)
                    {
                        _subtitles.Add(new SubtitleBlock(number, from, to, text.ToString()));
                        text.Clear();
                        hasText = false;
                        state = ReadState.Number;
                    }
                    break;
                case ReadState.SkipToBlank:
                    if (line.Trim().Length == 0)
                    {
                        state = ReadState.Number;
                    }
                    break;
            }
        }
    }

    /// <summary>hh:mm:ss,fff or hh:mm:ss.fff with blanks around, read the same in every locale.</summary>
    internal static bool TryReadTime(string s, out double seconds)
    {
        seconds = 0;
        var m = TimePattern().Match(s);
        if (!m.Success)
        {
            return false;
        }
        // The pattern admits only ASCII digits, at most three to a group, so these parses cannot
        // fail or overflow.
        int h = int.Parse(m.Groups[1].ValueSpan, CultureInfo.InvariantCulture);
        int min = int.Parse(m.Groups[2].ValueSpan, CultureInfo.InvariantCulture);
        int sec = int.Parse(m.Groups[3].ValueSpan, CultureInfo.InvariantCulture);
        int ms = int.Parse(m.Groups[4].ValueSpan, CultureInfo.InvariantCulture);
        if (min > 59 || sec > 59)
        {
            return false;
        }
        // "01:02:03,500" gives 3600 + 120 + 3 + 0.5 = 3723.5 seconds.
        seconds = h * 3600.0 + min * 60.0 + sec + ms / 1000.0;
        return true;
    }

    /// <summary>
    /// Anchored at both ends, so anything after the milliseconds, such as display coordinates,
    /// makes the time line invalid.
    /// </summary>
    [GeneratedRegex(@"^\s*([0-9]{1,3}):([0-9]{2}):([0-9]{2})[,.]([0-9]{3})\s*$", RegexOptions.CultureInvariant)]
    private static partial Regex TimePattern();
}
