namespace Shell;

/// <summary>The full-screen loading view: one line of text and a progress bar.</summary>
public interface ILoadingUI
{
    void Dispose();

    /// <summary>0..1 shows the bar at that fraction; a negative value hides it.</summary>
    void SetProgress(float progress);

    void Tip(string tip);
}
