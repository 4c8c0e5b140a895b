/*
 * Writes the asset list record by record with a BinaryWriter and reads it back through
 * NrbfDecoder. The public Write overloads lead to one private method, which emits header, library,
 * list, array and assets in that fixed order, numbering objects through a shared nextId. Read
 * checks the root type, the size and each item's type before building assets. Failures to decode
 * or match the layout surface as FormatException, which LocalContent catches to start with an
 * empty cache.
 */
using System.Formats.Nrbf;
using System.Runtime.Serialization;
using System.Text;
using vantro.Config;

namespace vantro.Content;

/// <summary>
/// The cache file's layout: a binary-serialized (MS-NRBF) generic list of <see cref="ContentAsset"/> records, with
/// the members "_items" (an array as long as the list's capacity, empty records past the count), "_size" and
/// "_version". Written by our own writer and read by a reader that only decodes records, never creates types.
/// </summary>
internal static class CacheFormat
{
    /// <summary>
    /// These names are stored in the file. Read compares the asset type name, so changing it makes
    /// existing caches unreadable; the library name is not compared.
    /// </summary>
    private const string LibraryName = "TrayToss.Vantro, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";
    private const string AssetTypeName = "vantro.Content.ContentAsset";
    private const string ListTypeName =
        "System.Collections.Generic.List`1[[" + AssetTypeName + ", " + LibraryName + "]]";

    /// <summary>
    /// This order is repeated in three places in the private Write: the binary types, the primitive
    /// types and the values of each record. Change them together, or readers will assign bytes to
    /// the wrong members.
    /// </summary>
    private static readonly string[] AssetMembers =
        { "Id", "Type", "FilePath", "Bytes", "FileTimestamp", "MetaTimestamp", "TargetUrl", "ShowLimit", "ValidTo" };

    // Record types of the format.
    private const byte SerializedStreamHeader = 0, ClassWithId = 1, ClassWithMembersAndTypes = 5, BinaryObjectString = 6,
        BinaryArray = 7, MemberReference = 9, ObjectNull = 10, MessageEnd = 11, BinaryLibrary = 12, ArraySinglePrimitive = 15;
    // Binary types and primitive types used here.
    private const byte BtPrimitive = 0, BtString = 1, BtClass = 4, BtPrimitiveArray = 7;
    private const byte PtByte = 2, PtInt32 = 8, PtInt64 = 9;

    public static byte[] Write(IReadOnlyList<ContentAsset> assets, int version)
    {
        using var ms = new MemoryStream();
        Write(ms, assets, version);
        return ms.ToArray();
    }

    /// <summary>Writes straight into the stream: a picture's bytes are never copied on the way.</summary>
    public static void Write(Stream stream, IReadOnlyList<ContentAsset> assets, int version)
    {
        // Disposing the writer flushes it but leaves the stream open, because CacheWriter still
        // has to flush the file to disk before renaming it.
        using var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        Write(w, assets, version);
    }

    private static void Write(BinaryWriter w, IReadOnlyList<ContentAsset> assets, int version)
    {
        int nextId = 1;
        const int libraryId = 2;
        w.Write(SerializedStreamHeader);
        w.Write(1); // root id
        w.Write(-1); // header id
        w.Write(1); // major version
        w.Write(0); // minor version

        w.Write(BinaryLibrary);
        w.Write(libraryId);
        w.Write(LibraryName);

        int rootId = nextId; // 1
        // Id 2 belongs to the library, so numbering resumes at 3 for the array, and the first
        // asset gets 4.
        nextId = 3;
        w.Write(ClassWithMembersAndTypes);
        w.Write(rootId);
        w.Write(ListTypeName);
        w.Write(3);
        w.Write("_items");
        w.Write("_size");
        w.Write("_version");
        w.Write(BtClass);
        w.Write(BtPrimitive);
        w.Write(BtPrimitive);
        // Type details follow in member order: the class member needs its type name and library,
        // then each primitive member needs its type code.
        w.Write(AssetTypeName + "[]");
        w.Write(libraryId);
        w.Write(PtInt32);
        w.Write(PtInt32);
        w.Write(libraryId);
        int arrayId = nextId++;
        // The list holds only a reference; the array record with this same id comes after the
        // list's last member.
        w.Write(MemberReference);
        w.Write(arrayId);
        w.Write(assets.Count);
        // Stored to complete the list's layout; Read does not look at it.
        w.Write(version);

        int capacity = Capacity(assets.Count);
        w.Write(BinaryArray);
        w.Write(arrayId);
        // The cast matters: BinaryWriter picks its overload by type, and a plain 0 would write
        // four bytes and shift everything after it.
        w.Write((byte)0); // single-dimensional
        w.Write(1); // rank
        w.Write(capacity);
        w.Write(BtClass);
        w.Write(AssetTypeName);
        w.Write(libraryId);

        int metadataId = -1;
        for (int i = 0; i < capacity; i++)
        {
            // Slots past the count get a default asset, written as null strings, null bytes and
            // zeros. Five assets give a capacity of 8 and so three such records, which Read skips
            // by stopping at "_size".
            var a = i < assets.Count ? assets[i] : default;
            int id = nextId++;
            // Only the first record spells out member names and types; later ones point back to
            // its id. Ids are positive, so -1 means no record has been described yet.
            if (metadataId < 0)
            {
                metadataId = id;
                w.Write(ClassWithMembersAndTypes);
                w.Write(id);
                w.Write(AssetTypeName);
                w.Write(AssetMembers.Length);
                foreach (var m in AssetMembers) w.Write(m);
                w.Write(BtString); w.Write(BtPrimitive); w.Write(BtString); w.Write(BtPrimitiveArray);
                w.Write(BtPrimitive); w.Write(BtPrimitive); w.Write(BtString); w.Write(BtPrimitive); w.Write(BtPrimitive);
                // Only primitives and the byte array have an entry here, strings having none:
                // Type, Bytes, FileTimestamp, MetaTimestamp, ShowLimit, ValidTo.
                w.Write(PtInt32); w.Write(PtByte); w.Write(PtInt64); w.Write(PtInt64); w.Write(PtInt32); w.Write(PtInt64);
                w.Write(libraryId);
            }
            else
            {
                w.Write(ClassWithId);
                w.Write(id);
                w.Write(metadataId);
            }
            WriteString(w, a.Id, ref nextId);
            w.Write((int)a.Type);
            WriteString(w, a.FilePath, ref nextId);
            if (a.Bytes == null) w.Write(ObjectNull);
            else
            {
                w.Write(ArraySinglePrimitive);
                w.Write(nextId++);
                w.Write(a.Bytes.Length);
                w.Write(PtByte);
                w.Write(a.Bytes);
            }
            w.Write(a.FileTimestamp);
            w.Write(a.MetaTimestamp);
            WriteString(w, a.TargetUrl, ref nextId);
            w.Write(a.ShowLimit);
            w.Write(a.ValidTo);
        }
        w.Write(MessageEnd);
    }

