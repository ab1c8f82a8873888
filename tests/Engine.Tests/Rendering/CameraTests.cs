/*
 * Checks that the camera's ways between pixels, viewport fractions, world points and clip space
 * agree with one another. MakeCamera sets up a fresh runtime and a posed camera; the Poses and
 * Pixels tables feed the round trips, which go from the screen into the world and back. Screen
 * points run to 1080 by 1920 with y upwards, viewport points from 0 to 1, and in both Z is the
 * depth along the camera's forward axis.
 */
using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.Rendering;

namespace SixTrials.Engine.Tests.Rendering;

public class CameraTests
{
    private static Camera MakeCamera(Vector3 position, Vector3 lookAt, float fov = 60f)
    {
        Runtime.CreateForTests();
        var o = new SceneObject("cam");
        var cam = o.AddComponent<Camera>();
        cam.fieldOfView = fov;
        // Position comes before LookAt, because the aim is taken from where the object stands.
        o.Transform.Position = position;
        o.Transform.LookAt(lookAt);
        return cam;
    }

    public static TheoryData<Vector3, Vector3, float> Poses => new()
    {
        { Vector3.Zero, new Vector3(0, 0, 10), 60f },
        { new Vector3(3, 5, -8), new Vector3(-1, 0, 2), 45f },
        { new Vector3(0, 12, 0.5f), Vector3.Zero, 75f },
        { new Vector3(-4, 1, 6), new Vector3(2, 2, -3), 30f },
    };

    private static readonly Vector2[] Pixels = { new(540, 960), new(0, 0), new(1080, 1920), new(123.5f, 1700), new(1000, 40) };

    [Theory, MemberData(nameof(Poses))]
    public void ScreenPointToRay_PointsAlongRay_ProjectBackToSamePixel(Vector3 pos, Vector3 target, float fov)
    {
        var cam = MakeCamera(pos, target, fov);
        foreach (var px in Pixels)
        {
            var ray = cam.ScreenPointToRay(px);
            Assert.Equal(1f, ray.Direction.Length(), 4);
            foreach (float d in new[] { 0.5f, 7.5f, 80f })
            {
                // d is a length along the ray, so the same pixel must come back at each distance,
                // and a positive Z means in front of the camera.
                var back = cam.WorldToScreenPoint(ray.GetPoint(d));
                Assert.Equal(px.X, back.X, 1);
                Assert.Equal(px.Y, back.Y, 1);
                Assert.True(back.Z > 0f);
            }
        }
    }

    [Theory, MemberData(nameof(Poses))]
    public void ScreenToWorldPoint_AtDepth_RoundTripsAndKeepsDepth(Vector3 pos, Vector3 target, float fov)
    {
        var cam = MakeCamera(pos, target, fov);
        foreach (var px in Pixels)
        foreach (float depth in new[] { 0.3f, 4f, 55f })
        {
            var world = cam.ScreenToWorldPoint(new Vector3(px, depth));
            // Depth is measured along Forward, not as the distance to the point; away from the
            // centre pixel the two differ.
            Assert.Equal(depth, Vector3.Dot(world - pos, cam.Transform.Forward), 2);
            var back = cam.WorldToScreenPoint(world);
            Assert.Equal(px.X, back.X, 1);
            Assert.Equal(px.Y, back.Y, 1);
            Assert.Equal(depth, back.Z, 3);
        }
    }

    [Fact]
    public void Viewport_CentreIsForwardAndCornersSpanTheFieldOfView()
    {
        var cam = MakeCamera(new Vector3(1, 2, 3), new Vector3(1, 2, 13), fov: 60f);
        var centre = cam.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 10f));
        Assert.True(Vector3.Distance(new Vector3(1, 2, 13), centre) < 1e-3f);

        var top = cam.ViewportPointToRay(new Vector3(0.5f, 1f, 0f));
        // The field of view is the full vertical angle, so the middle of the top edge lies half of
        // 60 degrees off the axis.
        float vertical = MathF.Acos(Vector3.Dot(top.Direction, Vector3.UnitZ)) * 180f / MathF.PI;
        Assert.Equal(30f, vertical, 2);
        Assert.True(top.Direction.Y > 0f);

        var vp = cam.WorldToViewportPoint(cam.ViewportToWorldPoint(new Vector3(0.2f, 0.9f, 6f)));
        Assert.Equal(0.2f, vp.X, 4);
        Assert.Equal(0.9f, vp.Y, 4);
        Assert.Equal(6f, vp.Z, 4);
        Assert.Equal(new Vector3(540, 1920, 2), Camera.ViewportToScreenPoint(new Vector3(0.5f, 1f, 2f)));
    }

    [Fact]
    public void WorldRight_ShowsOnScreenRight_AndUpShowsUp()
    {
        var cam = MakeCamera(Vector3.Zero, new Vector3(0, 0, 10));
        var right = cam.WorldToScreenPoint(new Vector3(1, 0, 5));
        var up = cam.WorldToScreenPoint(new Vector3(0, 1, 5));
        Assert.True(right.X > 540f, $"world +x drew at x={right.X}");
        Assert.True(up.Y > 960f, $"world +y drew at y={up.Y}");
    }

    [Theory, MemberData(nameof(Poses))]
    public void ViewProjectionMatrices_AgreeWithTheScreenMath(Vector3 pos, Vector3 target, float fov)
    {
        var cam = MakeCamera(pos, target, fov);
        // System.Numerics transforms row vectors, so the view matrix stands on the left; the other
        // order would project before moving into camera space.
        var vp = cam.ViewMatrix * cam.ProjectionMatrix;
        foreach (var px in Pixels)
        {
            var world = cam.ScreenToWorldPoint(new Vector3(px, 9f));
            var clip = Vector4.Transform(new Vector4(world, 1f), vp);
            // Maps pixels 0, 540 and 1080 to -1, 0 and 1, the range clip space has after the
            // division by W.
            Assert.Equal(px.X / 1080f * 2f - 1f, clip.X / clip.W, 3);
            Assert.Equal(px.Y / 1920f * 2f - 1f, clip.Y / clip.W, 3);
        }
        var near = Vector4.Transform(new Vector4(cam.ScreenToWorldPoint(new Vector3(540, 960, cam.nearClipPlane)), 1f), vp);
        var far = Vector4.Transform(new Vector4(cam.ScreenToWorldPoint(new Vector3(540, 960, cam.farClipPlane)), 1f), vp);
        // The projection puts depth from -1 at the near plane to 1 at the far plane, not from 0.
        Assert.Equal(-1f, near.Z / near.W, 3);
        Assert.Equal(1f, far.Z / far.W, 3);
    }

    [Fact]
    public void DrawOrder_IsByDepth()
    {
        Runtime.CreateForTests();
        var a = new SceneObject("a").AddComponent<Camera>(); a.depth = 5;
        var b = new SceneObject("b").AddComponent<Camera>(); b.depth = -1;
        var c = new SceneObject("c").AddComponent<Camera>(); c.depth = 2;
        var order = new List<Camera>();
        // Lowest depth first: made with 5, -1 and 2, the cameras come out as -1, 2, 5, which is
        // not the order they were added in.
        Runtime.Current.GetSystem<CameraRegistry>().GetDrawOrder(order);
        Assert.Equal(new[] { b, c, a }, order);
    }
}
