/*
 * Turns skeleton JSON into a filled SkeletonData, tolerating bad elements one by one. Load reads
 * the text and hands it to Parse, which opens the document and lets a private Reader walk it. The
 * Reader goes through bones, slots, skins and animations in that order, because each step finds
 * earlier elements by name and stores their indexes. Small helpers fetch typed values and supply
 * fallbacks, so the walking code seldom has to check JSON kinds itself. Pictures are only located
 * and measured here; their textures load later through callbacks kept in the attachments.
 */
using System.Globalization;
using System.Text.Json;

namespace TrayToss.Engine;

public sealed partial class SkeletonData
{
    /// <summary>
    /// Strict JSON refuses trailing commas and comments; both are allowed here, and skipped
    /// comments never show up as elements for the Reader to handle.
    /// </summary>
    private static readonly JsonDocumentOptions JsonOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>
    /// Loads a skeleton from a JSON file under the resource root (".json" is added when the path has no extension);
    /// pictures load through <see cref="ResourceLoader.LoadTexture"/>. A file that is missing or does not parse is
    /// logged and gives an empty skeleton; a bad element (a bone with an unknown parent, a key with no time...) is
    /// logged and left out.
    /// </summary>
    /// <remarks>
    /// The format (property names are case-sensitive; every number is optional unless said):
    /// <code>
    /// {
    ///   "pixelsPerUnit": 100,                 // skeleton units per world unit
    ///   "bones": [                             // parents before children; the first is the root
    ///     { "name": "root" },
    ///     { "name": "torso", "parent": "root", "x": 0, "y": 80, "rotation": 0, "scaleX": 1, "scaleY": 1, "length": 60 }
    ///   ],                                     // "scale" sets both scales at once
    ///   "slots": [                             // back to front; "order" (integer) re-sorts them, ties keep file order
    ///     { "name": "face", "bone": "head", "attachment": "face_neutral", "color": "#FFFFFFFF", "order": 5 }
    ///   ],
    ///   "skins": {                             // skin -> slot -> attachment name -> picture
    ///     "default": {
    ///       "face": {
    ///         "face_neutral": { "path": "Skeletons/chef/chef/face_neutral", "x": 0, "y": 4, "rotation": 0,
    ///                           "scaleX": 1, "scaleY": 1, "width": 80, "height": 60 }
    ///       }
    ///     }
    ///   },                                     // width/height default to the picture's size
    ///   "animations": {
    ///     "smile": {
    ///       "duration": 0.8,                   // default: the last key's time
    ///       "bones": {
    ///         "torso": {
    ///           "rotate":    [ { "time": 0, "angle": 0, "curve": "easeOut" }, { "time": 0.4, "angle": 5 } ],
    ///           "translate": [ { "time": 0, "x": 0, "y": 0 } ],
    ///           "scale":     [ { "time": 0, "x": 1, "y": 1, "curve": [0.25, 0.1, 0.25, 1] } ]
    ///         }
    ///       },
    ///       "slots": {
    ///         "face": {
    ///           "attachment": [ { "time": 0, "name": "face_smile" } ],   // "name": null hides the slot
    ///           "color":      [ { "time": 0, "color": "#FFFFFF" } ]
    ///         }
    ///       }
    ///     }
    ///   }
    /// }
    /// </code>
    /// Rotation keys are degrees added to the set-up rotation, translation keys are added to the set-up position,
    /// scale keys multiply the set-up scale. A key's curve shapes the way to the next key: "linear" (the default),
    /// "stepped", "easeIn", "easeOut", "easeInOut", or four numbers of a cubic Bezier from (0, 0) to (1, 1).
    /// Colours are "#RRGGBB" or "#RRGGBBAA".
    /// </remarks>
    public static SkeletonData Load(Runtime runtime, string path)
    {
        var resources = runtime.Resources;
        var full = resources.Resolve(path, ".json");
        string text;
        try
        {
            // Missing files and folders arrive as IOException subclasses, so the filter below
            // covers them; exception types outside its list go on to the caller.
            text = File.ReadAllText(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Skeleton {path}: cannot read the file ({e.Message}); using an empty skeleton");
            // Callers get an object with IsEmpty true instead of null, named after the path they
            // asked for.
            return new SkeletonData(path);
        }
        // The path as requested, not the resolved one, becomes the skeleton's Name and so the
        // prefix of its log lines.
        return Parse(text, path, resources);
    }

    /// <summary>Reads skeleton JSON (see <see cref="Load"/>); pictures come from <paramref name="resources"/> when given.</summary>
    public static SkeletonData Parse(string json, string name, ResourceLoader? resources)
    {
        try
        {
            // JsonElements are views into this document and die with it, so the Reader must copy
            // out the strings and numbers it keeps before the return.
            using var doc = JsonDocument.Parse(json, JsonOptions);
            // Valid JSON such as a bare list or number would break the property look-ups; throwing
            // here sends it through the same catch as a syntax error.
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new FormatException("the top level is not an object");
            var data = new SkeletonData(name);
            // If this throws one of the caught types halfway, the partly filled data is dropped
            // and the catch returns a fresh empty skeleton.
            new Reader(data, resources).Read(doc.RootElement);
            return data;
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            Log.Error($"Skeleton {name}: the data does not load ({e.Message}); using an empty skeleton");
            return new SkeletonData(name);
        }
    }

    /// <summary>
    /// Fills the SkeletonData it is given, for one parse. Problems with single elements are logged
    /// and stepped over rather than thrown, so one bad entry does not cost the rest.
    /// </summary>
    private sealed class Reader(SkeletonData data, ResourceLoader? resources)
    {
        private readonly string _name = data.Name;

        public void Read(JsonElement root)
        {
            float ppu = Number(root, "pixelsPerUnit", Sprite.DefaultPixelsPerUnit);
            // Catches zero and negative values; a value that is no number has already been
            // replaced by the default inside Number.
            if (!(ppu > 0))
            {
                Warn($"pixelsPerUnit {ppu} is not positive, using {Sprite.DefaultPixelsPerUnit}");
                ppu = Sprite.DefaultPixelsPerUnit;
            }
            data.PixelsPerUnit = ppu;
            // The order of these four calls matters: slots look up bones, skins look up slots, and
            // animations look up both. Swapped, the look-ups would find nothing and drop valid
            // elements.
            ReadBones(root);
            ReadSlots(root);
            ReadSkins(root);
            ReadAnimations(root);
        }

        /// <summary>
        /// Keeps two rules that Skeleton's constructor and UpdateWorldTransform rely on: a bone's
        /// Index is its place in the list, and its parent has a smaller index.
        /// </summary>
        private void ReadBones(JsonElement root)
        {
            foreach (var b in Array(root, "bones"))
            {
                var name = Text(b, "name");
                if (string.IsNullOrEmpty(name)) { Warn("a bone without a name is left out"); continue; }
                // Add would put a second bone of the same name in the list and point the name
                // look-up at it, so the first one is kept by refusing here.
                if (data.FindBone(name) != null) { Warn($"bone '{name}' appears twice; the second is left out"); continue; }
                var parentName = Text(b, "parent");
                BoneData? parent = null;
                if (parentName != null)
                {
                    // Only bones already kept can be found, so a bone naming itself fails, and
                    // leaving out a bone also leaves out its children, each with its own warning.
                    parent = data.FindBone(parentName);
                    if (parent == null) { Warn($"bone '{name}': parent '{parentName}' is unknown (parents come first); left out"); continue; }
                }
                else if (data.Bones.Count > 0)
                {
                    Warn($"bone '{name}' has no parent; only the first bone is the root. Left out");
                    continue;
                }
                // The fallback for both axes, so a more specific property wins: "scale" 2 with
                // "scaleX" 3 gives 3 by 2.
                float scale = Number(b, "scale", 1f);
                // The index comes from the count of kept bones, so left-out ones leave no gaps.
                data.Add(new BoneData(data.Bones.Count, name, parent)
                {
                    X = Number(b, "x", 0),
                    Y = Number(b, "y", 0),
                    Rotation = Number(b, "rotation", 0),
                    ScaleX = Number(b, "scaleX", scale),
                    ScaleY = Number(b, "scaleY", scale),
                    Length = Number(b, "length", 0),
                });
            }
        }

        private void ReadSlots(JsonElement root)
        {
            // Slots are gathered first and created after sorting, because a SlotData's Index is
            // fixed at construction and has to be its final draw position.
            var read = new List<(int Order, int File, string Name, BoneData Bone, string? Attachment, Color Color)>();
            foreach (var s in Array(root, "slots"))
            {
                var name = Text(s, "name");
                if (string.IsNullOrEmpty(name)) { Warn("a slot without a name is left out"); continue; }
                // Checked against the local list, since no slot has reached data yet.
                if (read.Exists(r => r.Name == name)) { Warn($"slot '{name}' appears twice; the second is left out"); continue; }
                var boneName = Text(s, "bone");
                var bone = boneName == null ? null : data.FindBone(boneName);
                if (bone == null) { Warn($"slot '{name}': bone '{boneName}' is unknown; left out"); continue; }
                // The cast cuts "order" towards zero, so 2.9 counts as 2. The File value is the
                // position among the slots kept so far.
                read.Add(((int)Number(s, "order", 0), read.Count, name, bone, Text(s, "attachment"), ColorOf(s, "color", Color.White)));
            }
            // List.Sort is not stable, so the file position settles ties: orders 5, 0, 5 come out
            // as the second, first and third slot.
            read.Sort((a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.File.CompareTo(b.File));
            foreach (var r in read)
                data.Add(new SlotData(data.Slots.Count, r.Name, r.Bone) { Attachment = r.Attachment, Color = r.Color });
        }

        private void ReadSkins(JsonElement root)
        {
            foreach (var (skinName, slots) in Object(root, "skins"))
            {
                // A JSON object may repeat a property name and both copies are enumerated; the
                // first skin wins. A repeated attachment name within one slot works the other way,
                // as SetAttachment overwrites.
                if (data.FindSkin(skinName) != null) { Warn($"skin '{skinName}' appears twice; the second is left out"); continue; }
                var skin = new Skin(skinName);
                foreach (var (slotName, attachments) in Properties(slots))
                {
                    var slot = data.FindSlot(slotName);
                    if (slot == null) { Warn($"skin '{skinName}': slot '{slotName}' is unknown; left out"); continue; }
                    foreach (var (attachmentName, a) in Properties(attachments))
                    {
                        // Reading a property from an element that is not an object throws, so the
                        // kind is checked before the look-ups below.
                        if (a.ValueKind != JsonValueKind.Object) { Warn($"skin '{skinName}' slot '{slotName}': '{attachmentName}' is not an object"); continue; }
                        var picture = Text(a, "path") ?? attachmentName;
                        float scale = Number(a, "scale", 1f);
                        // The key uses the slot's sorted index, the one Slot passes when it looks
                        // up an attachment. A width or height of 0 tells RegionAttachment to use
                        // the picture's size.
                        skin.SetAttachment(slot.Index, attachmentName, Attachment(attachmentName, picture,
                            Number(a, "x", 0), Number(a, "y", 0), Number(a, "rotation", 0),
                            Number(a, "scaleX", scale), Number(a, "scaleY", scale), Number(a, "width", 0), Number(a, "height", 0)));
                    }
                }
                // A skin is added even when all its entries were left out, so it can still be
                // found by name. One named "default" also becomes DefaultSkin here.
                data.Add(skin);
            }
        }

        /// <summary>
        /// The picture loads when it is first drawn: only the skins that are worn take memory. Its size comes from
        /// the file's header, so the attachment is placed the same either way.
        /// </summary>
        private RegionAttachment Attachment(string name, string path, float x, float y, float rotation, float scaleX, float scaleY, float width, float height)
        {
            // Without a loader the attachment has no texture, but it keeps its name and placement;
            // its size is then only what the file gives, or 0.
            if (resources == null) return new RegionAttachment(name, null, x, y, rotation, scaleX, scaleY, width, height);
            var full = resources.Resolve(path, ".png");
            if (!File.Exists(full))
            {
                Warn($"picture '{path}' is missing; its attachment draws nothing");
                return new RegionAttachment(name, null, x, y, rotation, scaleX, scaleY, width, height);
            }
            // The size is needed now because RegionAttachment works out its corners on
            // construction: an 80 by 60 picture, unscaled, unturned and at the origin, reaches
            // from -40 to 40 and from -30 to 30.
            var size = NullGraphics.PngSize(full);
            // The callbacks capture this local; using the constructor parameter in them would
            // capture the Reader itself and keep it alive as long as the attachment.
            var loader = resources;
            return new RegionAttachment(name, () => loader.LoadTexture(path), () => loader.Prefetch(path), size.Width, size.Height,
                x, y, rotation, scaleX, scaleY, width, height);
        }

        /// <summary>
        /// Builds one flat list of timelines per animation, each aimed at a bone or slot by index,
        /// so unknown names are dropped here and never reach playback.
        /// </summary>
        private void ReadAnimations(JsonElement root)
        {
            foreach (var (animName, anim) in Object(root, "animations"))
            {
                if (data.FindAnimation(animName) != null) { Warn($"animation '{animName}' appears twice; the second is left out"); continue; }
                var timelines = new List<Timeline>();
                float last = 0;
                foreach (var (boneName, props) in Object(anim, "bones"))
                {
                    var bone = data.FindBone(boneName);
                    if (bone == null) { Warn($"animation '{animName}': bone '{boneName}' is unknown; left out"); continue; }
                    // Keys gives null when no usable key is left, and the pattern then skips the
                    // timeline. A missing angle counts as 0, which leaves the set-up rotation as
                    // it is.
                    if (Keys(props, "rotate", animName, 1, k => [Number(k, "angle", 0)]) is { } r)
                        timelines.Add(new RotateTimeline(bone.Index, r.Times, r.Values, r.Curves));
                    if (Keys(props, "translate", animName, 2, k => [Number(k, "x", 0), Number(k, "y", 0)]) is { } tr)
                        timelines.Add(new TranslateTimeline(bone.Index, tr.Times, tr.Values, tr.Curves));
                    // The default is 1 here, not 0, because scale keys multiply the set-up scale
                    // and 1 leaves it unchanged.
                    if (Keys(props, "scale", animName, 2, k => [Number(k, "x", 1), Number(k, "y", 1)]) is { } sc)
                        timelines.Add(new ScaleTimeline(bone.Index, sc.Times, sc.Values, sc.Curves));
                }
                foreach (var (slotName, props) in Object(anim, "slots"))
                {
                    var slot = data.FindSlot(slotName);
                    if (slot == null) { Warn($"animation '{animName}': slot '{slotName}' is unknown; left out"); continue; }
                    // Four values per key, in the order red, green, blue, alpha; a key without a
                    // colour counts as white.
                    if (Keys(props, "color", animName, 4, k =>
                        {
                            var c = ColorOf(k, "color", Color.White);
                            return [c.R, c.G, c.B, c.A];
                        }) is { } col)
                        timelines.Add(new ColorTimeline(slot.Index, col.Times, col.Values, col.Curves));
                    // Attachment keys hold names and no curve, so they bypass Keys and fill two
                    // lists in step, where entry i of both belongs to the same key.
                    var times = new List<float>();
                    var names = new List<string?>();
                    foreach (var k in Array(props, "attachment"))
                    {
                        if (!TryTime(k, animName, times, out float t)) continue;
                        times.Add(t);
                        // A missing name, or one that is not a string, is stored as null and hides
                        // the slot just as an explicit null does.
                        names.Add(k.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null);
                    }
                    if (times.Count > 0) timelines.Add(new AttachmentTimeline(slot.Index, times.ToArray(), names.ToArray()));
                }
                foreach (var t in timelines)
                {
                    // TryTime keeps times from going backwards, so a timeline's last key is also
                    // its latest.
                    var keyTimes = t switch { CurveTimeline c => c.Times, AttachmentTimeline a => a.Times, _ => [] };
                    if (keyTimes.Length > 0) last = Math.Max(last, keyTimes[^1]);
                }
                float duration = Number(anim, "duration", last);
                // With the last key at 0.4, a duration of 0.8 holds on after it and -1 falls back
                // to 0.4. Zero is accepted, and AnimationState treats such an animation as
                // complete at its first update.
                if (!(duration >= 0)) duration = last;
                data.Add(new Animation(animName, timelines, duration));
            }
        }

        /// <summary>
        /// Reads one kind of key into parallel arrays, or null when none is usable. Values lie
        /// flat, with key i starting at i * stride: translate keys (0, 0) and (3, 4) give 0, 0, 3,
        /// 4. The values callback must return at least stride numbers.
        /// </summary>
        private (float[] Times, float[] Values, Curve[] Curves)? Keys(JsonElement props, string kind, string animName, int stride, Func<JsonElement, float[]> values)
        {
            var times = new List<float>();
            var vals = new List<float>();
            var curves = new List<Curve>();
            foreach (var k in Array(props, kind))
            {
                // A bad key is skipped before any list grows, which keeps times, values and curves
                // aligned.
                if (!TryTime(k, animName, times, out float t)) continue;
                times.Add(t);
                var v = values(k);
                for (int i = 0; i < stride; i++) vals.Add(v[i]);
                curves.Add(CurveOf(k, animName));
            }
            return times.Count == 0 ? null : (times.ToArray(), vals.ToArray(), curves.ToArray());
        }

        /// <summary>
        /// Accepts a key only if its time is 0 or more and not before the last kept key. Equal
        /// times pass. For times 0, 0.5, 0.3, 0.6 only 0.3 is dropped, since rejected keys are not
        /// added to the list compared against.
        /// </summary>
        private bool TryTime(JsonElement key, string animName, List<float> earlier, out float time)
        {
            // NaN marks a time that is absent or unreadable, as no number in the file can produce
            // it.
            time = Number(key, "time", float.NaN);
            if (float.IsNaN(time) || time < 0) { Warn($"animation '{animName}': a key without a time of 0 or more is left out"); return false; }
            if (earlier.Count > 0 && time < earlier[^1]) { Warn($"animation '{animName}': key at {time} comes before the one at {earlier[^1]}; left out"); return false; }
            return true;
        }

        private Curve CurveOf(JsonElement key, string animName)
        {
            if (!key.TryGetProperty("curve", out var c)) return Curve.Linear;
            if (c.ValueKind == JsonValueKind.String)
            {
                // An unknown name matches no case and falls through to the warning at the end, as
                // do lists of the wrong length and other kinds of value.
                switch (c.GetString())
                {
                    case "linear": return Curve.Linear;
                    case "stepped": return Curve.Stepped;
                    case "easeIn": return new Curve(CurveKind.EaseIn);
                    case "easeOut": return new Curve(CurveKind.EaseOut);
                    case "easeInOut": return new Curve(CurveKind.EaseInOut);
                }
            }
            else if (c.ValueKind == JsonValueKind.Array && c.GetArrayLength() == 4)
            {
                Span<float> p = stackalloc float[4];
                int i = 0;
                // Unusable entries become NaN, which fails the checks below, so one bad number
                // rejects the whole curve.
                foreach (var n in c.EnumerateArray())
                    p[i++] = n.ValueKind == JsonValueKind.Number && n.TryGetSingle(out var f) && float.IsFinite(f) ? f : float.NaN;
                // The first and third numbers are the control points' x; within 0 to 1 the curve
                // never runs back in time, so each moment has a single value. The y numbers need
                // only be finite and may overshoot, as in 0.3, -0.5, 0.7, 1.5.
                if (p[0] is >= 0 and <= 1 && p[2] is >= 0 and <= 1 && float.IsFinite(p[1]) && float.IsFinite(p[3]))
                    return new Curve(CurveKind.Bezier, p[0], p[1], p[2], p[3]);
            }
            Warn($"animation '{animName}': curve {c.GetRawText()} is not known, using linear");
            return Curve.Linear;
        }

        private Color ColorOf(JsonElement e, string prop, Color fallback)
        {
            // An absent colour is normal and takes the fallback silently; only one that is present
            // but unusable is logged.
            if (!e.TryGetProperty(prop, out var v)) return fallback;
            if (v.ValueKind == JsonValueKind.String)
            {
                // The exception is swallowed so that malformed text ends in the same warning as a
                // value of the wrong kind.
                try { return Color.FromHex(v.GetString()!); }
                catch (FormatException) { }
            }
            Warn($"colour {v.GetRawText()} is not \"#RRGGBB\" or \"#RRGGBBAA\", using {fallback}");
            return fallback;
        }

        private float Number(JsonElement e, string prop, float fallback)
        {
            if (!e.TryGetProperty(prop, out var v)) return fallback;
            // The kind is tested first because TryGetDouble throws on anything but a number, so a
            // quoted "5" is refused. The limit keeps the float finite and the cast of "order"
            // within int: 9999999 passes, 10000000 gives the fallback.
            if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) && Math.Abs(d) < 1e7)
                return (float)d;
            // The invariant culture writes the fallback with a decimal point whatever the system's
            // regional settings.
            Warn($"'{prop}' is {v.GetRawText()}, not a number; using {fallback.ToString(CultureInfo.InvariantCulture)}");
            return fallback;
        }

        /// <summary>
        /// Gives null both for a missing property and for one of another kind, without logging;
        /// callers decide what null means.
        /// </summary>
        private static string? Text(JsonElement e, string prop) =>
            e.TryGetProperty(prop, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

        /// <summary>
        /// Lists the object entries of a property. An absent property gives an empty list silently,
        /// one of the wrong kind gives it with a warning, so callers can loop without checks.
        /// </summary>
        private IEnumerable<JsonElement> Array(JsonElement e, string prop)
        {
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(prop, out var v)) return [];
            // The filter runs as the caller loops, so warnings appear in step with the entries,
            // and looping twice would log them twice.
            if (v.ValueKind == JsonValueKind.Array) return v.EnumerateArray().Where(x => x.ValueKind == JsonValueKind.Object || Bad(prop));
            Warn($"'{prop}' is not a list");
            return [];
        }

        /// <summary>
        /// Returns false so that it can sit in the filter above: it logs the entry and rejects it
        /// in one expression.
        /// </summary>
        private bool Bad(string prop)
        {
            Warn($"an entry of '{prop}' is not an object; left out");
            return false;
        }

        /// <summary>
        /// The counterpart of Array for properties that hold named members, with the same handling
        /// of absent and wrong kinds.
        /// </summary>
        private IEnumerable<(string, JsonElement)> Object(JsonElement e, string prop)
        {
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(prop, out var v)) return [];
            if (v.ValueKind == JsonValueKind.Object) return Properties(v);
            Warn($"'{prop}' is not an object");
            return [];
        }

        /// <summary>
        /// Unlike Object, this says nothing about an element of the wrong kind and just yields no
        /// members. Repeated names are kept, in file order, so the callers' duplicate checks can
        /// see them.
        /// </summary>
        private IEnumerable<(string, JsonElement)> Properties(JsonElement e)
        {
            if (e.ValueKind != JsonValueKind.Object) return [];
            return e.EnumerateObject().Select(p => (p.Name, p.Value)).ToList();
        }

        /// <summary>
        /// Logs at error level but does not stop the load; the caller goes on by skipping the
        /// element or using a fallback.
        /// </summary>
        private void Warn(string message) => Log.Error($"Skeleton {_name}: {message}");
    }
}
