/*
 * Tests how HistoryServer downloads, parses and uploads login records, first against fixed
 * documents and then against the development server's own history store. Serve publishes a
 * document and points the singleton at it; Fetch starts a download and steps until the
 * LoginHistory event has been counted. That event also follows failed or unusable answers, so the
 * waits end either way and the tests then check which history is held. The listener sits on a
 * shared dispatcher and is removed in Dispose.
 */
using System.Text;
using DevServer.Http;
using Framework;
using Platform;

namespace Shell.Tests.startup;

public class HistoryServerTests : IDisposable
{
    private readonly StartupWorld world = new();
    private readonly HistoryServer history = HistoryServer.Singleton;
    private int events;

    public HistoryServerTests() => GED.ED.addListener((int)BaseEventID.LoginHistory, OnHistory);

    public void Dispose()
    {
        GED.ED.removeListener((int)BaseEventID.LoginHistory, OnHistory);
        world.Dispose();
    }

    private void OnHistory() => events++;

    private static ServerHistoryInfo Record(int serverId, long loginTime, string name = "r", long roleId = 12) =>
        new() { roleId = roleId, roleName = name, serverId = serverId, level = 30, headId = 2, loginTime = loginTime };

    /// <summary>Serves a fixed history document and points the downloader at it.</summary>
    private void Serve(string body)
    {
        world.Site.Put("his/doc.json", Encoding.UTF8.GetBytes(body));
        // Reset comes before the address is set. A test that wants to keep the loaded history
        // replaces the served file directly instead of calling Serve again.
        history.Reset(-1);
        history.SetUrlList([world.Url("his/doc.json?cmd={0}")]);
    }

    private void Fetch()
    {
        // Comparing with the count before the request lets Fetch be used several times in a test,
        // and it returns after a failed download as well.
        int before = events;
        history.StartDownload("player", "get");
        world.StepUntil(() => events > before);
    }

    [Fact]
    public void The_record_text_is_exact()
    {
        var info = Record(7, 1700000000123, name: "A\"b\\c\td\n", roleId: -12);
        // Pins the exact text: numbers are written as strings, headId goes out under the key
        // "head", and quote, backslash, tab and newline are escaped.
        Assert.Equal("{\"roleName\":\"A\\\"b\\\\c\\td\\n\", \"serverId\":\"7\", \"level\":\"30\", \"head\":\"2\", \"roleId\":\"-12\", \"loginTime\":\"1700000000123\"}",
            info.ToJson().ToJson());

        var back = new ServerHistoryInfo();
        // Reading the text back must give the same six values, including the negative role id and
        // the name with its escaped characters.
        back.FromJson(JsonData.Parse(info.ToJson().ToJson()));
        Assert.Equal((info.roleId, info.roleName, info.serverId, info.level, info.headId, info.loginTime),
            (back.roleId, back.roleName, back.serverId, back.level, back.headId, back.loginTime));
    }

    [Fact]
    public void Records_are_kept_by_server_the_later_wins_and_come_back_newest_first()
    {
        // Server 3 appears twice with login times 5 and 7, so the record of 7 stays. The times are
        // given both as a number and as text, and both forms are read.
        Serve("""
        { "his": [ { "roleId": "1", "serverId": 3, "loginTime": 5, "roleName": "old" },
                   { "roleId": "2", "serverId": 4, "loginTime": "9" },
                   { "roleId": "3", "serverId": 3, "loginTime": "7", "roleName": "new", "level": 8, "head": 4 } ],
          "ser": [ 3, 4 ] }
        """);
        Fetch();
        // A check fetches the same account's history again and calls back.
        int called = 0;
        history.CheckUpdate(() => called++, false);
        world.StepUntil(() => called == 1);
        // One event comes from Fetch and one from the check, so a check raises the event in
        // addition to running its callback.
        Assert.Equal(2, events);

        Assert.Equal("new", history.GetHistoryInfoById(3)!.roleName);
        Assert.Equal((8, 4), (history.GetHistoryInfoById(3)!.level, history.GetHistoryInfoById(3)!.headId));
        // A record without a name is still kept; only the name is null.
        Assert.Null(history.GetHistoryInfoById(4)!.roleName);
        Assert.Null(history.GetHistoryInfoById(5));
        Assert.Equal([9L, 7L], history.GetHistoryServerList()!.Select(r => r.loginTime));
        Assert.Equal([3, 4], history.ServerList);
        Assert.Contains("--------->> 历史记录拉取结果", string.Join("\n", world.Lines()));

        // The served order 5, 9, 7 is neither ascending nor descending, so the expected 9, 7, 5
        // can only come from sorting.
        Serve("""{ "his": [ { "roleId": "1", "serverId": 1, "loginTime": "5" }, { "roleId": "1", "serverId": 2, "loginTime": "9" }, { "roleId": "1", "serverId": 3, "loginTime": "7" } ] }""");
        Fetch();
        Assert.Equal([9L, 7L, 5L], history.GetHistoryServerList()!.Select(r => r.loginTime));
        Assert.Empty(history.ServerList); // an absent "ser" counts as an empty one
    }

