using System.Numerics;
using Platform;

namespace Shell;

/// <summary>
/// Editor aid for skill-camera-look clips: on a hand-placed camera it derives the clip's offsets from where the
/// camera stands and where its view meets the ground, relative to the fifth enemy position of the current station
/// of the first station manager in the scene. It works only outside play mode, on each late update (the editor's
/// overlay pass), and keeps the ray as <see cref="Line"/>, red, for an overlay to draw.
/// </summary>
public class AssistCamera : Behaviour
{
    /// <summary>偏移量: the clip's look offset.</summary>
    public Vector3 LookAtOffset;
    /// <summary>位置偏移量: the clip's stand offset.</summary>
    public Vector3 StandOffset;
    /// <summary>射线交点: the last ray hit on the ground.</summary>
    public Vector3 point;

    public static readonly Color LineColor = Color.Red;

    /// <summary>The last ray drawn, from the camera to its ground point; null before the first hit.</summary>
    public (Vector3 From, Vector3 To)? Line { get; private set; }

    /// <summary>
    /// Where a ray from <paramref name="position"/> along <paramref name="forward"/> meets the ground plane (y = 0)
    /// and the two offsets from <paramref name="anchor"/>; null when the ray runs parallel to the ground.
    /// </summary>
    public static (Vector3 Point, Vector3 LookAtOffset, Vector3 StandOffset)? Offsets(Vector3 position, Vector3 forward, Vector3 anchor)
    {
        var along = Vector3.Dot(forward, Vector3.UnitY);
        if (along == 0 || !float.IsFinite(along)) return null;
        var t = Vector3.Dot(Vector3.Zero - position, Vector3.UnitY) / along;
        var hit = position + t * forward;
        return (hit, hit - anchor, position - anchor);
    }

    protected override void LateUpdate()
    {
        if (AppInfo.IsPlaying) return;
        var manager = FirstManager();
        var station = manager?.StationNow;
        if (station is null || station.enemeyStationList.Count < 5 || station.assistStationList.Count < 3) return;
        var anchor = station.enemeyStationList[4];
        if (anchor is null || !SceneObject.IsAlive(anchor.SceneObject)) return;
        if (Offsets(Transform.Position, Transform.Forward, anchor.Position) is not { } r) return;
        point = r.Point;
        Line = (Transform.Position, point);
        LookAtOffset = r.LookAtOffset;
        StandOffset = r.StandOffset;
    }

    private static StationMgr? FirstManager()
    {
        foreach (var root in World.Current.Roots)
            if (root.GetComponentInChildren<StationMgr>() is { } found) return found;
        return null;
    }
}
