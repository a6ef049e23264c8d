using Platform;
using Shell;

namespace GameLogic;

/// <summary>
/// Shows the first message of the QQ hall. On the "qq_hall" channel the launcher has connected already; on
/// other channels the sample connects itself when the command line holds a hall port, as the development
/// server's hall peer gives one in a run of ./run.sh.
/// </summary>
public sealed class HallProbe
{
    public string Status { get; private set; } = "QQ hall: not started with hall arguments";

    /// <summary>The first message the hall sent; null until one came.</summary>
    public string? FirstMessage { get; private set; }

    public void Start()
    {
        var hall = QQHall.Ins;
        if (!hall.IsQQHall)
        {
            if (!Array.Exists(AppInfo.CommandLineArgs, a => a.StartsWith("port=", StringComparison.Ordinal))) return;
            hall.Connect2QQ();
        }
        Status = "QQ hall: connecting";
    }

    public void Update()
    {
        if (FirstMessage is not null) return;
        var message = QQHall.Ins.PullMsg();
        if (message is null) return;
        FirstMessage = message.value2 is { } data ? data.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes" : message.value1 ?? "";
        Status = "QQ hall: first message " + FirstMessage;
    }
}
