using System.Collections;
using Framework;
using Platform;

namespace Shell;

/// <summary>
/// The splash pictures of the channel, one after another on a white screen, then the launcher's end
/// callback, once. On channels with a platform SDK the pictures wait for the SDK's answer on the scene
/// object "[SplashReciever]"; an SDK that never answers is given up on after a bounded wait.
/// </summary>
public class GameSplash : Behaviour
{
    public const string ReceiverName = "[SplashReciever]";
    private const int DesignWidth = 1550;
    private const int DesignHeight = 720;
    private const float FadeSeconds = 0.5f;
    private const float HoldSeconds = 1.5f;
    private const float SafetySecondsPerPicture = 2.5f;

    private static readonly string[] OverseasChannels = { "tavomi_google", "tavomi_google_aab", "tavomi_oversea", "tavomi_ios_oversea" };

    /// <summary>Built-in paths of the pictures, in showing order.</summary>
    internal static string[] texArr = { "splash/logo_cn" };

    private UiComponent? view;
    private UiImage? img;
    private Action? callback;
    private bool splashFlag;
    private bool ended;
    private readonly List<Texture> loaded = new();

    public static void Show(Action callBack)
    {
        ChannelManager.Init();
        var channel = ChannelManager.ChannelName;
        texArr = PicturesFor(channel);
        var receiver = new SceneObject(ReceiverName);
        var splash = receiver.AddComponent<GameSplash>();
        splash.callback = callBack;
        if (channel is "nosdk" or "nosdk_ios")
        {
            splash.DoSplash("");
            return;
        }
        AndroidBrigde.Singleton.CallMethod("WaitSplah", ReceiverName);
        splash.BoundSdkWait();
    }

    internal static string[] PicturesFor(string channel)
    {
        if (Array.IndexOf(OverseasChannels, channel) >= 0) return ["splash/logo_tw"];
        if (channel is "xiao7_ios" or "xiao7_ios_zhekou") return ["splash/xiao7_splash", "splash/logo_cn"];
        return ["splash/logo_cn"];
    }

    /// <summary>Sets the end callback.</summary>
    public void Init(Action callBack) => callback = callBack;

    /// <summary>Starts the pictures; the platform SDK sends it as a message. Later calls change nothing.</summary>
    public void DoSplash(string msg)
    {
        if (splashFlag || ended) return;
        splashFlag = true;
        Debuger.Wrn("开始闪屏了", msg);
        UiRoot.SetContentScale(DesignWidth, DesignHeight);
        var root = UiRoot.Instance;
        view = new UiComponent { Name = "Splash", SortingOrder = 10 };
        view.TieSizeTo(root);
        root.AddChild(view);
        var white = new UiGraph { Name = "white" };
        white.DrawRect(root.Width, root.Height, 0, Color.White, Color.White);
        white.TieSizeTo(root);
        view.AddChild(white);
        img = new UiImage { Name = "picture" };
        CoroutineManager.Singleton.startCoroutine(PictureSequence());
        CoroutineManager.Singleton.delayedCall(texArr.Length * SafetySecondsPerPicture, EndSplash);
    }

    private IEnumerator PictureSequence()
    {
        yield return null;
        ShowPicture(0);
    }

    private void ShowPicture(int i)
    {
        if (ended || view is null || img is null) return;
        if (i >= texArr.Length)
        {
            EndSplash();
            return;
        }
        var texture = Texture.LoadBuiltIn(texArr[i]);
        if (texture != null) loaded.Add(texture);
        img.Texture = texture;
        img.SetSize(texture?.Width ?? 0, texture?.Height ?? 0);
        view.AddChild(img);
        var root = UiRoot.Instance;
        img.SetPosition((root.Width - img.Width) / 2, (root.Height - img.Height) / 2);
        img.Alpha = 0;
        img.TweenFade(1, FadeSeconds).OnComplete(() =>
            CoroutineManager.Singleton.delayedCall(HoldSeconds, () => ShowPicture(i + 1)));
    }

    /// <summary>
    /// The SDK's answer may never come; after the time the pictures would have taken plus a margin
    /// (setting "splash.sdkWaitSeconds"), the splash ends without them so the start goes on.
    /// </summary>
    private void BoundSdkWait()
    {
        float wait = Settings.GetInt("splash.sdkWaitSeconds", 10);
        CoroutineManager.Singleton.delayedCall(wait, () =>
        {
            if (splashFlag || ended) return;
            Debuger.Wrn("GameSplash: the platform SDK did not answer WaitSplah; the splash ends");
            EndSplash();
        });
    }

    private void EndSplash()
    {
        if (ended) return;
        ended = true;
        view?.Dispose();
        foreach (var t in loaded) t.Dispose();
        loaded.Clear();
        var cb = callback;
        callback = null;
        view = null;
        img = null;
        try
        {
            cb?.Invoke();
        }
        finally
        {
            if (!IsDestroyed && SceneObject.IsAlive(SceneObject)) SceneObject.Destroy(SceneObject);
        }
    }

    protected override void OnDestroy()
    {
        // Taken down from outside (a scene change): the pictures go, and the splash counts as ended, so that
        // neither the safety timer nor a pending picture step calls the launcher back afterwards.
        ended = true;
        callback = null;
        view?.Dispose();
        view = null;
        img = null;
        foreach (var t in loaded) t.Dispose();
        loaded.Clear();
    }
}
