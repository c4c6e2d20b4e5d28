/*
 * Converts skeleton definitions between UTF-8 JSON and SkeletonData. On reading, the bytes are
 * parsed into a JsonDocument and a Reader walks its sections in a fixed order, since later
 * sections refer by name to bones, slots and events already added. Each object is wrapped in an
 * ObjectReader, which checks member names when made and converts values on request, so faults
 * carry a JSON path. Writing validates the data, then streams it through static helpers that leave
 * out default values. Those defaults are spelled out on both sides, so changing one side alone
 * makes files read back differently.
 */
using System.Buffers;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Brindlemoor.Engine.Animation;

/// <summary>
/// Reads and writes our skeleton files (UTF-8 JSON, usually "*.skeleton.json" under the content root).
/// </summary>
/// <remarks>
/// <para>The reader is strict: unknown or duplicate members, wrong types, non-finite numbers, unknown
/// references and keys out of order all raise a <see cref="SkeletonDataException"/> whose message names the
/// source and the JSON path of the fault. The writer produces the same bytes for the same data (two-space
/// indent, '\n' line ends, members in the order below, default values left out).</para>
/// <para>Format, version 1. Coordinates have y up; angles are degrees counter-clockwise; times are seconds;
/// colours are "#RRGGBB" or "#RRGGBBAA" (8 bits a channel); a member marked optional takes the default shown.</para>
/// <code>
/// {
///   "version": 1,                        // required, must be 1
///   "name": "warrior",                   // required
///   "bones": [                           // required, parents before children; the first is the root
///     { "name": "root" },
///     { "name": "body", "parent": "root",  // "parent" required except on the first bone
///       "length": 0, "x": 0, "y": 0, "rotation": 0, "scaleX": 1, "scaleY": 1 }  // all optional
///   ],
///   "slots": [                           // optional; array order is the setup draw order, back to front
///     { "name": "torso", "bone": "body",
///       "attachment": "torso",           // optional: setup attachment name, absent = none
///       "color": "#FFFFFFFF",            // optional
///       "blend": "normal" }              // optional: "normal" or "additive"
///   ],
///   "skins": [                           // optional; order kept; "default" is the fallback skin
///     { "name": "default",
///       "attachments": {                 // slot name -> attachment name -> attachment
///         "torso": {
///           "torso": { "type": "region",   // optional, the only type
///                      "picture": "Brindlemoor/Skeletons/warrior/torso",  // required: resource path,
///                                            // relative to the content root, no extension, no ".."
///                      "width": 60, "height": 70,               // required
///                      "x": 0, "y": 0, "rotation": 0, "scaleX": 1, "scaleY": 1,  // optional: centre in bone space
///                      "color": "#FFFFFFFF",                     // optional
///                      "uv": [0, 0, 1, 1] } } } }                // optional: u, v, u2, v2 (v down)
///   ],
///   "events": [                          // optional: events animations may key, with default values
///     { "name": "hit", "int": 0, "float": 0, "string": "" }
///   ],
///   "animations": [                      // optional; order kept
///     { "name": "act",
///       "duration": 0.6,                 // optional: defaults to the last key time; no key may lie after it
///       "bones": {                       // optional: bone name -> timelines
///         "arm": {
///           "rotate":    [ { "time": 0, "angle": 0, "curve": "linear" } ],  // added to setup rotation
///           "translate": [ { "time": 0, "x": 0, "y": 0 } ],                 // added to setup position
///           "scale":     [ { "time": 0, "x": 1, "y": 1 } ] } },             // factors of setup scale
///       "slots": {                       // optional: slot name -> timelines
///         "blade": {
///           "attachment": [ { "time": 0, "name": "blade_swing" } ],  // "name": null shows nothing
///           "color":      [ { "time": 0, "color": "#FFFFFF80", "curve": "stepped" } ] } },
///       "events": [ { "time": 0.3, "name": "hit", "int": 1, "float": 0.5, "string": "attack" } ]
///     }                                  // event "int"/"float"/"string" optional: the event's defaults
///   ]
/// }
/// </code>
/// <para>Key "curve" (optional, default "linear") is how the key moves to the next: "linear", "stepped"
/// (hold) or "smooth" (ease in and out). Keys of a timeline and of "events" are in time order (equal times
/// allowed). Names are compared ordinally and are unique within bones, slots, skins, events and animations.</para>
/// </remarks>
public static class SkeletonJson
{
    /// <summary>
    /// WriteRoot writes this number and ReadRoot accepts no other, so raising it makes files with
    /// the old number unreadable unless ReadRoot is taught to take both.
    /// </summary>
    public const int FormatVersion = 1;

