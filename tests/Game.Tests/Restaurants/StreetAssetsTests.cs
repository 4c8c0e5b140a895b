/*
 * Poses the tourist and upgrade skeletons without drawing them and measures where their pictures
 * land, then checks the street's sound files byte by byte. Load brings in a skeleton and fails on
 * anything logged about it; Posed gives a still at one moment, while Walker and Step play an
 * AnimationState frame by frame. Corners, Box and Area turn the result into points and sizes in
 * skeleton pixels, which PixelsPerUnit converts to world units. World transforms must be updated
 * before anything is measured.
 */
using System.Numerics;
using TrayToss.Engine;
using TrayToss.Game.Tests.Core;

namespace TrayToss.Game.Tests.Restaurants;

/// <summary>The street's generated skeletons and sounds, loaded from the build's resources as the game loads them.</summary>
public sealed class StreetAssetsTests : RuntimeTest
{
    /// <summary>
    /// Each path is used twice: to load the file, and as the text searched for in the log.
    /// </summary>
    private const string TouristPath = "Skeletons/tourist", UpgradePath = "Skeletons/upgrade";
    private static readonly string[] TouristAnimations = { "chodzenie", "ikona", "jedzenie" };

    private SkeletonData Load(string path)
    {
        var data = SkeletonData.Load(Rt, path);
        Assert.False(data.IsEmpty, $"{path} does not load");
        // A bad bone, slot, key or a missing picture is only logged and left out: any line about the file is a fault.
        Assert.DoesNotContain(Session.Log, l => l.Contains(path, StringComparison.Ordinal));
        return data;
    }

    /// <summary>
    /// The order matters: the skin is chosen before the setup pose so that the pose can take its
    /// pictures, the animation is applied over that pose, and the world transforms come last
    /// because Corners reads them. A null skin or animation skips its step. Pass loop: false to
    /// look at the end of an animation, since a looped time wraps round to the start.
    /// </summary>
    private static Skeleton Posed(SkeletonData data, string? skin, string? animation, float time, bool flip = false, bool loop = true)
    {
        var s = new Skeleton(data) { FlipX = flip };
        if (skin != null) Assert.True(s.SetSkin(skin));
        s.SetToSetupPose();
        if (animation != null) data.FindAnimation(animation)!.Apply(s, time, loop);
        s.UpdateWorldTransform();
        return s;
    }

    /// <summary>An attachment's corners in skeleton space: bottom-left, bottom-right, top-right, top-left.</summary>
    private static Vector2[] Corners(Slot slot, RegionAttachment a)
    {
        // Offsets holds four x, y pairs in the bone's own space, so corner 2 is at positions 4 and
        // 5. The bone's transform then carries each into skeleton space, including any flip or
        // shrinking.
        var off = a.Offsets.ToArray();
        var b = slot.Bone;
        return Enumerable.Range(0, 4)
            .Select(k => b.LocalToSkeleton(new Vector2(off[k * 2], off[k * 2 + 1])))
            .ToArray();
    }

    /// <summary>
    /// The points are walked four times, so a lazy sequence is evaluated again for each bound. An
    /// empty sequence throws, as Min has nothing to return.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) Box(IEnumerable<Vector2> points) =>
        (new Vector2(points.Min(p => p.X), points.Min(p => p.Y)), new Vector2(points.Max(p => p.X), points.Max(p => p.Y)));

    /// <summary>
    /// The product of two neighbouring sides. It falls to zero when a bone is scaled away, which
    /// lets the tests tell a hidden picture from one that is merely attached.
    /// </summary>
    private static float Area(Vector2[] c) => MathF.Abs(Vector2.Distance(c[0], c[1]) * Vector2.Distance(c[1], c[2]));

