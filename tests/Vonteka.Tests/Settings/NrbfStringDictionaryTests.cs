/*
 * Checks NrbfStringDictionary, which writes and reads a string dictionary in the .NET binary
 * serialization format. Encoding is checked three ways: by exact byte runs and sizes, by the
 * library's NrbfDecoder as an independent reader, and by the class's own Decode. Decoding is also
 * fed a stream built by hand in OtherWriterStream, which is laid out differently from what Encode
 * writes, and malformed payloads that must all end in InvalidDataException. Entries and Hex build
 * the inputs, and the theory tables carry a label that names the failing case.
 */
using System.Formats.Nrbf;
using System.Text;
using Vonteka.Platform;

namespace Vonteka.Tests.Settings;

public class NrbfStringDictionaryTests
{
    /// <summary>
    /// This is the assembly-qualified name as it appears inside the generic type names, so it must
    /// match to the character for the type name checks to pass.
    /// </summary>
    const string ClassicString = "System.String, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";

    /// <summary>
    /// Arguments are taken in twos, so ("a", "1", "b", "2") gives a=1 and b=2, and no arguments
    /// give an empty dictionary. An odd count fails on pair[1] and a repeated key fails in
    /// ToDictionary.
    /// </summary>
    static Dictionary<string, string> Entries(params string[] keysAndValues) =>
        keysAndValues.Chunk(2).ToDictionary(pair => pair[0], pair => pair[1]);

    /// <summary>
    /// Spaces only separate the fields for the reader and are dropped before parsing.
    /// </summary>
    static byte[] Hex(string spaced) => Convert.FromHexString(spaced.Replace(" ", ""));

    [Fact]
    public void One_entry_is_1384_bytes_up_to_the_message_end_then_zeros_to_the_doubled_buffer()
    {
        // The sizes below hold for exactly this key and value; a longer text would move the
        // message end.
        byte[] encoded = NrbfStringDictionary.Encode(Entries("settingData", "{\"a\":\"1\"}"));

        var stream = new MemoryStream(encoded);
        NrbfDecoder.Decode(stream, leaveOpen: true);

        // The decoder stops right after the message end, so the zeros behind it are never read.
        Assert.Equal(1384, stream.Position);
        // Position 1384 is the count of bytes consumed, so the last record byte is at index 1383.
        Assert.Equal(NrbfStringDictionary.RecordTypeEnumeration.MessageEnd, encoded[1383]);
        Assert.Equal(2048, encoded.Length);
        Assert.All(encoded[1384..], b => Assert.Equal(0, b));
    }

    /// <summary>Byte runs of the classic formatter's output for the same dictionaries.</summary>
    public static TheoryData<string, Dictionary<string, string>, string> ClassicRecords => new()
    {
        { "header: root 1, header -1, version 1.0", Entries("a", "1"), "00 01000000 FFFFFFFF 01000000 00000000" },
        { "members: Version 1, ref comparer 2, HashSize 3, ref array 3", Entries("a", "1"),
            "01000000 09 02000000 03000000 09 03000000" },
        { "comparer without members, then a single array 3 of one system-class element", Entries("a", "1"),
            "00000000 07 03000000 00 01000000 01000000 03" },
        { "first pair -4 with string members, its texts 5 and 6, message end", Entries("settingData", "{\"a\":\"1\"}"),
            "02000000 03 6B6579 05 76616C7565 01 01 06 05000000 0B 73657474696E6744617461 06 06000000 09 7B2261223A2231227D 0B" },
        { "second pair -7 reuses metadata -4, its texts 8 and 9", Entries("a", "1", "b", "2"),
            "01 F9FFFFFF FCFFFFFF 06 08000000 01 62 06 09000000 01 32 0B" },
        { "a text already written is a reference to its first id", Entries("a", "x", "b", "x"),
            "01 F9FFFFFF FCFFFFFF 06 08000000 01 62 09 06000000 0B" },
        { "empty: Version 0, HashSize 0, a null instead of the array", Entries(),
            "00000000 09 02000000 00000000 0A 04 02000000" },
    };

    [Theory, MemberData(nameof(ClassicRecords))]
    public void Writes_the_classic_formatters_records(string what, Dictionary<string, string> entries, string bytes)
    {
        // Each case looks for its run anywhere in the output, so it proves that the records occur
        // in that form and sequence, not at which offset they start.
        byte[] encoded = NrbfStringDictionary.Encode(entries);

        Assert.True(encoded.AsSpan().IndexOf(Hex(bytes)) >= 0, what);
    }

    /// <summary>
    /// Pairs of entry count and expected HashSize. The counts sit on both sides of each growth
    /// step: 3 entries still fit in 3 buckets, the fourth forces growth to 7, and the eighth to 17.
    /// A classic dictionary grows to a prime at least twice its old size, hence 3, 7, 17, 37 and
    /// 89.
    /// </summary>
    public static TheoryData<int, int> HashSizes => new() { { 0, 0 }, { 1, 3 }, { 3, 3 }, { 4, 7 }, { 7, 7 }, { 8, 17 }, { 18, 37 }, { 38, 89 } };

