/*
 * Checks how ChannelManager turns channel.json into a channel name and id. The manager holds its
 * values statically, so the constructor and Dispose both reset it around a test. A test writes the
 * document into its own BuiltInFolder, or leaves it out, calls Init and compares the two values;
 * "editor" and "-1" are what they hold before a successful read. Log lines are looked up in the
 * folder's Console.
 */
using Platform;
using Shell;

namespace Shell.Tests.startup;

public sealed class ChannelManagerTests : IDisposable
{
    private readonly BuiltInFolder _folder = new();

    public ChannelManagerTests() => ChannelManager.Reset();

    public void Dispose()
    {
        ChannelManager.Reset();
        _folder.Dispose();
    }

    [Fact]
    public void Missing_resource_keeps_the_unread_values_and_logs_an_error()
    {
        ChannelManager.Init();
        Assert.Equal("editor", ChannelManager.ChannelName);
        Assert.Equal("-1", ChannelManager.Channel);
        Assert.Contains(("加载Channel配置失败", LogType.Error), _folder.Console);
    }

    [Fact]
    public void Reads_name_and_id_once_and_never_again()
    {
        _folder.Write("channel.json", "{\"current\": \"qq_hall\", \"nosdk\": \"1\", \"qq_hall\": \"2001\"}");
        ChannelManager.Init();
        Assert.Equal(("qq_hall", "2001"), (ChannelManager.ChannelName, ChannelManager.Channel));

        // Both values differ from the first document, so a second read would show up as "nosdk"
        // and "1".
        _folder.Write("channel.json", "{\"current\": \"nosdk\", \"nosdk\": \"1\"}");
        ChannelManager.Init();
        Assert.Equal(("qq_hall", "2001"), (ChannelManager.ChannelName, ChannelManager.Channel));
    }

    [Fact]
    public void A_name_without_an_id_is_read_again_at_the_next_init()
    {
        _folder.Write("channel.json", "{\"current\": \"nosdk\"}");
        ChannelManager.Init();
        Assert.Equal(("nosdk", "-1"), (ChannelManager.ChannelName, ChannelManager.Channel));

        // The id was still "-1" after the first Init, so this one reads again. The id is a JSON
        // number here and comes out as the string "7".
        _folder.Write("channel.json", "{\"current\": \"nosdk\", \"nosdk\": 7}");
        ChannelManager.Init();
        Assert.Equal(("nosdk", "7"), (ChannelManager.ChannelName, ChannelManager.Channel));
    }

    [Theory]
    [InlineData("[\"nosdk\"]")]
    [InlineData("\"nosdk\"")]
    [InlineData("{\"nosdk\": \"1\"}")]
    [InlineData("{\"current\": {\"a\": 1}}")]
    public void A_root_that_is_no_object_or_lacks_current_changes_nothing_silently(string text)
    {
        _folder.Write("channel.json", text);
        ChannelManager.Init();
        Assert.Equal(("editor", "-1"), (ChannelManager.ChannelName, ChannelManager.Channel));
        // The four texts are valid JSON, which separates them from malformed text, where an error
        // line is expected.
        Assert.DoesNotContain(_folder.Console, l => l.Type == LogType.Error);
    }

    [Fact]
    public void Text_that_is_no_json_is_an_error_line()
    {
        _folder.Write("channel.json", "current=nosdk");
        ChannelManager.Init();
        Assert.Equal(("editor", "-1"), (ChannelManager.ChannelName, ChannelManager.Channel));
        Assert.Contains(_folder.Console, l => l.Type == LogType.Error && l.Text.StartsWith("加载Channel配置失败"));
    }

    [Fact]
    public void The_shipped_document_is_for_the_sdk_less_channel()
    {
        File.Copy(Path.Combine(BuiltInFolder.ShippedFolder(), "channel.json"), Path.Combine(_folder.Root, "channel.json"));
        ChannelManager.Init();
        Assert.Equal("nosdk", ChannelManager.ChannelName);
        // Compares with the unread value alone, so the shipped id can change without breaking the
        // test.
        Assert.NotEqual("-1", ChannelManager.Channel);
    }
}
