/*
 * Checks how command-line arguments become window options by calling TryParse directly and
 * inspecting its options or error. For a stroke, the returned mouse script is also played frame by
 * frame and its positions are turned back into quadrants.
 */
namespace App.Tests;

public sealed class ProgramArgumentsTests
{
    [Fact]
    public void Screenshot_frames_and_hidden_are_read_and_other_arguments_left_to_the_shell()
    {
        Assert.True(global::App.Program.TryParse(new[] { "id=7", "--screenshot", "a.png", "--frames", "120", "--hidden" }, out var options, out _));
        Assert.Equal("a.png", options.ScreenshotPath);
        Assert.Equal(120, options.Frames);
        Assert.True(options.Hidden);
        Assert.Null(options.ScriptedMouse);
    }

    [Fact]
    public void Stroke_scripts_one_held_stroke_through_the_default_trigger_after_the_splash()
    {
        Assert.True(global::App.Program.TryParse(new[] { "--stroke" }, out var options, out _));
        var script = options.ScriptedMouse!;
        Assert.Null(script(global::App.Program.StrokeStart - 1));
        var digits = new List<string>();
        int frame = global::App.Program.StrokeStart;
        // The loop ends on the first frame that is not held down, and the later checks count from
        // that frame.
        for (; script(frame) is { Down: true } held; frame++)
        {
            var digit = Framework.Debuger.quadrant(held.Position, Platform.Screen.Width, Platform.Screen.Height);
            // Only consecutive repeats collapse, so quadrants 1, 1, 2, 1 become "1,2,1" and a
            // return to an earlier quadrant still counts.
            if (digits.Count == 0 || digits[^1] != digit) digits.Add(digit);
        }
        Assert.Equal(Framework.Debuger.DefaultTrigger, string.Join(",", digits));
        // Then the release, a click on the Open button, and the real mouse again.
        Assert.Contains(Enumerable.Range(frame, 20), f => script(f) is { Down: true });
        Assert.Null(script(frame + 100));
    }

    /// <summary>
    /// Zero and negative counts are refused like non-numbers; the last two cases leave out the
    /// option's value.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--screenshot")]
    [InlineData("--frames")]
    public void A_bad_option_is_refused_with_a_reason(params string[] args)
    {
        Assert.False(global::App.Program.TryParse(args, out _, out var error));
        Assert.StartsWith(args[0], error);
    }
}
