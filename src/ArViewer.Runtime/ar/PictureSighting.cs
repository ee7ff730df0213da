using System.Numerics;

namespace ArViewer.Runtime;

/// <summary>How the device sees one picture this frame, from geometry. Main thread.</summary>
internal readonly record struct PictureSighting(float VisibleShare, float ScreenShare, bool Facing)
{
    internal const int Grid = 5;

    public static PictureSighting Of(RoomPicture picture, in DeviceView view, float maxDistance)
    {
        var pose = picture.Pose;
        bool facing = view.Faces(pose.Position, picture.Normal, 0.25f) && !view.Occluded(pose.Position + picture.Normal * 0.003f, null);
        if (!facing) return new PictureSighting(0, 0, false);
        float hw = picture.Width / 2, hh = picture.Height / 2;
        int inView = 0;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < Grid; i++)
            for (int j = 0; j < Grid; j++)
            {
                var local = new Vector3(-hw + 2 * hw * i / (Grid - 1), 0, -hh + 2 * hh * j / (Grid - 1));
                var world = pose.Position + Vector3.Transform(local, pose.Rotation);
                if (!view.InFrustum(world, maxDistance, out var screen)) continue;
                inView++;
                min = Vector2.Min(min, screen);
                max = Vector2.Max(max, screen);
            }
        float visible = (float)inView / (Grid * Grid);
        float size = inView == 0 ? 0 : Vector2.Distance(min, max) / MathF.Min(view.ScreenSize.X, view.ScreenSize.Y);
        return new PictureSighting(visible, size, true);
    }

    /// <summary>Enough of it is seen, large enough, to recognise it.</summary>
    public bool Recognisable(float minScreenShare) => Facing && VisibleShare >= 0.5f && ScreenShare >= minScreenShare * 0.6f;

    /// <summary>Wholly in view and large enough to track fully.</summary>
    public bool Full(float minScreenShare) => Facing && VisibleShare >= 1f && ScreenShare >= minScreenShare;

    public bool AnyInView => Facing && VisibleShare > 0;
}