    /// <summary>
    /// The format itself nests seven levels at its deepest (root, skins, skin, attachments, slot,
    /// region, uv), so 32 leaves room, while deeper input is refused by the parser as invalid JSON.
    /// </summary>
    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
        MaxDepth = 32,
    };

    /// <summary>
    /// The line end and indent are fixed here so that the bytes don't depend on the platform. The
    /// relaxed encoder keeps letters such as é as they are instead of turning them into escape
    /// sequences.
    /// </summary>
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        IndentSize = 2,
        NewLine = "\n",
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Reads skeleton data from UTF-8 JSON. <paramref name="sourceName"/> names the file in error messages.</summary>
    public static SkeletonData Read(ReadOnlySpan<byte> utf8Json, string sourceName)
    {
        ArgumentNullException.ThrowIfNull(sourceName);
        // The literal U+FEFF is three bytes in UTF-8 (EF BB BF), which is why three are cut off
        // below. The parser would reject them as an invalid start of a value.
        if (utf8Json.StartsWith("\uFEFF"u8))
        {
            utf8Json = utf8Json[3..];
        }

        JsonDocument document;
        try
        {
            // The document keeps reading from the memory it is given for as long as it lives, and
            // a span cannot be held that way, hence the copy.
            document = JsonDocument.Parse(utf8Json.ToArray(), DocumentOptions);
        }
        catch (JsonException ex)
        {
            // Callers then have one exception type to catch for bad content, with the parser's own
            // exception kept as the inner one.
            throw new SkeletonDataException($"skeleton '{sourceName}': not valid JSON: {ex.Message}", ex);
        }

        // JsonElements are usable only until the document is disposed. ReadRoot copies strings and
        // numbers out into the SkeletonData, so nothing in the result refers back to the document.
        using (document)
        {
            return new Reader(sourceName).ReadRoot(document.RootElement);
        }
    }

    /// <summary>
    /// A leading U+FEFF in the string encodes to the same three bytes as a byte order mark, so the
    /// byte overload drops it as well.
    /// </summary>
    public static SkeletonData Read(string json, string sourceName)
    {
        ArgumentNullException.ThrowIfNull(json);
        return Read(Encoding.UTF8.GetBytes(json), sourceName);
    }

    /// <summary>
    /// The path doubles as the source name in messages. Errors from opening or reading the file are
    /// not wrapped: a missing file surfaces as the exception File throws, not as a
    /// SkeletonDataException.
    /// </summary>
    public static SkeletonData ReadFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Read(File.ReadAllBytes(path), path);
    }

    /// <summary>Writes the data as UTF-8 JSON without a byte order mark, ending with a newline. Validates first.</summary>
    public static byte[] WriteUtf8(SkeletonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        data.Validate();
        var buffer = new ArrayBufferWriter<byte>();
        // The writer holds output back until it is flushed, which disposing does, so the buffer is
        // complete only after this block ends.
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            WriteRoot(writer, data);
        }

        // One byte more than the JSON, for the final newline, which the JSON writer does not add.
        var bytes = new byte[buffer.WrittenCount + 1];
        buffer.WrittenSpan.CopyTo(bytes);
        bytes[^1] = (byte)'\n';
        return bytes;
    }

    public static string Write(SkeletonData data) => Encoding.UTF8.GetString(WriteUtf8(data));

    /// <summary>
    /// The bytes are made in full before the file is opened, so data that fails validation leaves
    /// an existing file untouched.
    /// </summary>
    public static void WriteFile(SkeletonData data, string path) => File.WriteAllBytes(path, WriteUtf8(data));

    // ---- writing ----

    private static void WriteRoot(Utf8JsonWriter w, SkeletonData data)
    {
        w.WriteStartObject();
        w.WriteNumber("version", FormatVersion);
        w.WriteString("name", data.Name);

        w.WriteStartArray("bones");
        // The list has parents before children, and writing it in that order is what lets the
        // reader resolve each parent name at once.
        foreach (var bone in data.Bones)
        {
            w.WriteStartObject();
            w.WriteString("name", bone.Name);
            // Only the root has no parent, and the reader refuses a parent member on the first
            // bone, so it must be left out there.
            if (bone.Parent is not null)
            {
                w.WriteString("parent", bone.Parent.Name);
            }

            // The last argument of each call must match the default that ReadBone passes for the
            // same member. A bone with scaleX 1 and x 12 gets only the x member, and reads back
            // with scaleX 1.
            Number(w, "length", bone.Length, 0);
            Number(w, "x", bone.X, 0);
            Number(w, "y", bone.Y, 0);
            Number(w, "rotation", bone.Rotation, 0);
            Number(w, "scaleX", bone.ScaleX, 1);
            Number(w, "scaleY", bone.ScaleY, 1);
            w.WriteEndObject();
        }

        w.WriteEndArray();

        // An absent section reads back as an empty one, so empty lists are left out. The bones
        // array has no such test because the reader requires it.
        if (data.Slots.Count > 0)
        {
            w.WriteStartArray("slots");
            foreach (var slot in data.Slots)
            {
                w.WriteStartObject();
                w.WriteString("name", slot.Name);
                w.WriteString("bone", slot.Bone.Name);
                if (slot.AttachmentName is not null)
                {
                    w.WriteString("attachment", slot.AttachmentName);
                }

                ColorMember(w, "color", slot.Color);
                if (slot.Blend != BlendMode.Normal)
                {
                    w.WriteString("blend", BlendName(slot.Blend));
                }

                w.WriteEndObject();
            }

            w.WriteEndArray();
        }

        if (data.Skins.Count > 0)
        {
            w.WriteStartArray("skins");
            foreach (var skin in data.Skins)
            {
                WriteSkin(w, data, skin);
            }

            w.WriteEndArray();
        }

        if (data.Events.Count > 0)
        {
            w.WriteStartArray("events");
            foreach (var e in data.Events)
            {
                w.WriteStartObject();
                w.WriteString("name", e.Name);
                // Zero is what ReadRoot fills in for a missing int, so the member is needed only
                // for other values.
                if (e.Int != 0)
                {
                    w.WriteNumber("int", e.Int);
                }

                Number(w, "float", e.Float, 0);
                if (e.String.Length > 0)
                {
                    w.WriteString("string", e.String);
                }

                w.WriteEndObject();
            }

            w.WriteEndArray();
        }

        if (data.Animations.Count > 0)
        {
            w.WriteStartArray("animations");
            foreach (var clip in data.Animations)
            {
                WriteAnimation(w, data, clip);
            }

            w.WriteEndArray();
        }

        w.WriteEndObject();
    }

    /// <summary>
    /// Attachments are grouped by slot, in slot order, by scanning the skin's entries once per
    /// slot. The order of entries inside one slot is kept, but entries of different slots that were
    /// mixed come out sorted by slot. Validate has already made sure that each entry's slot index
    /// exists, so no entry is passed over.
    /// </summary>
    private static void WriteSkin(Utf8JsonWriter w, SkeletonData data, Skin skin)
    {
        w.WriteStartObject();
        w.WriteString("name", skin.Name);
        w.WriteStartObject("attachments");
        foreach (var slot in data.Slots)
        {
            bool open = false;
            foreach (var entry in skin.Entries)
            {
                if (entry.SlotIndex != slot.Index)
                {
                    continue;
                }

                // The slot's object is opened at its first matching entry, so slots this skin
                // doesn't touch leave no empty object behind.
                if (!open)
                {
                    w.WriteStartObject(slot.Name);
                    open = true;
                }

                // The reader knows regions only. Throwing here stops the whole write, and as the
                // output is still in a local buffer, no half-written result gets out.
                if (entry.Attachment is not RegionAttachment region)
                {
                    throw new SkeletonDataException($"skeleton '{data.Name}': skin '{skin.Name}' attachment '{entry.Name}' is a {entry.Attachment.GetType().Name}, which the file format cannot hold.");
                }

                // No type member is written, because the reader takes a missing one to be a
                // region.
                w.WriteStartObject(entry.Name);
                w.WriteString("picture", region.Picture);
                // Width and height have no default in the reader, so they must be present even
                // when they are 0.
                Number(w, "width", region.Width, float.NaN);
                Number(w, "height", region.Height, float.NaN);
                Number(w, "x", region.X, 0);
                Number(w, "y", region.Y, 0);
                Number(w, "rotation", region.Rotation, 0);
                Number(w, "scaleX", region.ScaleX, 1);
                Number(w, "scaleY", region.ScaleY, 1);
                ColorMember(w, "color", region.Color);
                // The four values go out in the order X, Y, Z, W, the same order in which
                // OptionalUv puts them back.
                if (region.Uv != new Vector4(0, 0, 1, 1))
                {
                    w.WriteStartArray("uv");
                    NumberValue(w, region.Uv.X);
                    NumberValue(w, region.Uv.Y);
                    NumberValue(w, region.Uv.Z);
                    NumberValue(w, region.Uv.W);
                    w.WriteEndArray();
                }

                w.WriteEndObject();
            }

            if (open)
            {
                w.WriteEndObject();
            }
        }

        w.WriteEndObject();
        w.WriteEndObject();
    }

    /// <summary>
    /// Timelines are looked up per bone and then per slot, so they are written in skeleton order,
    /// whatever order they were added to the clip in.
    /// </summary>
    private static void WriteAnimation(Utf8JsonWriter w, SkeletonData data, AnimationClip clip)
    {
        w.WriteStartObject();
        w.WriteString("name", clip.Name);
        // The duration is written even when it equals the last key time. Without it the reader
        // would derive one: a clip of 1 s whose last key lies at 0.6 s would come back as 0.6 s
        // long.
        w.WriteNumber("duration", Clean(clip.Duration));

        bool anyBone = false;
        foreach (var bone in data.Bones)
        {
            var rotate = Find<RotateTimeline>(clip, bone.Index);
            var translate = Find<TranslateTimeline>(clip, bone.Index);
            var scale = Find<ScaleTimeline>(clip, bone.Index);
            // A timeline without keys still counts as present: it is written as an empty array,
            // and the reader makes an empty timeline from that.
            if (rotate is null && translate is null && scale is null)
            {
                continue;
            }

            // The enclosing object is opened by the first bone that has a timeline and closed
            // after the loop only if it was opened, which keeps the start and end calls paired.
            if (!anyBone)
            {
                w.WriteStartObject("bones");
                anyBone = true;
            }

            w.WriteStartObject(bone.Name);
            if (rotate is not null)
            {
                w.WriteStartArray("rotate");
                for (int k = 0; k < rotate.KeyCount; k++)
                {
                    w.WriteStartObject();
                    w.WriteNumber("time", Clean(rotate.GetKeyTime(k)));
                    w.WriteNumber("angle", Clean(rotate.GetAngle(k)));
                    Curve(w, rotate.GetCurve(k));
                    w.WriteEndObject();
                }

                w.WriteEndArray();
            }

            // The lambda would fail on a missing timeline, so null goes in its place, and
            // WritePairs returns at once on either null.
            WritePairs(w, "translate", translate, translate is null ? null : k => translate.GetOffset(k));
            WritePairs(w, "scale", scale, scale is null ? null : k => scale.GetScale(k));
            w.WriteEndObject();
        }

        if (anyBone)
        {
            w.WriteEndObject();
        }

        bool anySlot = false;
        foreach (var slot in data.Slots)
        {
            var attachment = Find<AttachmentTimeline>(clip, slot.Index);
            var color = Find<ColorTimeline>(clip, slot.Index);
            if (attachment is null && color is null)
            {
                continue;
            }

            if (!anySlot)
            {
                w.WriteStartObject("slots");
                anySlot = true;
            }

            w.WriteStartObject(slot.Name);
            if (attachment is not null)
            {
                w.WriteStartArray("attachment");
                for (int k = 0; k < attachment.KeyCount; k++)
                {
                    w.WriteStartObject();
                    w.WriteNumber("time", Clean(attachment.GetKeyTime(k)));
                    // A key that hides the slot's picture needs an explicit null, since the reader
                    // treats a missing name as a fault and not as null.
                    if (attachment.GetAttachmentName(k) is { } name)
                    {
                        w.WriteString("name", name);
                    }
                    else
                    {
                        w.WriteNull("name");
                    }

                    w.WriteEndObject();
                }

                w.WriteEndArray();
            }

            if (color is not null)
            {
                w.WriteStartArray("color");
                for (int k = 0; k < color.KeyCount; k++)
                {
                    w.WriteStartObject();
                    w.WriteNumber("time", Clean(color.GetKeyTime(k)));
                    // Colours are stored with 8 bits a channel, so a key's alpha of 0.5 is written
                    // as 80 and comes back as 128/255, about 0.502.
                    w.WriteString("color", ToHex(color.GetColor(k)));
                    Curve(w, color.GetCurve(k));
                    w.WriteEndObject();
                }

                w.WriteEndArray();
            }

            w.WriteEndObject();
        }

        if (anySlot)
        {
            w.WriteEndObject();
        }

        if (clip.Events.Count > 0)
        {
            w.WriteStartArray("events");
            foreach (var key in clip.Events)
            {
                w.WriteStartObject();
                w.WriteNumber("time", Clean(key.Time));
                w.WriteString("name", key.Name);
                // The three payload members are compared with the event's own defaults, not with
                // zero. With a default of 5, a key holding 0 must write its 0, or it would read
                // back as 5.
                if (key.Int != key.Data.Int)
                {
                    w.WriteNumber("int", key.Int);
                }

                // The comparison is exact, with no tolerance, so a value that differs only
                // slightly from the default is still written.
                if (!key.Float.Equals(key.Data.Float))
                {
                    w.WriteNumber("float", Clean(key.Float));
                }

                if (!string.Equals(key.String, key.Data.String, StringComparison.Ordinal))
                {
                    w.WriteString("string", key.String);
                }

                w.WriteEndObject();
            }

            w.WriteEndArray();
        }

        w.WriteEndObject();
    }

    /// <summary>
    /// Shared by the translate and scale timelines, whose keys look alike in the file. The caller's
    /// delegate supplies the pair for a key index, while times and curves come from the timeline
    /// itself.
    /// </summary>
    private static void WritePairs(Utf8JsonWriter w, string name, CurveTimeline? timeline, Func<int, Vector2>? value)
    {
        if (timeline is null || value is null)
        {
            return;
        }

        w.WriteStartArray(name);
        for (int k = 0; k < timeline.KeyCount; k++)
        {
            var v = value(k);
            w.WriteStartObject();
            w.WriteNumber("time", Clean(timeline.GetKeyTime(k)));
            w.WriteNumber("x", Clean(v.X));
            w.WriteNumber("y", Clean(v.Y));
            Curve(w, timeline.GetCurve(k));
            w.WriteEndObject();
        }

        w.WriteEndArray();
    }

    /// <summary>
    /// Returns the first timeline of type T aimed at the given index, or null. The type has to be
    /// tested together with the index because bones and slots are numbered separately: index 2 is
    /// bone 2 for a RotateTimeline but slot 2 for a ColorTimeline.
    /// </summary>
    private static T? Find<T>(AnimationClip clip, int target)
        where T : Timeline
    {
        foreach (var timeline in clip.Timelines)
        {
            if (timeline is T typed && timeline.TargetIndex == target)
            {
                return typed;
            }
        }

        return null;
    }

    /// <summary>
    /// Linear is what OptionalCurve assumes for a missing member, so only the other curves are
    /// written.
    /// </summary>
    private static void Curve(Utf8JsonWriter w, CurveType curve)
    {
        if (curve != CurveType.Linear)
        {
            w.WriteString("curve", CurveName(curve));
        }
    }

    // Writes the member unless it holds the default (a NaN default means always write).
    private static void Number(Utf8JsonWriter w, string name, float value, float defaultValue)
    {
        // Equals treats -0 and 0 as the same, so a -0 is left out too where the default is 0.
        if (value.Equals(defaultValue))
        {
            return;
        }

        w.WriteNumber(name, Clean(value));
    }

    private static void NumberValue(Utf8JsonWriter w, float value) => w.WriteNumberValue(Clean(value));

    // -0 and 0 write alike, so equal poses give equal bytes.
    private static float Clean(float value) => value == 0 ? 0 : value;

    /// <summary>
    /// The test is made on the rounded text, not on the floats. A channel of 0.999 gives 254.745,
    /// rounds to FF and counts as the default, so such a near-white is left out and reads back as
    /// exact white.
    /// </summary>
    private static void ColorMember(Utf8JsonWriter w, string name, Vector4 color)
    {
        if (ToHex(color) != "#FFFFFFFF")
        {
            w.WriteString(name, ToHex(color));
        }
    }

    /// <summary>
    /// Writes red, green, blue, alpha as upper-case hex pairs, with the alpha included even when it
    /// is FF. Reading divides by 255 and this multiplies and rounds, so a colour that came from a
    /// file gives the same digits again.
    /// </summary>
    private static string ToHex(Vector4 color)
    {
        // Values outside 0..1 are clamped first, so the result fits two hex digits. Halves go to
        // the even number: 0.5 * 255 = 127.5 becomes 128, written as 80.
        static int Byte(float c) => (int)MathF.Round(Math.Clamp(c, 0, 1) * 255f, MidpointRounding.ToEven);
        return string.Create(CultureInfo.InvariantCulture, $"#{Byte(color.X):X2}{Byte(color.Y):X2}{Byte(color.Z):X2}{Byte(color.W):X2}");
    }

    /// <summary>
    /// These names must match the ones OptionalCurve accepts. The last arm also takes in values not
    /// listed, which then read back as linear.
    /// </summary>
    private static string CurveName(CurveType curve) => curve switch
    {
        CurveType.Stepped => "stepped",
        CurveType.Smooth => "smooth",
        _ => "linear",
    };

    /// <summary>
    /// The names must match the cases in ReadSlot.
    /// </summary>
    private static string BlendName(BlendMode blend) => blend == BlendMode.Additive ? "additive" : "normal";

    // ---- reading ----

    private sealed class Reader(string source)
    {
        /// <summary>
        /// These lists hold the member names each kind of object may have; their order doesn't
        /// matter. A new member must be added to its list as well as read below, or files that use
        /// it are refused as having an unknown member.
        /// </summary>
        private static readonly string[] RootMembers = ["version", "name", "bones", "slots", "skins", "events", "animations"];
        private static readonly string[] BoneMembers = ["name", "parent", "length", "x", "y", "rotation", "scaleX", "scaleY"];
        private static readonly string[] SlotMembers = ["name", "bone", "attachment", "color", "blend"];
        private static readonly string[] SkinMembers = ["name", "attachments"];
        private static readonly string[] RegionMembers = ["type", "picture", "width", "height", "x", "y", "rotation", "scaleX", "scaleY", "color", "uv"];
        private static readonly string[] EventMembers = ["name", "int", "float", "string"];
        private static readonly string[] AnimationMembers = ["name", "duration", "bones", "slots", "events"];
        private static readonly string[] BoneTimelineMembers = ["rotate", "translate", "scale"];
        private static readonly string[] SlotTimelineMembers = ["attachment", "color"];
        private static readonly string[] RotateKeyMembers = ["time", "angle", "curve"];
        private static readonly string[] PairKeyMembers = ["time", "x", "y", "curve"];
        /// <summary>
        /// There is no curve here, since an attachment key carries none; one that does is refused
        /// as having an unknown member.
        /// </summary>
        private static readonly string[] AttachmentKeyMembers = ["time", "name"];
        private static readonly string[] ColorKeyMembers = ["time", "color", "curve"];
        private static readonly string[] EventKeyMembers = ["time", "name", "int", "float", "string"];

        /// <summary>
        /// Bones are read first, then slots, which name bones, then skins, which name slots, and
        /// animations last, which name bones, slots and events. Changing this order would turn
        /// valid references into unknown names.
        /// </summary>
        public SkeletonData ReadRoot(JsonElement root)
        {
            // Unknown and duplicate members are found while this object is built, so such a fault
            // in the root is reported before the version is looked at.
            var o = Obj(root, "$", RootMembers);
            int version = o.RequiredInt("version");
            if (version != FormatVersion)
            {
                throw Fail("$.version", $"format version {version} is not supported (expected {FormatVersion})");
            }

            var data = new SkeletonData(o.RequiredName("name"));

            var bones = o.RequiredArray("bones");
            if (bones.Count == 0)
            {
                throw Fail("$.bones", "a skeleton needs at least one bone");
            }

            for (int i = 0; i < bones.Count; i++)
            {
                ReadBone(data, Obj(bones[i], $"$.bones[{i}]", BoneMembers), i);
            }

            var slots = o.OptionalArray("slots");
            for (int i = 0; i < slots.Count; i++)
            {
                ReadSlot(data, Obj(slots[i], $"$.slots[{i}]", SlotMembers));
            }

            var skins = o.OptionalArray("skins");
            for (int i = 0; i < skins.Count; i++)
            {
                ReadSkin(data, Obj(skins[i], $"$.skins[{i}]", SkinMembers));
            }

            var events = o.OptionalArray("events");
            for (int i = 0; i < events.Count; i++)
            {
                var e = Obj(events[i], $"$.events[{i}]", EventMembers);
                // The builder runs inside Add so that a duplicate name is reported with this
                // event's path. A missing name raises a SkeletonDataException, which Add does not
                // catch and which passes through as it is.
                var eventData = Add(e.Path, () => data.AddEvent(e.RequiredName("name")));
                // These are the defaults that event keys fall back on, so they must be set before
                // any animation is read.
                eventData.Int = e.OptionalInt("int", 0);
                eventData.Float = e.OptionalFloat("float", 0);
                eventData.String = e.OptionalString("string") ?? "";
            }

            var animations = o.OptionalArray("animations");
            for (int i = 0; i < animations.Count; i++)
            {
                ReadAnimation(data, Obj(animations[i], $"$.animations[{i}]", AnimationMembers));
            }

            // The checks above cover most faults with an exact path; this repeats the
            // whole-skeleton checks on the finished data. Its messages know the skeleton's name
            // but not the source, which is why the source is put in front here.
            try
            {
                data.Validate();
            }
            catch (SkeletonDataException ex)
            {
                throw new SkeletonDataException($"skeleton '{source}': {ex.Message}", ex);
            }

            return data;
        }

        /// <summary>
        /// The bone's index comes from its place in the array, and only bones already added can be
        /// found by name. A parent that stands later in the file, or a bone naming itself, is
        /// therefore reported as unknown.
        /// </summary>
        private void ReadBone(SkeletonData data, ObjectReader o, int index)
        {
            string name = o.RequiredName("name");
            // Only an absent member gives null here. A JSON null is a value of the wrong type and
            // fails.
            string? parentName = o.OptionalString("parent");
            BoneData? parent = null;
            if (index == 0 && parentName is not null)
            {
                throw Fail(o.Path + ".parent", "the first bone is the root and has no parent");
            }

            if (index > 0)
            {
                if (parentName is null)
                {
                    throw Fail(o.Path, $"bone '{name}' needs a parent: only the first bone is a root");
                }

                parent = data.FindBone(parentName) ?? throw Fail(o.Path + ".parent", $"unknown bone '{parentName}' (parents come before their children)");
            }

            var bone = Add(o.Path, () => data.AddBone(name, parent));
            bone.Length = o.OptionalFloat("length", 0);
            // The bone is already in the data at this point, but a failure drops the whole
            // SkeletonData, so a half-filled bone is never returned.
            if (bone.Length < 0)
            {
                throw Fail(o.Path + ".length", "a length is not negative");
            }

            bone.X = o.OptionalFloat("x", 0);
            bone.Y = o.OptionalFloat("y", 0);
            bone.Rotation = o.OptionalFloat("rotation", 0);
            bone.ScaleX = o.OptionalFloat("scaleX", 1);
            bone.ScaleY = o.OptionalFloat("scaleY", 1);
        }

        /// <summary>
        /// Slots get their index, and so their place in the draw order, from the order of these
        /// calls.
        /// </summary>
        private void ReadSlot(SkeletonData data, ObjectReader o)
        {
            string name = o.RequiredName("name");
            string boneName = o.RequiredName("bone");
            var bone = data.FindBone(boneName) ?? throw Fail(o.Path + ".bone", $"unknown bone '{boneName}'");
            var slot = Add(o.Path, () => data.AddSlot(name, bone));
            // The name is not checked against the skins, which have not been read yet at this
            // point.
            slot.AttachmentName = o.OptionalName("attachment");
            slot.Color = o.OptionalColor("color", Vector4.One);
            slot.Blend = o.OptionalString("blend") switch
            {
                null or "normal" => BlendMode.Normal,
                "additive" => BlendMode.Additive,
                var other => throw Fail(o.Path + ".blend", $"'{other}' is not a blend mode (normal, additive)"),
            };
        }

        /// <summary>
        /// A skin without an attachments member is allowed and stays empty. Otherwise the nesting
        /// is slot name, then attachment name, then region, and both kinds of name are member names
        /// of the JSON objects.
        /// </summary>
        private void ReadSkin(SkeletonData data, ObjectReader o)
        {
            string name = o.RequiredName("name");
            var skin = Add(o.Path, () => data.AddSkin(name));
            var attachments = o.OptionalObject("attachments");
            if (attachments is null)
            {
                return;
            }

            foreach (var (slotName, slotElement, slotPath) in attachments.Members())
            {
                var slot = data.FindSlot(slotName) ?? throw Fail(slotPath, $"unknown slot '{slotName}'");
                // Passing null lets any member name through, because the names here are attachment
                // names chosen by the file and not fixed words.
                var perSlot = Obj(slotElement, slotPath, null);
                foreach (var (attachmentName, element, path) in perSlot.Members())
                {
                    // RequiredName checks member values, but this name is a member's key, so the
                    // test for an empty one is made here.
                    if (attachmentName.Length == 0)
                    {
                        throw Fail(path, "an attachment needs a name");
                    }

                    var a = Obj(element, path, RegionMembers);
                    string type = a.OptionalString("type") ?? "region";
                    if (type != "region")
                    {
                        throw Fail(path + ".type", $"'{type}' is not an attachment type (region)");
                    }

                    string picture = a.RequiredString("picture");
                    // Validate makes the same check, but here the message can point at the exact
                    // member.
                    if (!SkeletonData.IsValidPicturePath(picture))
                    {
                        throw Fail(path + ".picture", $"'{picture}' is not a picture path inside the content root");
                    }

                    var region = new RegionAttachment(attachmentName, picture)
                    {
                        Width = a.RequiredFloat("width"),
                        Height = a.RequiredFloat("height"),
                        X = a.OptionalFloat("x", 0),
                        Y = a.OptionalFloat("y", 0),
                        Rotation = a.OptionalFloat("rotation", 0),
                        ScaleX = a.OptionalFloat("scaleX", 1),
                        ScaleY = a.OptionalFloat("scaleY", 1),
                        Color = a.OptionalColor("color", Vector4.One),
                        Uv = a.OptionalUv("uv"),
                    };
                    // Zero is allowed. Infinite values and NaN need no test because RequiredFloat
                    // has already refused them.
                    if (region.Width < 0 || region.Height < 0)
                    {
                        throw Fail(path, "width and height are not negative");
                    }

                    skin.SetAttachment(slot.Index, attachmentName, region);
                }
            }
        }

        /// <summary>
        /// Reads the bone timelines, then the slot timelines, then the events, and keeps the latest
        /// key time across all of them in lastKey. That time becomes the duration if the file gives
        /// none; otherwise it is checked against the given one.
        /// </summary>
        private void ReadAnimation(SkeletonData data, ObjectReader o)
        {
            string name = o.RequiredName("name");
            // Null means the member is absent, which must stay distinct from an explicit 0: with
            // 0, any key later than time 0 is a fault. The test below doesn't match null.
            float? duration = o.OptionalFloatOrNull("duration");
            if (duration is < 0)
            {
                throw Fail(o.Path + ".duration", "a duration is not negative");
            }

            // For a missing duration the clip starts at 0 and gets its real value after the last
            // key has been read.
            var clip = Add(o.Path, () => data.AddAnimation(name, duration ?? 0));
            // Starting at 0 gives an animation without keys a duration of 0.
            float lastKey = 0;

            var bones = o.OptionalObject("bones");
            if (bones is not null)
            {
                foreach (var (boneName, element, path) in bones.Members())
                {
                    var bone = data.FindBone(boneName) ?? throw Fail(path, $"unknown bone '{boneName}'");
                    var t = Obj(element, path, BoneTimelineMembers);
                    // An absent member adds no timeline, while an empty array adds one without
                    // keys. The writer makes the same distinction.
                    if (t.OptionalArrayOrNull("rotate") is { } rotateKeys)
                    {
                        var timeline = new RotateTimeline(bone.Index);
                        for (int k = 0; k < rotateKeys.Count; k++)
                        {
                            var key = Obj(rotateKeys[k], $"{path}.rotate[{k}]", RotateKeyMembers);
                            // The previous time is read back from the timeline, so each key must
                            // be added before the next one is checked. Order counts within one
                            // timeline only; another timeline may start again at 0.
                            float time = KeyTime(key, k == 0 ? 0 : timeline.GetKeyTime(k - 1), k);
                            timeline.AddKey(time, key.RequiredFloat("angle"), key.OptionalCurve());
                            lastKey = MathF.Max(lastKey, time);
                        }

                        clip.AddTimeline(timeline);
                    }

                    if (t.OptionalArrayOrNull("translate") is { } translateKeys)
                    {
                        var timeline = new TranslateTimeline(bone.Index);
                        for (int k = 0; k < translateKeys.Count; k++)
                        {
                            var key = Obj(translateKeys[k], $"{path}.translate[{k}]", PairKeyMembers);
                            float time = KeyTime(key, k == 0 ? 0 : timeline.GetKeyTime(k - 1), k);
                            timeline.AddKey(time, key.RequiredFloat("x"), key.RequiredFloat("y"), key.OptionalCurve());
                            lastKey = MathF.Max(lastKey, time);
                        }

                        clip.AddTimeline(timeline);
                    }

                    if (t.OptionalArrayOrNull("scale") is { } scaleKeys)
                    {
                        var timeline = new ScaleTimeline(bone.Index);
                        for (int k = 0; k < scaleKeys.Count; k++)
                        {
                            var key = Obj(scaleKeys[k], $"{path}.scale[{k}]", PairKeyMembers);
                            float time = KeyTime(key, k == 0 ? 0 : timeline.GetKeyTime(k - 1), k);
                            timeline.AddKey(time, key.RequiredFloat("x"), key.RequiredFloat("y"), key.OptionalCurve());
                            lastKey = MathF.Max(lastKey, time);
                        }

                        clip.AddTimeline(timeline);
                    }
                }
            }

            var slots = o.OptionalObject("slots");
            if (slots is not null)
            {
                foreach (var (slotName, element, path) in slots.Members())
                {
                    var slot = data.FindSlot(slotName) ?? throw Fail(path, $"unknown slot '{slotName}'");
                    var t = Obj(element, path, SlotTimelineMembers);
                    if (t.OptionalArrayOrNull("attachment") is { } attachmentKeys)
                    {
                        var timeline = new AttachmentTimeline(slot.Index);
                        for (int k = 0; k < attachmentKeys.Count; k++)
                        {
                            var key = Obj(attachmentKeys[k], $"{path}.attachment[{k}]", AttachmentKeyMembers);
                            float time = KeyTime(key, k == 0 ? 0 : timeline.GetKeyTime(k - 1), k);
                            // Null is a valid value here and means that nothing is shown from this
                            // key on, but the member itself must be there.
                            timeline.AddKey(time, key.RequiredNullableName("name"));
                            lastKey = MathF.Max(lastKey, time);
                        }

                        clip.AddTimeline(timeline);
                    }

                    if (t.OptionalArrayOrNull("color") is { } colorKeys)
                    {
                        var timeline = new ColorTimeline(slot.Index);
                        for (int k = 0; k < colorKeys.Count; k++)
                        {
                            var key = Obj(colorKeys[k], $"{path}.color[{k}]", ColorKeyMembers);
                            float time = KeyTime(key, k == 0 ? 0 : timeline.GetKeyTime(k - 1), k);
                            timeline.AddKey(time, key.RequiredColor("color"), key.OptionalCurve());
                            lastKey = MathF.Max(lastKey, time);
                        }

                        clip.AddTimeline(timeline);
                    }
                }
            }

            var events = o.OptionalArray("events");
            // All events of a clip share one time order, whatever their names, so the last time is
            // carried in a variable from key to key.
            float previous = 0;
            for (int k = 0; k < events.Count; k++)
            {
                var key = Obj(events[k], $"{o.Path}.events[{k}]", EventKeyMembers);
                float time = KeyTime(key, previous, k);
                previous = time;
                string eventName = key.RequiredName("name");
                var eventData = data.FindEvent(eventName) ?? throw Fail(key.Path + ".name", $"unknown event '{eventName}'");
                // Absent members take the event's own values, which mirrors the writer leaving out
                // values equal to them.
                clip.AddEvent(new AnimationEvent(eventData, time)
                {
                    Int = key.OptionalInt("int", eventData.Int),
                    Float = key.OptionalFloat("float", eventData.Float),
                    String = key.OptionalString("string") ?? eventData.String,
                });
                lastKey = MathF.Max(lastKey, time);
            }

            // With keys at 0 and 0.6 and an event at 0.3, lastKey is 0.6. That becomes the
            // duration if none was given; a given 0.5 fails, while a given 0.6 passes because a
            // key may lie exactly at the end.
            if (duration is null)
            {
                clip.Duration = lastKey;
            }
            else if (lastKey > duration.Value)
            {
                throw Fail(o.Path + ".duration", $"animation '{name}' has a key at {lastKey} s, after its duration {duration.Value} s");
            }
        }

        /// <summary>
        /// Returns the key's time after checking that it is not negative and not before the
        /// previous key. For index 0 the previous value is ignored, so callers may pass anything
        /// there.
        /// </summary>
        private float KeyTime(ObjectReader key, float previous, int index)
        {
            float time = key.RequiredFloat("time");
            if (time < 0)
            {
                throw Fail(key.Path + ".time", "a key time is not negative");
            }

            // Equal times pass, so two keys may share a moment; only going back in time is a
            // fault.
            if (index > 0 && time < previous)
            {
                throw Fail(key.Path + ".time", $"keys are in time order ({time} comes after {previous})");
            }

            return time;
        }

        /// <summary>
        /// Runs a SkeletonData builder call and turns its ArgumentException into a fault with a
        /// JSON path. A second bone named arm is thus reported at a path such as $.bones[2],
        /// followed by the builder's own text. Other exceptions pass through.
        /// </summary>
        private T Add<T>(string path, Func<T> add)
        {
            try
            {
                return add();
            }
            catch (ArgumentException ex)
            {
                throw Fail(path, ex.Message);
            }
        }

        /// <summary>
        /// The way from a raw element to an ObjectReader for array items and nested objects. A null
        /// list of allowed names means that any member name will do; duplicates are refused all the
        /// same.
        /// </summary>
        private ObjectReader Obj(JsonElement element, string path, string[]? allowed)
        {
            if (element.ValueKind != JsonValueKind.Object)
            {
                throw Fail(path, $"expected an object, found {Describe(element)}");
            }

            return new ObjectReader(this, element, path, allowed);
        }

        /// <summary>
        /// Returns the exception and does not throw it, so that callers can write it after a throw,
        /// also inside a ?? or switch expression, and the compiler knows that the path ends there.
        /// </summary>
        internal SkeletonDataException Fail(string path, string message) => new($"skeleton '{source}': {path}: {message}");

        internal static string Describe(JsonElement element) => element.ValueKind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "an array",
            JsonValueKind.String => "a string",
            JsonValueKind.Number => "a number",
            JsonValueKind.True or JsonValueKind.False => "a boolean",
            JsonValueKind.Null => "null",
            _ => "nothing",
        };
    }

    /// <summary>
    /// Reads the members of one JSON object. Methods starting with Required fail when the member is
    /// missing; those starting with Optional use a default only when it is absent, so a present
    /// member with a wrong value is still a fault and never falls back.
    /// </summary>
    private sealed class ObjectReader
    {
        private readonly Reader _reader;
        private readonly Dictionary<string, JsonElement> _members = new(StringComparer.Ordinal);
        /// <summary>
        /// Kept beside the dictionary because a dictionary promises no order, and Members must go
        /// through the file's order so that attachments and timelines are added in that order.
        /// </summary>
        private readonly List<(string Name, JsonElement Value)> _ordered = [];

        public ObjectReader(Reader reader, JsonElement element, string path, string[]? allowed)
        {
            _reader = reader;
            Path = path;
            foreach (var property in element.EnumerateObject())
            {
                if (allowed is not null && Array.IndexOf(allowed, property.Name) < 0)
                {
                    throw reader.Fail(path, $"unknown member '{property.Name}'");
                }

                // JsonDocument accepts repeated names, so without this test one of the two values
                // would be dropped silently.
                if (!_members.TryAdd(property.Name, property.Value))
                {
                    throw reader.Fail(path, $"member '{property.Name}' appears twice");
                }

                _ordered.Add((property.Name, property.Value));
            }
        }

        public string Path { get; }

        /// <summary>
        /// For objects whose member names are data, such as slot or bone names. Each path extends
        /// this object's own: $.skins[0].attachments and torso give $.skins[0].attachments.torso.
        /// </summary>
        public IEnumerable<(string Name, JsonElement Value, string Path)> Members()
        {
            foreach (var (name, value) in _ordered)
            {
                yield return (name, value, Path + "." + name);
            }
        }

        public int RequiredInt(string name)
        {
            var e = Required(name);
            // TryGetInt32 fails on fractions and on numbers outside the int range, so 1.5 and
            // 3000000000 both end in the error below.
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int value))
            {
                throw Wrong(name, e, "a whole number");
            }

            return value;
        }

        public int OptionalInt(string name, int defaultValue) => _members.ContainsKey(name) ? RequiredInt(name) : defaultValue;

        public float RequiredFloat(string name)
        {
            var e = Required(name);
            // A number too large for a float, such as 1e39, can parse successfully as infinity, so
            // success alone is not enough. Callers can rely on a finite value and need no such
            // test of their own.
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out float value) || !float.IsFinite(value))
            {
                throw Wrong(name, e, "a finite number");
            }

            return value;
        }

        public float OptionalFloat(string name, float defaultValue) => _members.ContainsKey(name) ? RequiredFloat(name) : defaultValue;

        public float? OptionalFloatOrNull(string name) => _members.ContainsKey(name) ? RequiredFloat(name) : null;

        public string RequiredString(string name)
        {
            var e = Required(name);
            if (e.ValueKind != JsonValueKind.String)
            {
                throw Wrong(name, e, "a string");
            }

            // GetString returns null only for a JSON null, which the kind test above has ruled
            // out.
            return e.GetString()!;
        }

        public string? OptionalString(string name) => _members.ContainsKey(name) ? RequiredString(name) : null;

        /// <summary>
        /// Used for names that define or refer to something; unlike RequiredString it refuses an
        /// empty one.
        /// </summary>
        public string RequiredName(string name)
        {
            string value = RequiredString(name);
            if (value.Length == 0)
            {
                throw _reader.Fail(Path + "." + name, "a name is not empty");
            }

            return value;
        }

        public string? OptionalName(string name) => _members.ContainsKey(name) ? RequiredName(name) : null;

        /// <summary>Present and either a non-empty string or null.</summary>
        public string? RequiredNullableName(string name)
        {
            var e = Required(name);
            // Anything but null goes through RequiredName, so a number or an empty string is
            // reported the same way as for other names.
            return e.ValueKind == JsonValueKind.Null ? null : RequiredName(name);
        }

        public Vector4 RequiredColor(string name)
        {
            string text = RequiredString(name);
            return ParseColor(text) ?? throw _reader.Fail(Path + "." + name, $"'{text}' is not a colour (#RRGGBB or #RRGGBBAA)");
        }

        public Vector4 OptionalColor(string name, Vector4 defaultValue) => _members.ContainsKey(name) ? RequiredColor(name) : defaultValue;

        /// <summary>
        /// An absent member means the whole picture, from 0, 0 to 1, 1. The values must be finite,
        /// but their range and order are not checked.
        /// </summary>
        public Vector4 OptionalUv(string name)
        {
            if (!_members.TryGetValue(name, out var e))
            {
                return new Vector4(0, 0, 1, 1);
            }

            // The length is tested first because the loop below writes into a buffer of exactly
            // four floats. A wrong length gives the same message as a wrong type.
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 4)
            {
                throw Wrong(name, e, "an array of four numbers");
            }

            Span<float> values = stackalloc float[4];
            int i = 0;
            foreach (var item in e.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out values[i]) || !float.IsFinite(values[i]))
                {
                    // Built by hand instead of through Wrong, so that the path can name the item,
                    // as in .uv[2].
                    throw _reader.Fail($"{Path}.{name}[{i}]", $"expected a finite number, found {Reader.Describe(item)}");
                }

                i++;
            }

            return new Vector4(values[0], values[1], values[2], values[3]);
        }

        /// <summary>
        /// An absent curve is linear. A name other than these three, also one in different letter
        /// case, is a fault.
        /// </summary>
        public CurveType OptionalCurve() => OptionalString("curve") switch
        {
            null or "linear" => CurveType.Linear,
            "stepped" => CurveType.Stepped,
            "smooth" => CurveType.Smooth,
            var other => throw _reader.Fail(Path + ".curve", $"'{other}' is not a curve (linear, stepped, smooth)"),
        };

        /// <summary>
        /// The elements are copied into a list so that callers can count and index them, which they
        /// need for paths such as $.bones[3]. The elements still refer to the open document.
        /// </summary>
        public List<JsonElement> RequiredArray(string name)
        {
            var e = Required(name);
            if (e.ValueKind != JsonValueKind.Array)
            {
                throw Wrong(name, e, "an array");
            }

            return [.. e.EnumerateArray()];
        }

        /// <summary>
        /// For sections where absent and empty mean the same. Where they differ, as for timelines,
        /// use OptionalArrayOrNull.
        /// </summary>
        public List<JsonElement> OptionalArray(string name) => OptionalArrayOrNull(name) ?? [];

        public List<JsonElement>? OptionalArrayOrNull(string name) => _members.ContainsKey(name) ? RequiredArray(name) : null;

        /// <summary>
        /// The new reader accepts any member name, since the objects read this way are maps keyed
        /// by slot or bone names; the caller checks the names.
        /// </summary>
        public ObjectReader? OptionalObject(string name)
        {
            if (!_members.TryGetValue(name, out var e))
            {
                return null;
            }

            if (e.ValueKind != JsonValueKind.Object)
            {
                throw Wrong(name, e, "an object");
            }

            return new ObjectReader(_reader, e, Path + "." + name, null);
        }

        /// <summary>
        /// A missing member is reported at the object's own path, as there is no member to point
        /// at; wrong values are reported at the member's path.
        /// </summary>
        private JsonElement Required(string name)
            => _members.TryGetValue(name, out var e) ? e : throw _reader.Fail(Path, $"missing member '{name}'");

        private SkeletonDataException Wrong(string name, JsonElement e, string expected)
            => _reader.Fail(Path + "." + name, $"expected {expected}, found {Reader.Describe(e)}");

        /// <summary>
        /// Returns null for text that is not a colour and leaves the error to RequiredColor, which
        /// knows the path. Both upper-case and lower-case digits are accepted.
        /// </summary>
        private static Vector4? ParseColor(string text)
        {
            if ((text.Length != 7 && text.Length != 9) || text[0] != '#')
            {
                return null;
            }

            // The alpha starts at 1, so the six-digit form, which never sets it, gives an opaque
            // colour.
            Span<float> c = [0, 0, 0, 1];
            // Seven characters give three rounds and nine give four. The text #FF8000 becomes 1,
            // 128/255 (about 0.502), 0 and the preset alpha 1.
            for (int i = 0; i < (text.Length - 1) / 2; i++)
            {
                // This style allows hex digits only, with no sign or spaces around them, so a pair
                // such as +F fails instead of being read as 15.
                if (!byte.TryParse(text.AsSpan(1 + i * 2, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out byte b))
                {
                    return null;
                }

                c[i] = b / 255f;
            }

            return new Vector4(c[0], c[1], c[2], c[3]);
        }
    }
}