    // A list grows 4, 8, 16, …; the array is as long as that capacity.
    internal static int Capacity(int count)
    {
        // Zero needs no array slots; otherwise counts 1 to 4 give 4, 5 gives 8 and 9 gives 16.
        if (count == 0) return 0;
        int capacity = 4;
        while (capacity < count) capacity *= 2;
        return capacity;
    }

    private static void WriteString(BinaryWriter w, string? value, ref int nextId)
    {
        if (value == null)
        {
            // A null takes no object id, so nextId must not advance here.
            w.Write(ObjectNull);
            return;
        }
        w.Write(BinaryObjectString);
        w.Write(nextId++);
        // BinaryWriter puts the byte length before the UTF-8 text, which is the string form the
        // format expects.
        w.Write(value);
    }

    /// <summary>Decodes a cache file's bytes.</summary>
    /// <exception cref="FormatException">Not such a list: the reason, in words.</exception>
    public static List<ContentAsset> Read(Stream stream)
    {
        SerializationRecord root;
        try
        {
            root = NrbfDecoder.Decode(stream, new PayloadOptions(), leaveOpen: true);
        }
        catch (Exception e) when (e is SerializationException or NotSupportedException or DecoderFallbackException
                                      or EndOfStreamException or ArgumentException or IOException or OverflowException
                                      or InvalidOperationException or FormatException)
        {
            throw new FormatException(e.Message, e);
        }
        // The root passes if its name matches without the library part, or if it starts as a list
        // of the asset type, whatever library follows.
        if (root is not ClassRecord list || list.TypeName.FullName != ListTypeName.Split(',')[0] + "]]"
            && !list.TypeName.FullName.StartsWith("System.Collections.Generic.List`1[[" + AssetTypeName, StringComparison.Ordinal))
            throw new FormatException("the file holds something other than a list of content assets");
        try
        {
            int size = list.GetInt32("_size");
            if (list.GetArrayRecord("_items") is not SZArrayRecord<SerializationRecord> items)
                throw new FormatException("the list's items are not an array of records");
            var records = items.GetArray();
            // Checked before the size is used to allocate and index: a size of 9 with 8 records is
            // refused, while 5 with 8 is normal padding.
            if (size < 0 || size > records.Length) throw new FormatException($"the list says {size} assets but holds {records.Length}");
            var assets = new List<ContentAsset>(size);
            for (int i = 0; i < size; i++)
            {
                if (records[i] is not ClassRecord r || r.TypeName.FullName != AssetTypeName)
                    throw new FormatException($"item {i} is not a content asset");
                byte[]? bytes = r.GetSerializationRecord("Bytes") switch
                {
                    null => null,
                    SZArrayRecord<byte> b => b.GetArray(),
                    _ => throw new FormatException($"item {i}'s bytes are not a byte array"),
                };
                // A number that is no defined ContentType becomes Unknown, so one odd value does
                // not discard the cache.
                int type = r.GetInt32("Type");
                assets.Add(new ContentAsset(
                    r.GetString("Id") ?? "", Enum.IsDefined((ContentType)type) ? (ContentType)type : ContentType.Unknown,
                    r.GetString("FilePath") ?? "", bytes, r.GetInt64("FileTimestamp"), r.GetInt64("MetaTimestamp"),
                    r.GetString("TargetUrl") ?? "", r.GetInt32("ShowLimit"), r.GetInt64("ValidTo")));
            }
            return assets;
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidCastException or SerializationException or InvalidOperationException)
        {
            throw new FormatException("the list's records are not content assets: " + e.Message, e);
        }
    }
}
