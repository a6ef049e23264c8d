using System.Globalization;
using System.Numerics;
using Platform;

namespace Shell;

/// <summary>
/// Run-time part of <see cref="SkillCameraLookAsset"/>. At the clip's start (play mode) the camera stands at the
/// anchor plus the stand offset and looks at the anchor plus the look offset; the anchor is the fifth position
/// of the framed side. When a friend acts, both points are mirrored across the line through the anchor along x.
/// </summary>
public sealed class SkillCameraLookBehaviour : PlayableBehaviour
{
    /// <summary>The list entry that anchors the camera.</summary>
    private const int AnchorIndex = 4;

    public bool lookDefender;
    public Vector3 lookOffset;
    public Vector3 standOffset;
    public SceneObject? cameraGo;

    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        var manager = StationMgr.Singleton;
        var station = manager is null || manager.IsDestroyed ? null : manager.StationNow;
        if (station is null || !SceneObject.IsAlive(cameraGo) || !AppInfo.IsPlaying) return;
        var friend = FightViewState.FriendDoingSkill;
        var list = friend == lookDefender ? station.enemeyStationList : station.friendStationList;
        var camera = cameraGo!.Transform;
        var anchor = list is { Count: > AnchorIndex } && list[AnchorIndex] is { } a && SceneObject.IsAlive(a.SceneObject) ? a.Position : camera.Position;
        var stand = anchor + standOffset;
        var look = anchor + lookOffset;
        if (friend)
        {
            EngineConsole.Log("原stand" + Text(stand) + ",look" + Text(look));
            var p1 = new Vector2(anchor.X, anchor.Z);
            var p2 = new Vector2(anchor.X - 1, anchor.Z);
            var s = MirrorPoint(p1, p2, new Vector2(stand.X, stand.Z));
            var l = MirrorPoint(p1, p2, new Vector2(look.X, look.Z));
            stand = new Vector3(s.X, stand.Y, s.Y);
            look = new Vector3(l.X, look.Y, l.Y);
            EngineConsole.Log("镜像stand" + Text(stand) + ",look" + Text(look));
        }
        camera.Position = stand;
        LookAt(camera, look);
    }

    /// <summary>Turns to the point with world up; a zero or vertical direction has no such turn, so the rotation stays.</summary>
    internal static void LookAt(Transform camera, Vector3 target)
    {
        var direction = target - camera.Position;
        if (!(direction.LengthSquared() > 1e-12f)) return;
        if (MathF.Abs(Vector3.Dot(Vector3.Normalize(direction), Vector3.UnitY)) > 0.9999f) return;
        camera.LookAt(target);
    }

    /// <summary>The reflection of <paramref name="p"/> across the line through <paramref name="p1"/> and <paramref name="p2"/>.</summary>
    public static Vector2 MirrorPoint(Vector2 p1, Vector2 p2, Vector2 p) => 2 * CalcPedal(p1, p2, p) - p;

    /// <summary>The foot of the perpendicular from <paramref name="p"/> to the line through the two plane points.</summary>
    public static Vector2 CalcPedal(Vector2 planeA, Vector2 planeB, Vector2 p)
    {
        if (planeA.X == planeB.X) return new Vector2(planeA.X, p.Y);
        if (planeA.Y == planeB.Y) return new Vector2(p.X, planeA.Y);
        float a = planeB.Y - planeA.Y, b = planeA.X - planeB.X, c = planeA.Y * planeB.X - planeA.X * planeB.Y;
        float n = a * a + b * b;
        return new Vector2((b * b * p.X - a * b * p.Y - a * c) / n, (a * a * p.Y - a * b * p.X - b * c) / n);
    }

    /// <summary>The engine's text of a vector: one decimal per axis.</summary>
    private static string Text(Vector3 v) =>
        string.Create(CultureInfo.InvariantCulture, $"({v.X:F1}, {v.Y:F1}, {v.Z:F1})");
}