    /// <summary>The food picture put into the icon slot as the game puts it: 128 px, 0.2/-0.05 units in, 0.8 big, turned 180.</summary>
    private static (Slot Slot, RegionAttachment Icon) PutIcon(Skeleton s, bool facingLeft)
    {
        var slot = s.FindSlot("icon")!;
        // A tourist facing left is mirrored by FlipX, so the negative width mirrors the picture
        // once more and it reads the right way round. The size on a bone of scale 1 is 128 x 0.8 =
        // 102.4 px.
        var icon = new RegionAttachment("food", null, 0.2f * s.Data.PixelsPerUnit, -0.05f * s.Data.PixelsPerUnit, 180,
            facingLeft ? -0.8f : 0.8f, 0.8f, 128, 128);
        slot.Attachment = icon;
        s.UpdateWorldTransform();
        return (slot, icon);
    }

    [Fact]
    public void The_tourist_has_the_games_animations_its_bubble_and_icon_slots_and_six_skins()
    {
        var data = Load(TouristPath);
        Assert.All(TouristAnimations, name => Assert.NotNull(data.FindAnimation(name)));
        Assert.NotNull(data.FindSlot("icon"));
        Assert.NotNull(data.FindSlot("bubble"));
        Assert.NotNull(data.DefaultSkin);
        Assert.True(data.Skins.Count >= 6, $"{data.Skins.Count} skins");
        // The icon slot is the game's to fill: no skin or animation puts a picture there, so nothing stands in for the food.
        Assert.Null(data.FindSlot("icon")!.Attachment);
        Assert.All(data.Skins, skin => Assert.DoesNotContain(skin.Attachments, a => a.Slot == data.FindSlot("icon")!.Index));
        Assert.DoesNotContain(data.Animations.SelectMany(a => a.Timelines).OfType<AttachmentTimeline>(),
            t => t.SlotIndex == data.FindSlot("icon")!.Index);
    }

