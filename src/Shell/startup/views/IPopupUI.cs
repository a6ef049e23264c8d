namespace Shell;

/// <summary>A modal question with one button (no "no" callback) or two.</summary>
public interface IPopupUI
{
    /// <summary>Shows the tip; confirm or the single button hides it and calls yes, cancel or close hides it and calls no.</summary>
    void ShowTip(string tip, Action? yesCallback, Action? noCallback);

    void SetButtonStr(string title, string yesStr, string noStr);

    void Dispose();
}
