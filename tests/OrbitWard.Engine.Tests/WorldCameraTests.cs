/*
 * Checks how a camera maps between world, viewport and window pixels when the picture fills only
 * part of the window, and which camera counts as the main one. A WorldTestKit supplies the engine,
 * the window size and the cameras for each test and is disposed at its end. Most checks go there
 * and back: a point is built from the camera's own axes or from a viewport position, projected,
 * and compared with where it must show. Window y grows downwards while viewport y and the camera's
 * Up grow upwards.
 */
using System.Numerics;
using OrbitWard.Engine;
using OrbitWard.Engine.Facades;

namespace OrbitWard.Engine.Tests;

public class WorldCameraTests
{
    /// <summary>
    /// Each row is a name for the failure message and a turn in degrees. The turns cover all three
    /// axes, so a mirrored or swapped axis cannot hide behind a camera that looks straight ahead.
    /// </summary>
    public static TheoryData<string, Vector3> Turns => new()
    {
        { "straight", Vector3.Zero },
        { "turned right", new Vector3(0, 90, 0) },
        { "turned round and tilted", new Vector3(25, 180, 0) },
        { "rolled", new Vector3(-10, 40, 30) },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void WhatLiesToTheCameraRightAndAboveShowsRightAndHigherInTheWindow(string name, Vector3 euler)
    {
        using var kit = new WorldTestKit(1000, 960);
        var camera = kit.MainCamera(new Vector3(3, -2, 5), Transform.EulerDegrees(euler));
        var t = camera.Transform;
        // Points are built from the camera's own axes, ten units ahead and two to the side, so the
        // same expectations hold for every turn.
        var ahead = t.Position + t.Forward * 10;
        var centre = kit.Engine.Screen.Picture.Center;

        var right = camera.WorldToScreenPoint(ahead + t.Right * 2);
        var up = camera.WorldToScreenPoint(ahead + t.Up * 2);

        Assert.Equal(centre.X, camera.WorldToScreenPoint(ahead).X, 2);
        // A whole pixel of margin keeps rounding from passing as a shift. The line below checks
        // that moving right does not also move the point up or down.
        Assert.True(right.X > centre.X + 1, $"{name}: +X at {right}, centre {centre}");
        Assert.Equal(centre.Y, right.Y, 2);
        // Higher in the window means a smaller y.
        Assert.True(up.Y < centre.Y - 1, $"{name}: +Y at {up}, centre {centre}");
        Assert.Equal(centre.X, up.X, 2);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1000, 960)]   // bars left and right
    [InlineData(540, 1400)]   // bars above and below
    public void ScreenAndViewportConversionsAgreeInALetterboxedWindow(int width, int height)
    {
        using var kit = new WorldTestKit(width, height);
        var camera = kit.MainCamera(new Vector3(1, 2, -3), Transform.EulerDegrees(new Vector3(10, 20, 5)));
        var picture = kit.Engine.Screen.Picture;

        // The viewport's corners are the picture's corners: (0, 0) bottom-left, (1, 1) top-right.
        AssertNear(new Vector2(picture.X, picture.Y + picture.Height), camera.WorldToScreenPoint(camera.ViewportToWorldPoint(new Vector3(0, 0, 12))));
        // The depth of 12 is arbitrary for this check: a viewport corner projects to the same
        // pixel at any depth in front of the camera.
        AssertNear(new Vector2(picture.X + picture.Width, picture.Y), camera.WorldToScreenPoint(camera.ViewportToWorldPoint(new Vector3(1, 1, 12))));

        // Two of the points lie outside 0 to 1, at x -0.1 and y 1.1, so the conversions must not
        // clamp to the picture.
        foreach (var v in new[] { new Vector3(0.5f, 0.5f, 15), new Vector3(-0.1f, 0.3f, 13.5f), new Vector3(0.8f, 1.1f, 16.5f), new Vector3(0.25f, 0.9f, 1f) })
        {
            var world = camera.ViewportToWorldPoint(v);
            var back = camera.WorldToViewportPoint(world);
            Assert.Equal(v.X, back.X, 4);
            Assert.Equal(v.Y, back.Y, 4);
            Assert.Equal(v.Z, back.Z, 3);
            // The depth is measured along the view direction, not from the eye.
            Assert.Equal(v.Z, Vector3.Dot(world - camera.Transform.Position, camera.Transform.Forward), 3);
        }

        foreach (var pixel in new[] { picture.Center, new Vector2(picture.X + 10, picture.Y + 20), new Vector2(picture.X + picture.Width - 3, picture.Y + picture.Height - 7) })
        {
            var ray = camera.ScreenPointToRay(pixel);
            // The ray starts on the near plane, not at the eye. Its distance is measured along the
            // view direction, so it is the same for pixels off the centre.
            Assert.Equal(camera.NearClip, Vector3.Dot(ray.Origin - camera.Transform.Position, camera.Transform.Forward), 4);
            Assert.Equal(1f, ray.Direction.Length(), 5);
            // A point further along the ray must project back to the pixel the ray was made from.
            AssertNear(pixel, camera.WorldToScreenPoint(ray.GetPoint(20)));
        }
        Assert.True(Vector3.Distance(camera.Transform.Forward, camera.ScreenPointToRay(picture.Center).Direction) < 1e-5f);
    }

