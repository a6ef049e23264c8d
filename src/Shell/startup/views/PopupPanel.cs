using Framework;
using Platform;

namespace Shell;

/// <summary>
/// The modal question window of the launch views: built from the component "ConfirmWindow" of the UI package
/// "Common" on first use, with a confirm and a cancel button, or a single centre button when the question
/// has no "no" answer. Main thread only.
/// </summary>
public sealed class PopupPanel : IPopupUI
{
    public const string packageName = "Common";
    private const string ComponentName = "ConfirmWindow";
    private const int DesignWidth = 1280;
    private const int DesignHeight = 720;
    private const int Order = 20;

    private UiComponent? window;
    private readonly List<string> resList = new();
    private UiButton? m_close, m_cancelBtn, m_confirmBtn, m_centerYes;
    private UiText? m_tipLabel, m_txtTitle;
    private Action? yesCb, noCb;

    private PopupPanel() { }

    /// <summary>A new pop-up; nothing is built or shown until its first use.</summary>
    public static PopupPanel CreateInstance() => new();

    /// <summary>The window while it is built (tests look inside it).</summary>
    internal UiComponent? Window => window;

    internal IReadOnlyList<string> Resources => resList;

    public void ShowTip(string tip, Action? yesCallback, Action? noCallback)
    {
        if (!EnsureBuilt())
        {
            Debuger.Err("PopupPanel: no window to ask", tip);
            return;
        }
        ResetCaptions();
        window!.Visible = true;
        yesCb = yesCallback;
        noCb = noCallback;
        if (m_tipLabel != null) m_tipLabel.Text = tip ?? "";
        bool two = noCallback != null;
        SetVisible(m_close, two);
        SetVisible(m_cancelBtn, two);
        SetVisible(m_confirmBtn, two);
        SetVisible(m_centerYes, !two);
    }

    /// <summary>Replaces the title and the captions; <see cref="ShowTip"/> resets them, so call it afterwards.</summary>
    public void SetButtonStr(string title, string yesStr, string noStr)
    {
        if (!EnsureBuilt()) return;
        if (m_txtTitle != null) m_txtTitle.Text = title ?? "";
        if (m_cancelBtn != null) m_cancelBtn.Title = noStr;
        if (m_centerYes != null) m_centerYes.Title = yesStr;
        if (m_confirmBtn != null) m_confirmBtn.Title = yesStr;
    }

    public void Dispose()
    {
        window?.Dispose();
        window = null;
        m_close = m_cancelBtn = m_confirmBtn = m_centerYes = null;
        m_tipLabel = m_txtTitle = null;
        ViewResources.ReturnAll(resList);
        if (UiPackage.GetByName(packageName) != null) UiPackage.RemovePackage(packageName);
    }

    private bool EnsureBuilt()
    {
        if (window is { IsDisposed: false }) return true;
        window = null;
        var package = UiPackage.AddPackage(packageName, ViewResources.LoaderFor(resList));
        UiRoot.SetContentScale(DesignWidth, DesignHeight);
        var made = package?.CreateObject(ComponentName);
        if (made is null) return false;
        var root = UiRoot.Instance;
        made.TieSizeTo(root);
        made.SortingOrder = Order;
        root.AddChild(made);
        window = made;
        m_cancelBtn = made.GetChild<UiButton>("cancelBtn");
        m_confirmBtn = made.GetChild<UiButton>("confirmBtn");
        m_tipLabel = made.GetChild<UiText>("tipLabel");
        // Server texts (maintenance, repair) can be long: they shrink and wrap to stay clear of the title and the buttons.
        if (m_tipLabel != null)
        {
            m_tipLabel.WordWrap = true;
            m_tipLabel.FitToBox = true;
        }
        m_centerYes = made.GetChild<UiButton>("centerYes");
        m_close = made.GetChildByPath("bgpanel.close") as UiButton;
        m_txtTitle = made.GetChildByPath("bgpanel.title") as UiText;
        m_close?.AddClickHandler(OnNo);
        m_cancelBtn?.AddClickHandler(OnNo);
        m_centerYes?.AddClickHandler(OnYes);
        m_confirmBtn?.AddClickHandler(OnYes);
        ResetCaptions();
        made.Visible = false;
        return true;
    }

    private void OnNo()
    {
        if (window != null) window.Visible = false;
        noCb?.Invoke();
    }

    private void OnYes()
    {
        if (window != null) window.Visible = false;
        yesCb?.Invoke();
    }

    private void ResetCaptions()
    {
        if (m_txtTitle != null) m_txtTitle.Text = LanguageConfig.titleStr;
        if (m_cancelBtn != null) m_cancelBtn.Title = LanguageConfig.cancelBtn;
        if (m_centerYes != null) m_centerYes.Title = LanguageConfig.centerBtn;
        if (m_confirmBtn != null) m_confirmBtn.Title = LanguageConfig.confirmBtn;
    }

    private static void SetVisible(UiElement? e, bool visible)
    {
        if (e != null) e.Visible = visible;
    }
}
