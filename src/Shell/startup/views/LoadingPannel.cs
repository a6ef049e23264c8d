using System.Collections;
using System.Globalization;
using Framework;
using Platform;

namespace Shell;

/// <summary>
/// The full-screen loading window of the launch views: a background picture that changes every 5 seconds
/// once progress is shown, one line of text and a progress bar that eases towards each new value. Built from
/// the component "LoadingWindow" of the UI package "Loading" when it is created. Main thread only.
/// </summary>
public sealed class LoadingPannel : ILoadingUI
{
    public const string packageName = "Loading";
    /// <summary>Font family of the tip line.</summary>
    public const string TipFont = "FZZhengHeiS-M-GB";
    private const string ComponentName = "LoadingWindow";
    private const int DesignWidth = 1550;
    private const int DesignHeight = 720;
    private const int Order = 10;
    private const string BackgroundPrefix = "ui_loadingbg_";
    private const string FallbackBackground = "ui_loadingbg_01";
    private const float BackgroundSeconds = 5f;
    private const float ProgressSeconds = 0.2f;
    /// <summary>Below this width-to-height ratio the picture is fitted to a 1024-wide design instead of covering.</summary>
    private const float NarrowRatio = 1.7f;
    private const float NarrowDesignWidth = 1024f;

    private UiComponent? window;
    private UiText? txt;
    private UiProgressBar? loadingProgress;
    private UiProgressBar? loadingProgress2;
    private UiImage? bgImg;
    private long bgTimer;
    private readonly List<string> resList = new();
    // One entry per counted fetch behind the picture now shown; given back when the picture changes.
    private readonly List<string> bgHeld = new();

    /// <summary>How many backgrounds there are to choose from: the version document's count (5 until it is read).</summary>
    internal static Func<int> BackgroundCount { get; set; } = ConfiguredBackgroundCount;

    internal static int ConfiguredBackgroundCount() => VersionConfig.Singleton.LoadingBgNum;

    /// <summary>Picks a background number from 1 to the count given, inclusive.</summary>
    internal static Func<int, int> PickBackground { get; set; } = n => Random.Shared.Next(1, n + 1);

    private LoadingPannel() { }

    /// <summary>A new loading window, built and shown at once, its bar hidden.</summary>
    public static LoadingPannel CreateInstance()
    {
        var panel = new LoadingPannel();
        panel.Build();
        return panel;
    }

    internal UiComponent? Window => window;
    internal UiImage? Background => bgImg;
    internal UiProgressBar? Bar => loadingProgress;
    internal UiText? TipField => txt;
    internal long BackgroundTimer => bgTimer;
    /// <summary>Names of every counted fetch the window holds.</summary>
    internal IEnumerable<string> Held => resList.Concat(bgHeld);

    private void Build()
    {
        var package = UiPackage.AddPackage(packageName, ViewResources.LoaderFor(resList));
        UiRoot.SetContentScale(DesignWidth, DesignHeight);
        var made = package?.CreateObject(ComponentName);
        if (made is null)
        {
            Debuger.Err("LoadingPannel: the UI package", packageName, "has no", ComponentName);
            return;
        }
        var root = UiRoot.Instance;
        made.TieSizeTo(root);
        made.SortingOrder = Order;
        bgImg = made.AddChildAt(new UiImage { Name = "bgImg" }, 0);
        var white = new UiGraph { Name = "bgFill" };
        white.DrawRect(root.Width, root.Height, 0, Color.White, Color.White);
        white.TieSizeTo(root);
        made.AddChildAt(white, 0);
        root.AddChild(made);
        window = made;

        txt = made.GetChild<UiText>("tipTxt");
        if (txt != null)
        {
            txt.Alpha = 0;
            txt.FontFamily = TipFont;
            // A long tip wraps and shrinks within its line rather than running off the screen's edges.
            txt.WordWrap = true;
            txt.FitToBox = true;
        }
        loadingProgress = made.GetChild<UiProgressBar>("loadingProgress2");
        loadingProgress2 = made.GetChild<UiProgressBar>("loadingProgress");
        if (loadingProgress2 != null) loadingProgress2.Visible = false;

        if (CoroutineManager.Singleton is { } scheduler) scheduler.startCoroutine(FirstBackground());
        else LoadBackground(false);
        SetProgress(-1);
    }