    [Theory, MemberData(nameof(HashSizes))]
    public void Reads_back_as_a_classic_dictionary_built_by_adds(int count, int hashSize)
    {
        var entries = Enumerable.Range(0, count).ToDictionary(i => $"key{i}", i => $"value{i}");

        // The library decoder is used instead of the class's own Decode, so a mistake made the
        // same way in writing and reading would still show up.
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(NrbfStringDictionary.Encode(entries)));

        Assert.Equal($"System.Collections.Generic.Dictionary`2[[{ClassicString}],[{ClassicString}]]", root.TypeName.FullName);
        Assert.Equal($"System.Collections.Generic.GenericEqualityComparer`1[[{ClassicString}]]", root.GetClassRecord("Comparer")!.TypeName.FullName);
        // Each add raises a dictionary's version by one, so a dictionary filled by adds alone has
        // a Version equal to its count.
        Assert.Equal(count, root.GetInt32("Version"));
        Assert.Equal(hashSize, root.GetInt32("HashSize"));
        var pairs = (SZArrayRecord<SerializationRecord>?)root.GetArrayRecord("KeyValuePairs");
        // An empty dictionary is written with a null in place of the pair array, so there is no
        // array to inspect further.
        if (count == 0)
        {
            Assert.Null(pairs);
            return;
        }
        Assert.Equal($"System.Collections.Generic.KeyValuePair`2[[{ClassicString}],[{ClassicString}]][]", pairs!.TypeName.FullName);
        // The values are compared in sequence, which also proves that pairs are written in the
        // dictionary's own order.
        Assert.Equal(entries.Values, pairs.GetArray().Select(pair => ((ClassRecord)pair!).GetString("value")));
    }

    /// <summary>
    /// Cases chosen for separate paths: repeated texts become references, and 200 times é is 400
    /// bytes in UTF-8, so its length no longer fits in a one-byte prefix. In the 300-entry case i %
    /// 7 leaves just seven distinct values, so nearly all values are references.
    /// </summary>
    public static TheoryData<string, Dictionary<string, string>> RoundTrips => new()
    {
        { "empty", Entries() },
        { "one entry", Entries("settingData", "{}") },
        { "texts shared between keys and values", Entries("x", "y", "y", "x", "z", "x") },
        { "empty texts", Entries("", "", "a", "") },
        { "non-Latin text and a length prefix over 127 bytes", Entries("名前", "ü€😀", "long", new string('é', 200)) },
        { "300 entries, past the first buffers and bucket counts", Enumerable.Range(0, 300).ToDictionary(i => $"k{i}", i => $"v{i % 7}") },
    };

    [Theory, MemberData(nameof(RoundTrips))]
    public void Reads_its_own_output_back_in_order(string what, Dictionary<string, string> entries)
    {
        Dictionary<string, string> decoded = NrbfStringDictionary.Decode(NrbfStringDictionary.Encode(entries));

        // SequenceEqual compares the pairs in enumeration order, so a decoder that returned the
        // right entries in another order would fail.
        Assert.True(entries.SequenceEqual(decoded), what);
    }

    [Fact]
    public void Reads_another_writers_shape_library_record_other_comparer_shared_texts()
    {
        // The value {} occurs twice, and other is first a key and then a value, so references must
        // resolve across both roles.
        byte[] payload = OtherWriterStream(("settingData", "{}"), ("other", "{}"), ("more", "other"));

        Dictionary<string, string> decoded = NrbfStringDictionary.Decode(payload);

        Assert.Equal(Entries("settingData", "{}", "other", "{}", "more", "other"), decoded);
    }

    /// <summary>
    /// The first three cases break the stream itself. The next two are well-formed streams whose
    /// root is the wrong thing. The last has to come from OtherWriterStream, because Encode takes a
    /// dictionary and so cannot be given a key twice.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "nothing", Array.Empty<byte>() },
        { "zeros only", new byte[256] },
        { "cut short", NrbfStringDictionary.Encode(Entries("settingData", "{}"))[..700] },
        { "root is a text", Hex("00 01000000 FFFFFFFF 01000000 00000000 06 01000000 01 78 0B") },
        { "root is an object without pairs", Hex("00 01000000 FFFFFFFF 01000000 00000000 04 01000000 03 466F6F 00000000 0B") },
        { "a key twice", OtherWriterStream(("a", "1"), ("a", "2")) },
    };

    [Theory, MemberData(nameof(Malformed))]
    public void Rejects_anything_else_as_invalid_data(string what, byte[] payload)
    {
        // Record.Exception returns null when nothing is thrown, which the message below reports as
        // "no error".
        var error = Record.Exception(() => NrbfStringDictionary.Decode(payload));

        Assert.True(error is InvalidDataException, $"{what}: {error?.GetType().Name ?? "no error"}");
    }

    /// <summary>
    /// A stream in the shape of a writer unlike ours: the library named in its own record, plain
    /// class records, a comparer of another name, pairs sharing texts by reference, and zeros after the end.
    /// </summary>
    static byte[] OtherWriterStream(params (string key, string value)[] pairs)
    {
        // Record and type codes of the binary format, typed as byte so that BinaryWriter emits one
        // byte for each; the ids around them are int and take four.
        const byte ClassWithMembersAndTypes = 5, BinaryLibrary = 12, BinaryTypeClass = 4;
        const int library = 2;
        const string mscorlib = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
        const string pairClass = "System.Collections.Generic.KeyValuePair`2[[System.String, mscorlib],[System.String, mscorlib]]";

        var bytes = new MemoryStream();
        var output = new BinaryWriter(bytes, Encoding.UTF8);
        var textIds = new Dictionary<string, int>();
        // Ids must be unique in a stream. The root is 1, the library 2, the comparer 3, the array
        // 4 and the pairs 5 + i, while texts start at 11, so up to six pairs stay clear of the
        // text ids.
        int nextId = 10;
        // Writes a text in full with a new id the first time and as a reference after that. For
        // the pairs settingData={}, other={}, more=other the output is text 11, text 12, text 13,
        // reference 12, text 14, reference 13.
        void Text(string text)
        {
            if (textIds.TryGetValue(text, out int id))
            {
                output.Write(NrbfStringDictionary.RecordTypeEnumeration.MemberReference);
                output.Write(id);
                return;
            }
            textIds[text] = ++nextId;
            output.Write(NrbfStringDictionary.RecordTypeEnumeration.BinaryObjectString);
            output.Write(nextId);
            output.Write(text);
        }

        // The header names 1 as the root id, which is the id given to the dictionary record below.
        output.Write(Hex("00 01000000 FFFFFFFF 01000000 00000000"));
        output.Write(BinaryLibrary);
        output.Write(library);
        output.Write(mscorlib);

        output.Write(ClassWithMembersAndTypes);
        output.Write(1);
        output.Write("System.Collections.Generic.Dictionary`2[[System.String, mscorlib],[System.String, mscorlib]]");
        output.Write(4);
        foreach (string member in new[] { "Version", "Comparer", "HashSize", "KeyValuePairs" })
            output.Write(member);
        // One type code for each of the four members, in the order of their names. The extra type
        // details follow in that same order: a primitive code for the two Int32 members, and a
        // class name with its library id for the comparer and the pair array.
        output.Write(new byte[] { 0, BinaryTypeClass, 0, BinaryTypeClass });
        output.Write(NrbfStringDictionary.PrimitiveTypeEnumeration.Int32);
        output.Write("System.Collections.Generic.InternalStringComparer");
        output.Write(library);
        output.Write(NrbfStringDictionary.PrimitiveTypeEnumeration.Int32);
        output.Write(pairClass + "[]");
        output.Write(library);
        // This second library id belongs to the dictionary class itself and closes its type
        // description; the member values start after it.
        output.Write(library);
        // Version and the HashSize of 31 further down deliberately differ from what Encode would
        // write for the same entries, so Decode passes only if it does not insist on those
        // numbers.
        output.Write(pairs.Length * 2);
        // The comparer and, below, the pair array are forward references: their records 3 and 4
        // come later in the stream.
        output.Write(NrbfStringDictionary.RecordTypeEnumeration.MemberReference);
        output.Write(3);
        output.Write(31);
        output.Write(NrbfStringDictionary.RecordTypeEnumeration.MemberReference);
        output.Write(4);

        output.Write(ClassWithMembersAndTypes);
        output.Write(3);
        output.Write("System.Collections.Generic.InternalStringComparer");
        // The comparer has no members, so its record goes straight from the count to the library
        // id.
        output.Write(0);
        output.Write(library);

        output.Write(NrbfStringDictionary.RecordTypeEnumeration.BinaryArray);
        output.Write(4);
        output.Write(NrbfStringDictionary.BinaryArrayTypeEnumeration.Single);
        // The rank, followed by the length of that single dimension.
        output.Write(1);
        output.Write(pairs.Length);
        output.Write(BinaryTypeClass);
        output.Write(pairClass);
        output.Write(library);
        for (int i = 0; i < pairs.Length; i++)
        {
            // The first pair carries the class description under id 5. Later pairs are short
            // records with their own id, 5 + i, that point back to 5 for the member names and
            // types.
            if (i == 0)
            {
                output.Write(ClassWithMembersAndTypes);
                output.Write(5);
                output.Write(pairClass);
                output.Write(2);
                output.Write("key");
                output.Write("value");
                // String members need no extra type details, so the library id follows the two
                // codes directly.
                output.Write(new[] { NrbfStringDictionary.BinaryTypeEnumeration.String, NrbfStringDictionary.BinaryTypeEnumeration.String });
                output.Write(library);
            }
            else
            {
                output.Write(NrbfStringDictionary.RecordTypeEnumeration.ClassWithId);
                output.Write(5 + i);
                output.Write(5);
            }
            Text(pairs[i].key);
            Text(pairs[i].value);
        }
        output.Write(NrbfStringDictionary.RecordTypeEnumeration.MessageEnd);
        // Bytes after the message end must not disturb the reader.
        output.Write(new byte[100]);
        return bytes.ToArray();
    }
}