    [Fact]
    public void A_malformed_record_ends_the_reading_and_keeps_the_records_before_it()
    {
        // The second record has no roleId, and reading stops there. The valid third record and the
        // "ser" list after it are therefore missing from the result.
        Serve("""{ "his": [ { "roleId": "1", "serverId": 3, "loginTime": "5" }, { "serverId": 4, "loginTime": "6" }, { "roleId": "1", "serverId": 5, "loginTime": "7" } ], "ser": [ 9 ] }""");
        Fetch();
        Assert.Equal([3], history.historyMap!.Keys);
        Assert.Empty(history.ServerList);
        Assert.Contains(world.Errors, e => e.Contains("\"roleId\" is not a 64-bit decimal integer", StringComparison.Ordinal));
        // The event is raised once in spite of the error, so listeners waiting for the history are
        // not left hanging.
        Assert.Equal(1, events);
    }

    [Fact]
    public void Only_ser_gives_an_empty_map_and_the_ids()
    {
        Serve("""{ "ser": [ 3, 4 ] }""");
        Fetch();
        Assert.NotNull(history.historyMap);
        Assert.Empty(history.historyMap);
        // An empty map gives null here rather than an empty list, so callers have to allow for
        // that.
        Assert.Null(history.GetHistoryServerList());
        Assert.Equal([3, 4], history.ServerList);
    }

    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("not json")]
    [InlineData("")]
    public void An_answer_that_is_no_object_or_a_failure_still_calls_back_with_the_old_history(string body)
    {
        Serve("""{ "his": [ { "roleId": "1", "serverId": 3, "loginTime": "5" } ], "ser": [ 3 ] }""");
        Fetch();
        // Kept for comparison, because an unusable answer must leave the stored text as well as
        // the parsed records unchanged.
        var content = history.Content;

        world.Site.Put("his/doc.json", Encoding.UTF8.GetBytes(body));
        Fetch();
        Assert.Equal(2, events);
        Assert.Equal(content, history.Content);
        Assert.Equal([3], history.historyMap!.Keys);
        Assert.Contains(world.Errors, e => e.StartsWith("历史区服记录不是 JSON 对象", StringComparison.Ordinal));

        // The second kind of failure: the request itself fails once, which is logged with a
        // different message from an answer that is not an object.
        world.Site.Server.SetFault("/his/doc.json", new FaultPlan { FailTimes = 1 });
        Fetch();
        Assert.Equal(3, events);
        Assert.Equal([3], history.historyMap!.Keys);
        Assert.Contains("历史区服记录获取失败!", world.Errors);
    }

    [Fact]
    public void Uploads_reach_the_development_server_encoded_and_come_back_in_its_history()
    {
        history.Reset(-1);
        history.SetUrlList([world.Url("login/history?cmd={0}&user={1}&role={2}&record={3}")]);
        // The name mixes characters that would break the query (&, #, space), braces that could
        // pass for a placeholder, and non-ASCII text.
        const string user = "a&b#c{d} 玩家";
        history.StartDownload(user, "get");
        world.StepUntil(() => events == 1);
        Assert.Empty(history.historyMap!);
        // A get request has no record to send, so the role and record placeholders are filled with
        // 0.
        Assert.EndsWith("?cmd=get&user=a%26b%23c%7Bd%7D%20%E7%8E%A9%E5%AE%B6&role=0&record=0", history.DownLoadPath);

        var first = Record(3, 5, name: "x&y#z{w}");
        history.UploadHistory(first, "set");
        // The first upload is awaited alone so that it is certain to be Uploads[0]; the two after
        // it are only counted.
        world.StepUntil(() => world.Site.Server.Lists.Uploads.Count == 1);
        history.UploadHistory(Record(3, 9, name: "later"), "set");
        history.UploadHistory(Record(4, 7), "set");
        world.StepUntil(() => world.Site.Server.Lists.Uploads.Count == 3);
        Assert.Equal(first.ToJson().ToJson(), world.Site.Server.Lists.Uploads[0]);
        // The server having stored the uploads does not mean the client has handled the replies,
        // so the three logged results are awaited before the next download.
        world.StepUntil(() => world.Lines().Count(l => l.StartsWith("更新历史服结果:", StringComparison.Ordinal)) == 3);

        history.StartDownload(user, "get");
        world.StepUntil(() => events == 2);
        // Three uploads leave two records: for server 3 the login time 9 replaces 5, and server 4
        // has 7.
        Assert.Equal([9L, 7L], history.GetHistoryServerList()!.Select(r => r.loginTime));
        Assert.Equal("later", history.GetHistoryInfoById(3)!.roleName);
        Assert.Equal(12, history.GetHistoryInfoById(3)!.roleId);
        Assert.Equal([3, 4], history.ServerList);
        Assert.Equal(user, history.UserName);

        // Another account has its own history; a refused upload is only logged.
        history.StartDownload("someone else", "get");
        world.StepUntil(() => events == 3);
        Assert.Empty(history.historyMap!);
        // The server refuses this command. The event count staying at 3 shows that uploads do not
        // raise the history event.
        history.UploadHistory(Record(3, 1), "bogus");
        world.StepUntil(() => world.Errors.Contains("更新历史服失败"));
        Assert.Equal(3, events);
    }
}
