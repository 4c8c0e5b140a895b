using System.Numerics;

namespace TrayToss.Engine.Tests.Skeleton;

using Skeleton = TrayToss.Engine.Skeleton;

public sealed class SkeletonPoseTests : IDisposable
{
    private readonly SkeletonFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(false, 10f, 5f)]
    [InlineData(true, -10f, 5f)]
    public void A_child_bone_follows_its_turned_parent_and_the_flip_mirrors_x(bool flip, float x, float y)
    {
        var s = new Skeleton(_f.Data()) { FlipX = flip };
        s.UpdateWorldTransform();
        var hand = s.FindBone("hand")!;
        Assert.Equal(x, hand.WorldX, 3);
        Assert.Equal(y, hand.WorldY, 3);
        // The hand's own x axis points up the arm either way; a point 2 units along it is 2 higher.
        var tip = hand.LocalToSkeleton(new Vector2(2, 0));
        Assert.Equal(x, tip.X, 3);
        Assert.Equal(y + 2, tip.Y, 3);
        Assert.Equal(90f, hand.WorldRotation, 3);
    }

    [Fact]
    public void A_scaled_parent_scales_the_child_offset()
    {
        var s = new Skeleton(_f.Data());
        s.FindBone("arm")!.ScaleX = 2f;
        s.UpdateWorldTransform();
        Assert.Equal(10f, s.FindBone("hand")!.WorldY, 3);
    }

    [Fact]
    public void Slots_draw_in_order_then_file_order_and_show_their_set_up_attachments()
    {
        var s = new Skeleton(_f.Data());
        Assert.Equal(["body", "face"], s.DrawOrder.Select(d => d.Name));
        Assert.Equal("face_a", s.FindSlot("face")!.Attachment!.Name);
        Assert.Equal(0.5f, s.FindSlot("body")!.Color.A, 2);
    }

    [Fact]
    public void Switching_skin_keeps_attachment_names_and_falls_back_to_the_default_skin()
    {
        var s = new Skeleton(_f.Data());
        s.SetAttachment("face", "face_b");
        Assert.True(s.SetSkin("red"));
        Assert.EndsWith("red_body.png", s.FindSlot("body")!.Attachment!.Texture!.Path);
        Assert.EndsWith("face_b.png", s.FindSlot("face")!.Attachment!.Texture!.Path);
        Assert.True(s.SetSkin("default"));
        Assert.EndsWith("p/body.png", s.FindSlot("body")!.Attachment!.Texture!.Path);
    }

    [Fact]
    public void An_unknown_skin_is_logged_and_changes_nothing()
    {
        var s = new Skeleton(_f.Data());
        s.SetSkin("red");
        Assert.False(s.SetSkin("blue"));
        Assert.Equal("red", s.Skin!.Name);
        Assert.Contains(_f.LogLines, l => l.StartsWith("[error]") && l.Contains("'blue'"));
    }

    [Fact]
    public void Set_up_pose_restores_bones_slots_and_colours()
    {
        var s = new Skeleton(_f.Data());
        s.FindBone("arm")!.Rotation = 10;
        s.FindBone("hand")!.X = 99;
        s.SetAttachment("face", null);
        s.FindSlot("body")!.Color = Color.Black;
        s.SetToSetupPose();
        Assert.Equal(90f, s.FindBone("arm")!.Rotation);
        Assert.Equal(5f, s.FindBone("hand")!.X);
        Assert.Equal("face_a", s.FindSlot("face")!.Attachment!.Name);
        Assert.Equal(0.5f, s.FindSlot("body")!.Color.A, 2);
    }
}