    [Fact]
    public void Every_skin_shows_its_own_clothes_and_a_picture_for_every_part_any_animation_shows()
    {
        var data = Load(TouristPath);
        // A null name in a timeline hides the slot's picture, so it is dropped and only names that
        // must resolve to one are kept.
        var keyed = data.Animations.SelectMany(a => a.Timelines).OfType<AttachmentTimeline>()
            .SelectMany(t => t.Names.Where(n => n != null).Select(n => (t.SlotIndex, Name: n!)));
        // What can appear is what the setup pose shows plus what an animation switches to;
        // Distinct keeps each slot and name pair once.
        var shown = data.Slots.Where(s => s.Attachment != null).Select(s => (SlotIndex: s.Index, Name: s.Attachment!))
            .Concat(keyed).Distinct().ToList();
        Assert.Contains(shown, p => p.SlotIndex == data.FindSlot("bubble")!.Index);
        foreach (var skin in data.Skins)
        {
            var s = Posed(data, skin.Name, null, 0);
            foreach (var (slot, name) in shown)
            {
                // Asked through the skeleton, a part need not come from the skin itself; the loop
                // below asks the skin directly for the four parts that must be its own.
                var a = s.GetAttachment(slot, name);
                Assert.True(a?.Texture != null, $"skin {skin.Name}: {data.Slots[slot].Name}/{name} has no picture");
            }
            // Dressed in its own pictures, not the default's.
            foreach (var part in new[] { "torso", "head", "hat", "leg_front" })
                Assert.NotNull(skin.GetAttachment(data.FindSlot(part)!.Index, part));
        }
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void Each_loop_ends_in_the_pose_it_starts_with(string path, string animation)
    {
        var data = Load(path);
        var start = Posed(data, null, animation, 0);
        // Sampled without looping, because a looped time equal to the duration would wrap to 0 and
        // compare the first pose with itself.
        var end = Posed(data, null, animation, data.FindAnimation(animation)!.Duration, loop: false);
        for (int i = 0; i < start.Bones.Count; i++)
        {
            var (a, b) = (start.Bones[i], end.Bones[i]);
            // Position alone would miss a bone that turns on the spot, so the four matrix terms
            // are compared too. At scale 1, a turn of 0.01 radians shifts two or more of them by
            // about 0.02 in total, which is the limit.
            Assert.True(Math.Abs(a.WorldX - b.WorldX) < 0.5f && Math.Abs(a.WorldY - b.WorldY) < 0.5f
                && Math.Abs(a.A - b.A) + Math.Abs(a.B - b.B) + Math.Abs(a.C - b.C) + Math.Abs(a.D - b.D) < 0.02f,
                $"{animation}: bone {a.Name} jumps at the loop's seam");
        }
    }

    /// <summary>
    /// The upgrade effect is absent because it plays once and has no seam to close.
    /// </summary>
    public static TheoryData<string, string> Loops() => new()
    {
        { TouristPath, "chodzenie" }, { TouristPath, "ikona" }, { TouristPath, "jedzenie" },
    };

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_food_icon_stands_upright_in_the_bubble_while_asking_is_at_the_mouth_while_eating_and_hidden_while_walking(bool facingLeft)
    {
        var data = Load(TouristPath);
        foreach (var time in new[] { 0f, 0.1f, 0.6f, 1.2f, 2.3f })
        {
            var s = Posed(data, "hiker", "ikona", time, facingLeft);
            var (slot, icon) = PutIcon(s, facingLeft);
            // PutIcon turns the picture by 180 degrees, so the skeleton's bones have to turn it
            // back for the checks below to hold. The 50 px margins, about half the icon's 102.4
            // px, also reject one that is nearly flat.
            var c = Corners(slot, icon);
            // Upright and reading the same way whichever way the tourist faces: top above bottom, left on the left.
            Assert.True(c[3].Y > c[0].Y + 50 && c[2].X > c[3].X + 50, $"ikona {time}: the icon is turned or mirrored");
            var bubble = s.FindSlot("bubble")!;
            Assert.Equal("bubble", bubble.Attachment?.Name);
            var (bmin, bmax) = Box(Corners(bubble, bubble.Attachment!));
            var (imin, imax) = Box(c);
            Assert.True(imin.X > bmin.X && imax.X < bmax.X && imin.Y > bmin.Y && imax.Y < bmax.Y,
                $"ikona {time}: the icon {imin}-{imax} spills out of the bubble {bmin}-{bmax}");
            // The bubble floats over the head, not on it.
            var head = s.FindBone("head")!;
            Assert.True(bmin.Y > head.WorldY + 40, $"ikona {time}: the bubble sits on the face");
        }

        foreach (var time in new[] { 0f, 0.07f, 0.3f, 0.5f })
        {
            var s = Posed(data, "hiker", "jedzenie", time, facingLeft);
            var (slot, icon) = PutIcon(s, facingLeft);
            var c = Corners(slot, icon);
            // The midpoint of two opposite corners is the centre however the picture is turned.
            var centre = (c[0] + c[2]) / 2;
            var head = s.FindBone("head")!;
            // The mouth is measured from the head bone, 14 px up and 18 px towards the side the
            // tourist faces, so the sideways offset changes sign with the flip.
            var mouth = new Vector2(head.WorldX + (facingLeft ? -18 : 18), head.WorldY + 14);
            Assert.True(Vector2.Distance(centre, mouth) < 45, $"jedzenie {time}: the food at {centre} is far from the mouth at {mouth}");
            Assert.True(c[3].Y > c[0].Y, $"jedzenie {time}: the food is upside down");
            Assert.Null(s.FindSlot("bubble")!.Attachment);
        }

        foreach (var time in new[] { 0f, 0.1f, 0.3f })
        {
            var s = Posed(data, "hiker", "chodzenie", time, facingLeft);
            var (slot, icon) = PutIcon(s, facingLeft);
            // The icon stays attached while walking, so it has to be hidden by its bone shrinking
            // it. At scale 1 it would cover about 10,486 square pixels; less than 1 counts as
            // gone.
            Assert.True(Area(Corners(slot, icon)) < 1, $"chodzenie {time}: the icon shows while walking");
            Assert.Null(s.FindSlot("bubble")!.Attachment);
        }
    }

    private const float Frame = 1f / 60;

    /// <summary>A tourist in a skin with the game's food picture in its icon slot, and its own animation state.</summary>
    private static (Skeleton Skeleton, AnimationState State, RegionAttachment Icon) Walker(SkeletonData data)
    {
        // The icon goes in after SetToSetupPose, which would otherwise put the slot back to its
        // empty setup state.
        var s = new Skeleton(data);
        s.SetSkin("beach");
        s.SetToSetupPose();
        var (_, icon) = PutIcon(s, facingLeft: false);
        return (s, new AnimationState(data), icon);
    }

    /// <summary>
    /// One frame of play: time advances first, the pose at the new time is applied, and the
    /// transforms follow so that Corners sees that pose.
    /// </summary>
    private static void Step(Skeleton s, AnimationState state)
    {
        state.Update(Frame);
        state.Apply(s);
        s.UpdateWorldTransform();
    }

    /// <summary>
    /// The reference tourist has only ever played the new animation, for one step. The tourist
    /// under test plays the old one for f steps, switches and also takes one step, so both stand at
    /// the same time in the new animation and any difference was left behind by the old one.
    /// </summary>
    [Theory]
    [InlineData("ikona", "chodzenie")]
    [InlineData("ikona", "jedzenie")]
    [InlineData("jedzenie", "ikona")]
    [InlineData("jedzenie", "chodzenie")]
    [InlineData("chodzenie", "ikona")]
    public void A_switch_at_any_frame_leaves_nothing_of_the_last_animation_behind_and_keeps_the_games_icon(string from, string to)
    {
        var data = Load(TouristPath);
        var (fresh, freshState, _) = Walker(data);
        freshState.SetAnimation(0, to, true);
        Step(fresh, freshState);
        var freshIcon = Corners(fresh.FindSlot("icon")!, fresh.FindSlot("icon")!.Attachment!);

        // Rounded up with one frame to spare, so the switch is tried over the whole loop and just
        // past its wrap: 0.5 s would give 30 + 1, tried from 0 to 31. At 0 the old animation is
        // replaced before it has posed anything.
        int frames = (int)MathF.Ceiling(data.FindAnimation(from)!.Duration / Frame) + 1;
        for (int f = 0; f <= frames; f++)
        {
            var (s, state, icon) = Walker(data);
            state.SetAnimation(0, from, true);
            for (int i = 0; i < f; i++) Step(s, state);
            state.SetAnimation(0, to, true);
            Step(s, state);

            Assert.Same(icon, s.FindSlot("icon")!.Attachment);
            // Names are compared through ?. so that an empty slot matches only another empty slot.
            Assert.Equal(fresh.FindSlot("bubble")!.Attachment?.Name, s.FindSlot("bubble")!.Attachment?.Name);
            Assert.Equal(fresh.FindSlot("face")!.Attachment?.Name, s.FindSlot("face")!.Attachment?.Name);
            var c = Corners(s.FindSlot("icon")!, icon);
            for (int k = 0; k < 4; k++)
                Assert.True(Vector2.Distance(c[k], freshIcon[k]) < 0.5f, $"{from} → {to} at frame {f}: the icon is not where {to} puts it");
        }
    }

    [Fact]
    public void The_upgrade_effect_stopped_or_restarted_at_any_frame_shows_nothing_once_stopped_or_done()
    {
        var data = Load(UpgradePath);
        float duration = data.FindAnimation("animation")!.Duration;
        int frames = (int)MathF.Ceiling(duration / Frame) + 1;
        // A piece counts as visible when it has a picture, is not faded out and covers more than
        // one square pixel, so an effect may hide its pieces in any of these ways.
        static int Visible(Skeleton s) => s.DrawOrder.Count(sl => sl.Attachment?.Texture != null && sl.Color.A > 0.01f
            && Area(Corners(sl, sl.Attachment!)) > 1);
        for (int f = 0; f <= frames; f++)
        {
            // Hidden mid-play: the effect's object stays, its track is cleared.
            var s = new Skeleton(data);
            var state = new AnimationState(data);
            state.SetAnimation(0, "animation", false);
            for (int i = 0; i < f; i++) Step(s, state);
            // Clearing the track poses nothing by itself; the Step after it must bring every piece
            // back to its hidden setup state.
            state.ClearTrack(0);
            Step(s, state);
            Assert.True(Visible(s) == 0, $"stopped at frame {f}: {Visible(s)} pieces stay on screen");

            // A second upgrade mid-play starts it over; it still ends clean.
            state.SetAnimation(0, "animation", false);
            for (int i = 0; i < f; i++) Step(s, state);
            state.SetAnimation(0, "animation", false);
            // The same skeleton and state go on from the stopped case. After the restart a full
            // count of steps carries the effect past its end: 1.2 s would take about 73 steps of
            // 1/60 s.
            for (int i = 0; i < frames; i++) Step(s, state);
            Assert.True(Visible(s) == 0, $"restarted at frame {f}: {Visible(s)} pieces stay on screen");
        }
    }

    [Fact]
    public void The_tourist_stands_about_two_world_units_tall_facing_right()
    {
        var data = Load(TouristPath);
        foreach (var skin in data.Skins)
        {
            var s = Posed(data, skin.Name, "chodzenie", 0);
            // Every attached picture counts towards the height, so the transparent margins and the
            // shadow are included in the range below.
            var points = s.DrawOrder.Where(sl => sl.Attachment != null).SelectMany(sl => Corners(sl, sl.Attachment!));
            var (min, max) = Box(points);
            float tall = (max.Y - min.Y) / data.PixelsPerUnit;
            // Pictures carry a clear margin for their outline and shadow, a tenth of a unit or so each side.
            Assert.InRange(tall, 1.9f, 2.5f);
            // Feet (and their shadow) on the object's origin, so the street's y is where they stand.
            Assert.InRange(min.Y / data.PixelsPerUnit, -0.3f, 0f);
            var face = s.FindSlot("face")!;
            // The head bone serves as the middle of the head; a face drawn to the right of it
            // means the tourist looks right when not flipped.
            var faceCentre = (Corners(face, face.Attachment!)[0] + Corners(face, face.Attachment!)[2]) / 2;
            Assert.True(faceCentre.X > s.FindBone("head")!.WorldX, $"{skin.Name} looks left");
        }
    }

    [Fact]
    public void The_upgrade_effect_plays_once_in_about_a_second_bursting_round_a_building_and_shows_nothing_before_or_after()
    {
        var data = Load(UpgradePath);
        var anim = data.FindAnimation("animation");
        Assert.NotNull(anim);
        Assert.InRange(anim!.Duration, 1.0f, 1.4f);

        // Uses the same test of visibility as the stop and restart check, but keeps the corners so
        // that the burst can be measured as well as counted.
        static List<Vector2[]> Visible(Skeleton s) => s.DrawOrder
            .Where(sl => sl.Attachment?.Texture != null && sl.Color.A > 0.01f)
            .Select(sl => Corners(sl, sl.Attachment!)).Where(c => Area(c) > 1).ToList();

        // With no animation applied this is the bare setup pose, so the effect's object can stand
        // on the street before it plays without showing anything.
        Assert.Empty(Visible(Posed(data, null, null, 0)));
        Assert.Empty(Visible(Posed(data, null, "animation", anim.Duration, loop: false)));
        // Well past the end, a play without looping must hold its last, empty pose and not start
        // over.
        Assert.Empty(Visible(Posed(data, null, "animation", anim.Duration + 5, loop: false)));

        var peak = Visible(Posed(data, null, "animation", 0.35f, loop: false));
        Assert.True(peak.Count >= 8, $"{peak.Count} pieces at the burst");
        var (min, max) = Box(peak.SelectMany(c => c));
        // Round a building about 6.3 units wide and 7 tall, standing on the effect's origin.
        Assert.True((max.X - min.X) / data.PixelsPerUnit > 5, $"the burst is {(max.X - min.X) / data.PixelsPerUnit} units wide");
        Assert.True(max.Y / data.PixelsPerUnit > 4, "the burst does not rise up the building");
    }

    [Theory]
    [InlineData("coin_collect", 0.3, 1.0)]
    [InlineData("upgrade", 0.8, 2.0)]
    [InlineData("unlock", 0.8, 2.0)]
    [InlineData("claim", 0.8, 2.0)]
    public void Each_street_sound_is_a_short_mono_clip_as_loud_as_the_others_that_starts_and_ends_on_silence(string name, double minSeconds, double maxSeconds)
    {
        var bytes = File.ReadAllBytes(Rt.Resources.Resolve("Sounds/Street/" + name, ".wav"));
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        // PCM, mono, 44,100 Hz, 16 bits: what the mixer is given for every other sound.
        Assert.Equal((1, 1, 44100, 16), (BitConverter.ToInt16(bytes, 20), BitConverter.ToInt16(bytes, 22), BitConverter.ToInt32(bytes, 24), BitConverter.ToInt16(bytes, 34)));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(bytes, 36, 4));
        // Bytes 40 to 43 give the length of the sample data, two bytes a sample. One second is
        // 44,100 samples, or 88,200 bytes after a 44-byte header, and the next check allows
        // nothing beyond them.
        int count = BitConverter.ToInt32(bytes, 40) / 2;
        Assert.Equal(bytes.Length, 44 + count * 2);
        // Dividing by 32768 maps 16-bit samples to the range from -1 up to just under 1, where 1
        // is full scale.
        var samples = Enumerable.Range(0, count).Select(i => BitConverter.ToInt16(bytes, 44 + i * 2) / 32768.0).ToArray();

        Assert.InRange(count / 44100.0, minSeconds, maxSeconds);
        // Decibels below full scale: the range from -4.5 to -3.5 means a loudest sample between
        // about 0.60 and 0.67.
        double peak = 20 * Math.Log10(samples.Max(Math.Abs));
        Assert.InRange(peak, -4.5, -3.5);
        // A sound cut off mid-note clicks: it starts from silence and its last half millisecond is near silence.
        Assert.True(Math.Abs(samples[0]) < 0.005, $"{name} starts on {samples[0]}");
        Assert.All(samples.TakeLast(20), v => Assert.True(Math.Abs(v) < 0.02, $"{name} ends on {v}"));
        // The mean of squares is a power, hence 10 and not 20 before the logarithm. It guards the
        // overall loudness, which a single high peak would not show: -24 to -12 is an RMS of about
        // 0.06 to 0.25.
        double rms = 10 * Math.Log10(samples.Average(v => v * v));
        Assert.InRange(rms, -24, -12);
    }

    [Fact]
    public void The_working_restaurant_plays_its_own_loop_not_the_menus()
    {
        using var game = GameKit.Started();
        // The ?. turns a missing controller into a failed NotNull below instead of an exception.
        var working = MenuMusicController.Instance?.WorkingRestaurantMusic;
        Assert.NotNull(working);
        Assert.EndsWith("Music/working.ogg", working!.Path.Replace('\\', '/'), StringComparison.Ordinal);
        var file = File.ReadAllBytes(game.Runtime.Resources.SoundPath(working.Path));
        Assert.Equal("OggS", System.Text.Encoding.ASCII.GetString(file, 0, 4));
        // An Ogg page starts with 27 fixed bytes and here one segment length, so the first packet
        // begins at byte 28 with its type, and the codec name follows at 29. This checks the
        // content, which the file's extension does not prove.
        Assert.Equal("vorbis", System.Text.Encoding.ASCII.GetString(file, 29, 6));
    }
}