    private IEnumerator FirstBackground()
    {
        yield return null;
        if (txt != null) txt.Alpha = 1;
        LoadBackground(false);
    }

    private void LoadBackground(bool rotate)
    {
        if (window is null || bgImg is null) return;
        int count = Math.Max(1, BackgroundCount());
        int n = Math.Clamp(PickBackground(count), 1, count);
        var name = BackgroundPrefix + n.ToString("00", CultureInfo.InvariantCulture);
        var fetched = new List<string> { name };
        var texture = ViewResources.FetchTexture(name);
        if (texture is null)
        {
            fetched.Add(FallbackBackground);
            texture = ViewResources.FetchTexture(FallbackBackground);
        }
        if (texture is null)
        {
            // Nothing to show: the old picture stays, and with it the fetch that holds it.
            Debuger.Err("LoadingPannel: no background picture", name, FallbackBackground);
            foreach (var key in fetched) ResManager.Singleton.ReturnObj(key);
        }
        else
        {
            foreach (var key in bgHeld) ResManager.Singleton.ReturnObj(key);
            bgHeld.Clear();
            bgHeld.AddRange(fetched);
            Show(texture);
        }
        if (rotate) bgTimer = Schedule(() => LoadBackground(true));
    }

    private void Show(Texture texture)
    {
        var img = bgImg!;
        img.Texture = texture;
        img.SetSize(texture.Width, texture.Height);
        var root = UiRoot.Instance;
        float scale = CoverScale(root.Width, root.Height, texture.Width, texture.Height);
        img.SetScale(scale, scale);
        img.SetPivot(0.5f, 0.5f, true);
        img.SetPosition(root.Width / 2, root.Height / 2);
    }

    /// <summary>
    /// Scale of a w x h picture on a W x H root: large enough to cover it, except on narrow screens (W / H
    /// below 1.7), where the smaller of W / 1024 and H / h keeps the middle of the picture in view.
    /// </summary>
    internal static float CoverScale(float W, float H, float w, float h)
    {
        if (w <= 0 || h <= 0 || H <= 0) return 1f;
        if (W / H < NarrowRatio) return Math.Min(W / NarrowDesignWidth, H / h);
        return Math.Max(W / w, H / h);
    }

    private static long Schedule(Action change) =>
        CoroutineManager.Singleton is { } scheduler ? scheduler.delayedCall(BackgroundSeconds, change) : 0;

    /// <summary>0..1 shows the bar at that fraction, eased over 0.2 s when it grows; a negative value hides it.</summary>
    public void SetProgress(float progress)
    {
        var bar = loadingProgress;
        if (bar is null) return;
        if (float.IsNaN(progress)) progress = -1;
        bar.Visible = progress >= 0;
        // A hidden bar rests at 0, so the next progress eases up from empty rather than from -100.
        float v = Math.Max(0, progress * 100);
        if (v > 99 || v < bar.Value) bar.Value = v;
        else bar.TweenValue(v, ProgressSeconds);
        if (progress >= 0 && bgTimer <= 0) bgTimer = Schedule(() => LoadBackground(true));
    }

    public void Tip(string tip)
    {
        if (txt != null) txt.Text = tip ?? "";
    }

    public void Dispose()
    {
        window?.Dispose();
        window = null;
        txt = null;
        bgImg = null;
        loadingProgress = loadingProgress2 = null;
        ViewResources.ReturnAll(resList);
        ViewResources.ReturnAll(bgHeld);
        if (UiPackage.GetByName(packageName) != null) UiPackage.RemovePackage(packageName);
        if (bgTimer > 0) CoroutineManager.Singleton?.stopCoroutine(bgTimer);
        bgTimer = 0;
    }
}
