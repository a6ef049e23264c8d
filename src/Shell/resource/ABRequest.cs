using Platform;

namespace Shell;

/// <summary>One bundle request in flight: the combined callbacks of every requester and the engine's load.</summary>
public class ABRequest
{
    public Action<string, Bundle?>? callBack;
    public BundleLoadRequest? request;
    public ResPriority priority;
    public bool completed;
}
