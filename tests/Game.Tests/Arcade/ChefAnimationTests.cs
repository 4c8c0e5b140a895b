/*
 * Checks how the chef's skeleton reacts to the run's events, how he is dressed in the selected
 * hero's skin, and that the shipped skeleton data is complete and of the right size. AddChef
 * builds him in the order he needs: stored hero, heroes system, scene, then InitOnLoad. The tests
 * publish events or call SetSkin, advance time with Frames, and read the animation on track 0 and
 * the attachments in the skeleton's slots.
 */
using System.Numerics;
using TrayToss.Engine;
using TrayToss.Game.Tests.Core;

namespace TrayToss.Game.Tests.Arcade;

public sealed class ChefAnimationTests : RuntimeTest
{
    private ChefAnimation AddChef(string? storedHero = null)
    {
        // Written before Initialize, so that the stored choice is already in place when the heroes
        // system starts and the chef is dressed.
        if (storedHero != null) SecurePrefs.SetString(PrefKeys.Secure.SelectedHero, storedHero);
        HeroesSystem.Initialize();
        var scene = Rt.Scenes.CreateScene("Main");
        var go = ChefAnimation.Create();
        scene.Add(go);
        var chef = go.GetComponent<ChefAnimation>()!;
        chef.InitOnLoad();
        return chef;
    }

    private static TrackEntry Current(ChefAnimation chef) => chef.SkeletonAnimation!.AnimationState!.GetCurrent(0)!;

    private void Frames(float seconds)
    {
        // A part of a frame counts as a whole one: 0.01 seconds gives one step, and zero gives
        // none.
        for (float t = 0; t < seconds; t += 1f / 60) Rt.Step(1f / 60);
    }

    /// <summary>
    /// Animation name, event and length in seconds. The food is null on purpose: the reaction has
    /// to follow from the kind of event alone, without an item.
    /// </summary>
    public static TheoryData<string, object, float> Reactions => new()
    {
        { "trow", ThrowEvent.Empty, 0.4f },
        { "smile", new TrayGotFoodEvent(null!, -1), 0.8f },
        { "sad", new FailEvent(null!), 0.9f },
    };

    [Theory]
    [MemberData(nameof(Reactions))]
    public void Each_run_event_plays_its_reaction_once_then_idles_in_a_loop(string animation, object evt, float duration)
    {
        var chef = AddChef();
        Rt.Step(1f / 60);
        // The theory rows carry the events as plain objects, so each is cast back to its own type
        // before it is published.
        switch (evt)
        {
            case ThrowEvent e: PubSub.Publish(e); break;
            case TrayGotFoodEvent e: PubSub.Publish(e); break;
            case FailEvent e: PubSub.Publish(e); break;
        }
        // No frame is stepped after publishing, so the reaction must start within the publish call
        // itself, with the idle loop already queued behind it.
        var reaction = Current(chef);
        Assert.Equal((animation, false), (reaction.Animation.Name, reaction.Loop));
        Assert.Equal(duration, reaction.Animation.Duration, 2);
        Assert.Equal(("idle", true), (reaction.Next!.Animation.Name, reaction.Next.Loop));

        Frames(duration + 0.05f);
        Assert.Equal("idle", Current(chef).Animation.Name);
        // Long enough to show that idle keeps running and that the reaction does not come back.
        Frames(3.3f);
        Assert.Equal("idle", Current(chef).Animation.Name);
    }

    [Fact]
    public void A_catch_during_the_throw_cuts_it_for_the_smile_and_the_face_follows()
    {
        var chef = AddChef();
        var face = chef.SkeletonAnimation!.Skeleton!.FindSlot("face")!;
        PubSub.Publish(ThrowEvent.Empty);
        // Only 0.15 of the throw's 0.4 seconds have played, so the smile has to cut it short
        // rather than wait its turn.
        Frames(0.15f);
        PubSub.Publish(new TrayGotFoodEvent(null!, -1));
        Assert.Equal("smile", Current(chef).Animation.Name);
        Frames(0.1f);
        Assert.Equal("face_smile", face.Attachment!.Name);
        // With the 0.1 seconds above this makes 0.9, just past the smile's 0.8, so idle is back
        // and must have reset the face as well.
        Frames(0.8f);
        Assert.Equal("idle", Current(chef).Animation.Name);
        Assert.Equal("face_neutral", face.Attachment!.Name);
    }