    [Fact]
    public void TheViewKeepsThePortraitAspectAndVerticalFieldOfView()
    {
        using var kit = new WorldTestKit(1000, 960);
        var camera = kit.MainCamera(Vector3.Zero, Quaternion.Identity);
        camera.FieldOfView = 60;
        // The field of view is the full vertical angle, so the top edge lies 30 degrees, or π / 6,
        // above the axis.
        var tan30 = MathF.Tan(MathF.PI / 6);

        var topRight = camera.ViewportToWorldPoint(new Vector3(1, 1, 10));

        Assert.Equal(10 * tan30, topRight.Y, 4);
        // Half the height at depth 10 is 10 × 0.577 = 5.77, and half the width is that times 540 /
        // 960, about 3.25. The window's own shape, 1000 × 960, plays no part.
        Assert.Equal(10 * tan30 * 540f / 960f, topRight.X, 4);
    }

    [Fact]
    public void ATapOnAnObjectHitsItThroughTheLetterboxAndATapOnTheBarDoesNot()
    {
        using var kit = new WorldTestKit(1000, 960);
        var camera = kit.MainCamera(new Vector3(0, 0, -10), Quaternion.Identity);
        // The rock shows at x 230 + 0.9 × 540 = 716 and y 0.8 × 960 = 768. The decoy has the same
        // height and depth on the other side, so a mirrored x would hit the wrong sphere.
        var rock = kit.Sphere("rock", camera.ViewportToWorldPoint(new Vector3(0.9f, 0.2f, 15)), layer: 3);
        kit.Sphere("decoy", camera.ViewportToWorldPoint(new Vector3(0.1f, 0.2f, 15)), layer: 3);
        var tap = camera.WorldToScreenPoint(rock.Transform.Position);

        // The mask has one bit per layer; 1 << 3 selects layer 3, where both spheres are.
        Assert.True(Physics.RayCast(camera.ScreenPointToRay(tap), 200, 1 << 3, out var hit));
        Assert.Same(rock, hit.SceneObject);
        // The picture starts at x 230, so this pixel is at 130, on the left bar. A ray is still
        // made for it, but it points outside the view and meets neither sphere.
        Assert.False(Physics.RayCast(camera.ScreenPointToRay(new Vector2(kit.Engine.Screen.Picture.X - 100, tap.Y)), 200, 1 << 3, out _));
    }

    [Fact]
    public void TheMainCameraIsTheFirstActiveEnabledOneTaggedMainCamera()
    {
        using var kit = new WorldTestKit();
        Assert.Null(Camera.Main);
        new SceneObject("untagged").AddComponent<Camera>();
        // The order of creation matters from here on: the inactive and the disabled camera come
        // before the two usable ones, so they must be passed over, not merely come later.
        var inactive = kit.MainCamera(Vector3.Zero, Quaternion.Identity);
        inactive.SceneObject.SetActive(false);
        var disabled = kit.MainCamera(Vector3.Zero, Quaternion.Identity);
        disabled.Enabled = false;
        var first = kit.MainCamera(Vector3.Zero, Quaternion.Identity);
        var second = kit.MainCamera(Vector3.Zero, Quaternion.Identity);

        Assert.Same(first, Camera.Main);
        // Destroyed at once, without a frame in between, so the next line already sees the second
        // camera.
        EngineObject.DestroyImmediate(first.SceneObject);
        Assert.Same(second, Camera.Main);
        // Once active again, the earliest camera takes precedence over the one in use.
        inactive.SceneObject.SetActive(true);
        Assert.Same(inactive, Camera.Main);
    }

    /// <summary>
    /// Compares by distance, with a hundredth of a pixel allowed for rounding in the projections.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
    }
}
