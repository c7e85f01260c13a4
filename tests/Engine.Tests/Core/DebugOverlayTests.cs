/*
 * Checks that the overlay's lines are ordered by key, not by when they were set, and that null or
 * empty text removes a line.
 */
using Xunit;

namespace Engine.Tests.Core;

public class DebugOverlayTests
{
    [Fact]
    public void Lines_are_read_again_only_after_they_change()
    {
        DebugOverlay.SetLine("test.overlay.b", "second");
        DebugOverlay.SetLine("test.overlay.a", "first");
        var lines = DebugOverlay.Lines;
        Assert.Equal(new[] { "first", "second" }, lines.Where(l => l is "first" or "second" or "changed"));
        DebugOverlay.SetLine("test.overlay.a", "first");
        // Setting the same text keeps the cached list. A real change builds a new one, so a list
        // handed out earlier keeps its old contents.
        Assert.Same(lines, DebugOverlay.Lines);
        DebugOverlay.SetLine("test.overlay.a", "changed");
        Assert.Equal(new[] { "changed", "second" }, DebugOverlay.Lines.Where(l => l is "first" or "second" or "changed"));
        Assert.Equal(new[] { "first", "second" }, lines.Where(l => l is "first" or "second" or "changed"));
        DebugOverlay.SetLine("test.overlay.a", null);
        DebugOverlay.SetLine("test.overlay.b", "");
        Assert.DoesNotContain("second", DebugOverlay.Lines);
    }
}
