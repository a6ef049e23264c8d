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
    }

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
