/*
 * Checks how a Skeleton works out bone positions from its pose, and how it handles slots, skins
 * and the return to the set-up pose. Each test builds a skeleton from the fixture's data, changes
 * it, and reads the result. World values need a call to UpdateWorldTransform after the last
 * change, while slots, attachments and a bone's own values can be read at once. The fixture's
 * runtime supplies the files and collects the log lines.
 */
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
        // The arm at x 10 is turned by 90, so the hand's offset of 5 points up: (10, 5), or (-10,
        // 5) mirrored.
        Assert.Equal(x, hand.WorldX, 3);
        Assert.Equal(y, hand.WorldY, 3);
        // The hand's own x axis points up the arm either way; a point 2 units along it is 2 higher.
        var tip = hand.LocalToSkeleton(new Vector2(2, 0));
        Assert.Equal(x, tip.X, 3);
        Assert.Equal(y + 2, tip.Y, 3);
        // The flip negates x only, and an axis pointing straight up has no x part, so the angle
        // stays 90.
        Assert.Equal(90f, hand.WorldRotation, 3);
    }

    /// <summary>
    /// One change per entry, looked up by name so that the theory rows can be plain strings. A new
    /// way to change the pose needs an entry here and a row below.
    /// </summary>
    private static readonly Dictionary<string, Action<Skeleton>> PoseChanges = new()
    {
        ["bone x"] = s => s.FindBone("arm")!.X = 4,
        ["bone y"] = s => s.FindBone("arm")!.Y = -3,
        ["bone rotation"] = s => s.FindBone("arm")!.Rotation = 30,
        ["bone scale x"] = s => s.FindBone("root")!.ScaleX = 2,
        ["bone scale y"] = s => s.FindBone("arm")!.ScaleY = 0.5f,
        ["root offset x"] = s => s.X = 7,
        ["root offset y"] = s => s.Y = 2,
        ["flip x"] = s => s.FlipX = true,
        ["flip y"] = s => s.FlipY = true,
        ["set-up pose"] = s => s.SetBonesToSetupPose(),
    };

    [Theory]
    [InlineData("bone x")]
    [InlineData("bone y")]
    [InlineData("bone rotation")]
    [InlineData("bone scale x")]
    [InlineData("bone scale y")]
    [InlineData("root offset x")]
    [InlineData("root offset y")]
    [InlineData("flip x")]
    [InlineData("flip y")]
    [InlineData("set-up pose")]
    public void A_posed_skeleton_poses_again_after_any_change_as_a_fresh_one_would(string change)
    {
        // Posed once, then changed and posed again: every bone must land where a skeleton posed only after the change does.
        var posed = new Skeleton(_f.Data());
        // Moves the hand away from its set-up angle of 0, so the "set-up pose" change has
        // something to undo.
        posed.FindBone("hand")!.Rotation = 15;
        posed.UpdateWorldTransform();
        PoseChanges[change](posed);
        posed.UpdateWorldTransform();
        // The second call follows no change and must leave the result as it is.
        posed.UpdateWorldTransform();

        var fresh = new Skeleton(_f.Data());
        fresh.FindBone("hand")!.Rotation = 15;
        PoseChanges[change](fresh);
        fresh.Posed = false; // worked out from scratch, whatever it believes
        fresh.UpdateWorldTransform();

        for (int i = 0; i < fresh.Bones.Count; i++)
        {
            var (a, b) = (posed.Bones[i], fresh.Bones[i]);
            // Compared without a tolerance, so posing again must give exactly the same numbers as
            // posing from scratch.
            Assert.Equal((b.A, b.B, b.C, b.D, b.WorldX, b.WorldY), (a.A, a.B, a.C, a.D, a.WorldX, a.WorldY));
        }
    }

    [Fact]
    public void A_scaled_parent_scales_the_child_offset()
    {
        var s = new Skeleton(_f.Data());
        s.FindBone("arm")!.ScaleX = 2f;
        s.UpdateWorldTransform();
        // The hand's offset of 5 along the arm is doubled to 10, and the arm points up, so it
        // shows in y.
        Assert.Equal(10f, s.FindBone("hand")!.WorldY, 3);
    }

    [Fact]
    public void Slots_draw_in_order_then_file_order_and_show_their_set_up_attachments()
    {
        var s = new Skeleton(_f.Data());
        // The body has no order in the file and the face has 1, so the body comes first although
        // it is listed second.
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
        // The red skin has only a body, so face_b must be found in the default skin, and the name
        // set before the switch must survive it.
        Assert.EndsWith("face_b.png", s.FindSlot("face")!.Attachment!.Texture!.Path);
        Assert.True(s.SetSkin("default"));
        // The folder is part of the check because "body.png" alone would also match red_body.png.
        Assert.EndsWith("p/body.png", s.FindSlot("body")!.Attachment!.Texture!.Path);
    }

    [Fact]
    public void An_unknown_skin_is_logged_and_changes_nothing()
    {
        var s = new Skeleton(_f.Data());
        // Starts from a skin other than the default, so a failed switch that fell back to the
        // default would be noticed.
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
        // Covers bones and slots together: the angle, the offset, the removed attachment and the
        // colour each differ from the file's values before the call.
        s.SetToSetupPose();
        Assert.Equal(90f, s.FindBone("arm")!.Rotation);
        Assert.Equal(5f, s.FindBone("hand")!.X);
        Assert.Equal("face_a", s.FindSlot("face")!.Attachment!.Name);
        Assert.Equal(0.5f, s.FindSlot("body")!.Color.A, 2);
    }
}