    [Theory]
    [InlineData(null, "chef")]
    [InlineData("mei", "mei")]
    [InlineData("bruno", "bruno")]
    public void Enabling_dresses_the_chef_in_the_stored_hero_skin(string? stored, string skin)
    {
        var chef = AddChef(stored);
        var skeleton = chef.SkeletonAnimation!.Skeleton!;
        Assert.Equal(skin, skeleton.Skin!.Name);
        // The skin's name alone would not prove that its pictures are worn, so the torso's texture
        // must come from that skin's own folder.
        Assert.EndsWith($"Skeletons/chef/{skin}/torso.png", skeleton.FindSlot("torso")!.Attachment!.Texture!.Path);
        Assert.Equal("idle", Current(chef).Animation.Name);
    }

    [Fact]
    public void An_unknown_skin_keeps_the_chef_in_its_clothes_and_re_enabling_wears_the_selection()
    {
        var chef = AddChef();
        Assert.Equal("chef", chef.SkeletonAnimation!.Skeleton!.Skin!.Name);
        chef.SetSkin("nobody", null);
        Assert.Equal("chef", chef.SkeletonAnimation.Skeleton!.Skin!.Name);

        HeroesSystem.SelectedHeroSkinName = "kenji";
        // The selection is picked up on enabling, so the object is switched off and on after the
        // choice changes.
        chef.GameObject.SetActive(false);
        chef.GameObject.SetActive(true);
        Assert.Equal("kenji", chef.SkeletonAnimation.Skeleton!.Skin!.Name);
    }

    [Fact]
    public void A_hero_without_own_data_only_changes_skin_and_one_with_data_replaces_the_skeleton()
    {
        var chef = AddChef();
        var player = chef.SkeletonAnimation!;
        var data = player.SkeletonData;
        // An impossible height used as a marker: if it survives the change of skin, the pose was
        // not reset.
        player.Skeleton!.FindBone("hip")!.Y = 999;

        chef.SetSkin("lucia", null);
        Assert.Same(data, player.SkeletonData);
        Assert.Equal("lucia", player.Skeleton!.Skin!.Name);
        Assert.Equal(60f, player.Skeleton.FindBone("hip")!.Y);   // back in the set-up pose

        var own = SkeletonData.Load(Rt, ChefAnimation.SkeletonPath);
        // Passing data makes the player take it over, and the idle animation must be running on
        // the new skeleton too.
        chef.SetSkin("amara", own);
        Assert.Same(own, player.SkeletonData);
        Assert.Equal("amara", player.Skeleton!.Skin!.Name);
        Assert.Equal("idle", Current(chef).Animation.Name);
    }

    [Fact]
    public void The_shipped_chef_has_every_part_of_every_hero_and_stands_about_two_and_a_half_units_tall()
    {
        var data = SkeletonData.Load(Rt, ChefAnimation.SkeletonPath);
        Assert.Equal(["default", "chef", "lucia", "kenji", "amara", "bruno", "mei", "rosa", "omar", "yuki", "marco", "priya", "diego"], data.Skins.Select(s => s.Name));
        foreach (var name in new[] { "trow", "idle", "smile", "sad" }) Assert.NotNull(data.FindAnimation(name));
        string[] parts = ["torso", "head", "hat", "face_neutral", "face_smile", "face_sad", "arm_back", "arm_front", "hand_back", "hand_front", "leg_back", "leg_front"];
        foreach (var skin in data.Skins)
        {
            var names = skin.Attachments.Select(a => a.Attachment.Name).ToHashSet();
            // The expected set comes first: a skin may have more parts than these, but none may be
            // missing.
            Assert.Superset(parts.ToHashSet(), names);
            Assert.All(skin.Attachments, a => Assert.NotNull(a.Attachment.Texture));
        }

        var skeleton = new Skeleton(data);
        skeleton.SetSkin("chef");
        float top = float.MinValue, bottom = float.MaxValue;
        foreach (var slot in skeleton.Slots)
        {
            if (slot.Attachment == null || slot.Name == "shadow") continue;
            var off = slot.Attachment.Offsets;
            // Offsets holds four corners as x, y pairs, so corner 2 is read from entries 4 and 5.
            // Each goes through its bone into skeleton space, and the highest and lowest give the
            // height in pixels, divided below into world units.
            for (int k = 0; k < 4; k++)
            {
                var p = slot.Bone.LocalToSkeleton(new Vector2(off[k * 2], off[k * 2 + 1]));
                top = Math.Max(top, p.Y);
                bottom = Math.Min(bottom, p.Y);
            }
        }
        // Picture boxes: the figure plus its outline and shadow margins.
        Assert.InRange((top - bottom) / data.PixelsPerUnit, 2.4f, 3.2f);
    }
}
