namespace Platform;

/// <summary>An asynchronous bundle load; <see cref="Bundle"/> is null when the source held no valid bundle.</summary>
public sealed class BundleLoadRequest : LoadRequest<Bundle>
{
    internal BundleLoadRequest(Func<(Bundle? Value, string? Error)> load) : base(load) { }

    /// <summary>The loaded bundle; reading it before <see cref="LoadRequest{T}.IsDone"/> finishes the load now.</summary>
    public Bundle? Bundle => Result;
}
