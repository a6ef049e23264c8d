using System.Numerics;
using Platform;

namespace Shell;

/// <summary>
/// The perspective camera of the interface beside the UI toolkit's orthographic stage camera (our own camera
/// tagged "UI"), with the switch between them and the placement of the perspective one for the screen.
/// </summary>
public sealed class StageCameraView : Behaviour
{
    public const string StageCameraTag = "UI";

    public static Camera? UICamera;
    public static Camera? OrgUICamera;

    /// <summary>Enables the stage camera and disables the perspective one when true, the reverse when false.</summary>
    public static void ChangeCamera(bool orthographicCamera)
    {
        if (UICamera is not null) UICamera.Enabled = !orthographicCamera;
        if (OrgUICamera is not null) OrgUICamera.Enabled = orthographicCamera;
    }

    /// <summary>
    /// Makes the perspective camera the active interface camera and places it for the screen's aspect ratio. A
    /// screen without height leaves the placement as it was.
    /// </summary>
    public static void Apply()
    {
        if (UICamera is null) return;
        if (OrgUICamera is not null && !OrgUICamera.Enabled)
        {
            ChangeCamera(true);
            ChangeCamera(false);
        }
        int w = Screen.Width, h = Screen.Height;
        if (h == 0) return;
        double x = Math.Truncate((double)w / h * 500) * 5 / 500;
        double z = -5 / Math.Tan(UICamera.FieldOfView * Math.PI / 360);
        UICamera.Transform.LocalPosition = new Vector3((float)x, -5, (float)z);
        UICamera.Orthographic = false;
    }

    protected override void Awake()
    {
        UICamera = SceneObject.GetComponent<Camera>();
        UICamera ??= World.Current.FindComponent<StageCameraView>()?.SceneObject.GetComponent<Camera>();
        OrgUICamera ??= FindStageCamera();
    }

    private static Camera? FindStageCamera()
    {
        foreach (var root in World.Current.Roots)
            if (Find(root) is { } c) return c;
        return null;
    }

    private static Camera? Find(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy) return null;
        if (obj.Tag == StageCameraTag && obj.GetComponent<StageCameraView>() is null && obj.GetComponent<Camera>() is { } c) return c;
        for (int i = 0; i < obj.Transform.ChildCount; i++)
            if (Find(obj.Transform.GetChild(i).SceneObject) is { } found) return found;
        return null;
    }
}
